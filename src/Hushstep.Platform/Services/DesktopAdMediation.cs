using Hushstep.Platform.Diagnostics;

namespace Hushstep.Platform.Services;

/// <summary>
/// The desktop has no ad network: this never shows an ad, and says so in the log (once for each kind). It starts
/// like a real service, answers every request with a "no fill" failure, never has an ad, so the game's own retry
/// and pacing run as they would with an empty network.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    /// <summary>The code of every failed request: no ad to give.</summary>
    public const int NoFill = 204;

    private readonly Runtime _runtime;
    private readonly ILogSink _log;
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    public DesktopAdMediation(Runtime runtime, ILogSink log)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(log);
        _runtime = runtime;
        _log = log;
    }

    public bool IsInitialized { get; private set; }

    public event Action? Initialized;
    public event Action<string>? InterstitialReady { add { } remove { } }
    public event Action<string, int>? InterstitialRequestFailed;
    public event Action<string>? InterstitialOpened { add { } remove { } }
    public event Action<string, int>? InterstitialOpenFailed;
    public event Action<string>? InterstitialClosed { add { } remove { } }
    public event Action<string>? RewardedReady { add { } remove { } }
    public event Action<string, int>? RewardedRequestFailed;
    public event Action<string>? RewardedOpened { add { } remove { } }
    public event Action<string, int>? RewardedOpenFailed;
    public event Action<string>? RewardedTapped { add { } remove { } }
    public event Action<string>? RewardedClosed { add { } remove { } }
    public event Action<string, AdReward>? RewardGranted { add { } remove { } }

    public void Initialize(string sdkKey, string userId)
    {
        Tell("init", "ads: the desktop has no ad network; no ad will be shown");
        _runtime.Post(() =>
        {
            IsInitialized = true;
            Initialized?.Invoke();
        });
    }

    public void SetConsent(bool consent) { }

    public void RequestInterstitial(string adUnitId)
    {
        Tell("load-interstitial", $"ads: interstitial {adUnitId}: nothing to load on the desktop (no fill)");
        _runtime.Post(() => InterstitialRequestFailed?.Invoke(adUnitId, NoFill));
    }

    public void RequestRewarded(string adUnitId)
    {
        Tell("load-rewarded", $"ads: rewarded video {adUnitId}: nothing to load on the desktop (no fill)");
        _runtime.Post(() => RewardedRequestFailed?.Invoke(adUnitId, NoFill));
    }

    public bool HasInterstitial(string adUnitId) => false;
    public bool HasRewarded(string adUnitId) => false;

    public void PresentInterstitial(string adUnitId)
    {
        _log.Write($"ads: interstitial {adUnitId} not shown: the desktop has no ads");
        _runtime.Post(() => InterstitialOpenFailed?.Invoke(adUnitId, NoFill));
    }

    public void PresentRewarded(string adUnitId)
    {
        _log.Write($"ads: rewarded video {adUnitId} not shown: the desktop has no ads");
        _runtime.Post(() => RewardedOpenFailed?.Invoke(adUnitId, NoFill));
    }

    public void PlaceBanner(string adUnitId, BannerPosition position) { }

    public void SetBannerVisible(string adUnitId, bool visible)
    {
        if (visible) Tell("banner", $"ads: banner {adUnitId} not shown: the desktop has no ads");
    }

    private void Tell(string what, string line)
    {
        if (_told.Add(what)) _log.Write(line);
    }
}
