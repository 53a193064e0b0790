using System.Globalization;
using Hushstep.Game.GameFlow;
using Hushstep.Platform;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.PublisherReport;

/// <summary>
/// Sends the day's access report: once per UTC day, "install" the first time ever and "access" after that, retried
/// a second apart on failure, and the day stored only once the server accepted it. The request and the wait
/// between attempts run off the main loop; their ends come back to it.
/// </summary>
public sealed class Accessor
{
    public const string LastAccessKey = "PREF_LAST_ACCESS_DATE";
    /// <summary>A request with no answer by then is a transport error, so the retry rule applies to a hung server too.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(1000);

    /// <summary>Retries after the first attempt: ten on the phones, one elsewhere.</summary>
    public readonly int RETRY_THRESHOLD;
    public readonly string url;
    private readonly string lastAccess;
    private readonly Runtime _runtime;
    private readonly DevicePlatform _platform;
    private ITimer? _retryTimer;

    public bool isInstall;
    public int retryCount;
    /// <summary>The form last built; a retry sends it again unchanged.</summary>
    private KeyValuePair<string, string>[] form = [];

    /// <param name="runtime">The run whose services, stores and wall clock the report is made from and sent with.</param>
    public Accessor(Runtime runtime)
    {
        _runtime = runtime;
        lastAccess = LastAccessKey;
        _platform = _runtime.Services.Device.Platform;
        RETRY_THRESHOLD = _platform is DevicePlatform.Android or DevicePlatform.Ios ? 10 : 1;
        url = Vantlow.Endpoint.For(_platform).AbsoluteUri;
    }

    public IReadOnlyList<KeyValuePair<string, string>> Form => form;

    public string CountryCode => _runtime.Services.Region.CountryCode;

    public string Platform => _platform switch
    {
        DevicePlatform.Android => "android",
        DevicePlatform.Ios => "ios",
        _ => "unknown",
    };

    public void Access()
    {
        if (!DidAccessToday()) CreateFormAndPost();
    }

    public bool DidAccessToday()
    {
        string stored = _runtime.Stores.Prefs.GetString(lastAccess, "new");
        isInstall = stored == "new";
        // the stored text is compared as text: a new date format (another culture) no longer matches
        return Today() == stored;
    }

    public void CreateFormAndPost()
    {
        var identifier = Vantlow.identifier!;
        var referrer = Vantlow.referrer!;
        var fields = new List<KeyValuePair<string, string>>(9)
        {
            new("cc", CountryCode),
            new("platform", Platform),
            new("package_name", _runtime.Services.Device.PackageId),
            new("cuid", identifier.CustomUser),
            new("idfv", identifier.ForVendor),
            new("access_type", isInstall ? "install" : "access"),
        };
        if (identifier.TrackingEnabled) fields.Add(new("idfa", identifier.ForAdvertising));
        // only the stored integer counts, and only Facebook goes on the wire
        if (referrer.Network == Network.Facebook)
        {
            fields.Add(new("network", Network.Facebook.ToString().ToLowerInvariant()));
            fields.Add(new("deeplink_content", referrer.ReferrerContent ?? ""));
        }
        form = fields.ToArray();
        PostAccess();
    }

    public void PostAccess() =>
        _ = _runtime.Services.Http.PostFormAsync(new Uri(url), form, RequestTimeout, onWebRequestComplete);

    /// <summary>The end of one attempt, on the main loop.</summary>
    public void onWebRequestComplete(HttpFormResult asyncOp)
    {
        string code = asyncOp.StatusCode.ToString(CultureInfo.InvariantCulture);
        if (!asyncOp.IsTransportError && !asyncOp.IsHttpError)
        {
            _runtime.Log.Write("[VANTLOW] SUCCESSFUL: " + code);
            _runtime.Stores.Prefs.SetString(lastAccess, Today());
        }
        else if (retryCount < RETRY_THRESHOLD)
        {
            retryCount++;
            _runtime.Log.Write("[VANTLOW] ERROR: " + code);
            RetryAfterDelay();
        }
        // otherwise the report is dropped for this run; the date stays unstored, so the next start tries again
    }

    private void RetryAfterDelay()
    {
        // the wait is a timer on the host's clock, off the frame; when it fires the attempt goes back to the main loop
        _retryTimer?.Dispose();
        _retryTimer = _runtime.WallClock.CreateTimer(static state =>
        {
            var self = (Accessor)state!;
            self._runtime.Post(self.RetryNow);
        }, this, RetryDelay, Timeout.InfiniteTimeSpan);
    }

    private void RetryNow()
    {
        _retryTimer?.Dispose();
        _retryTimer = null;
        PostAccess();
    }

    /// <summary>Today's UTC date as the device's culture writes a short date.</summary>
    private string Today() => _runtime.Services.Device.Culture.ShortDate(_runtime.WallClock.GetUtcNow().UtcDateTime);
}
