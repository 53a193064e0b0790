/*
 * Checks what a start of the game on a temporary data folder puts into preferences, the static
 * Vantlow objects and the first report's form. Start seeds the preferences, clock and device, then
 * GameRun.Start loads the first scene, which initialises Vantlow and sends the report once
 * identifier and referrer are both ready. The tests then read the Vantlow statics and the requests
 * held by the fake poster. Since those statics are shared by the whole process, each test reads
 * them while its own run is open.
 */
using System.Security.Cryptography;
using System.Text;
using Hushstep.Game.PublisherReport;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.PublisherReport;

/// <summary>The identifiers, the referrer and the form, with the device, the clock and the preferences as test doubles.</summary>
public sealed class IdentifierTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so preferences carry over only between runs
    /// started within one test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-report-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Everything is set before the first scene loads, because identifiers are made and the report
    /// may be sent during that load; changing the device or clock afterwards would be too late. An
    /// argument left null keeps the default of GameRun.
    /// </summary>
    private GameRun Start(Action<FakeDeviceFacts>? device = null, int? network = null, DateTimeOffset? at = null) =>
        GameRun.Start(stageCount: 1, dataDir: _dir,
            before: stores => { if (network is int n) stores.Prefs.SetInt(Referrer.NetworkKey, n); },
            beforeStart: run =>
            {
                if (at is DateTimeOffset t) run.Clock.SetUtcNow(t);
                device?.Invoke((FakeDeviceFacts)run.Services.Device);
            });

    private static FakeHttpFormPoster Http(GameRun run) => (FakeHttpFormPoster)run.Services.Http;

    // the test suite of RFC 1321; "a" starts with the byte 0x0c, "" holds 0x00 and 0x04
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void The_digest_is_32_lowercase_digits_with_every_byte_two_digits_long(string text, string expected)
    {
        // For "a", a format that dropped leading zeros would begin "cc17" and come out 31 digits
        // long.
        Assert.Equal(expected, Identifier.HashMd5(text));
    }

    [Fact]
    public void The_custom_user_id_is_made_once_from_the_device_and_the_utc_second_and_kept_across_restarts()
    {
        string first;
        using (var run = Start())
        {
            first = Vantlow.CustomUserID;
            // 2026-03-05 10:00 UTC is 1772704800 Unix seconds
            string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("test-device1772704800")));
            // The hashed text is the device id followed directly by the seconds, with no
            // separator. This run sets neither, so the expected value depends on the default
            // device id and start time of GameRun.
            Assert.Equal(expected, first);
            Assert.Equal(first, run.Stores.Prefs.GetString(Identifier.CustomUserKey));
            Assert.Equal(first, Http(run).Requests[0]["cuid"]);
        }
        // The same folder brings the stored id back. Device and day both differ here, so an id
        // computed afresh would not match the first.
        using (var run = Start(d => d.DeviceUniqueId = "another-device", at: new DateTimeOffset(2026, 3, 9, 0, 0, 0, TimeSpan.Zero)))
        {
            Assert.Equal(first, Vantlow.CustomUserID);
            Assert.Equal(first, Vantlow.identifier!.CustomUser);
        }
    }

    [Fact]
    public void Tracking_reads_as_allowed_until_the_advertising_answer_says_otherwise()
    {
        using var run = Start(d => d.SupportsAdvertisingId = true);
        var identifier = Vantlow.identifier!;
        // The device supports advertising ids but has not answered yet, and that alone holds the
        // report back, as the referrer is ready.
        Assert.False(identifier.IsIdentifierReady);
        Assert.True(Vantlow.referrer!.IsReferrerReady);
        Assert.True(identifier.TrackingEnabled);
        Assert.False(run.Stores.Prefs.HasKey(Identifier.TrackingEnabledKey));
        Assert.Empty(Http(run).Requests); // no report before both are ready

        ((FakeDeviceFacts)run.Services.Device).AnswerAdvertisingQuery("ad-1", trackingEnabled: false);
        // The answer takes effect within the call: readiness, the stored flag and the report all
        // follow without stepping a frame.
        Assert.True(identifier.IsIdentifierReady);
        Assert.Equal("ad-1", identifier.ForAdvertising);
        Assert.False(identifier.TrackingEnabled);
        // The fallback of 1 makes a missing key fail the test, so 0 can only come from a stored
        // value.
        Assert.Equal(0, run.Stores.Prefs.GetInt(Identifier.TrackingEnabledKey, 1));
        Assert.Single(Http(run).Requests);
    }

    [Fact]
    public void Without_advertising_ids_the_identifier_is_ready_at_once_with_tracking_stored_off()
    {
        using var run = Start(d => d.PlatformName = "Linux");
        var identifier = Vantlow.identifier!;
        Assert.True(identifier.IsIdentifierReady);
        Assert.Equal("", identifier.ForAdvertising);
        Assert.Equal(0, run.Stores.Prefs.GetInt(Identifier.TrackingEnabledKey, 1));
        var log = ((Platform.Diagnostics.MemoryLogSink)run.Runtime.Log).Lines;
        // Only INIT is logged, as the request has been sent but not answered.
        Assert.Equal(["[VANTLOW] INIT"], log.Where(l => l.StartsWith("[VANTLOW]", StringComparison.Ordinal)));
        // the first scene's load already sent the report
        var request = Assert.Single(Http(run).Requests);
        Assert.Equal("install", request["access_type"]);
        Assert.Null(request["idfa"]);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData(1, Network.Facebook, true)]
    [InlineData(7, Network.Admob, true)]
    public void The_referrer_reads_the_stored_network(int? stored, Network? expected, bool has)
    {
        using var run = Start(network: stored);
        Assert.Equal(expected, Vantlow.referrer!.Network);
        // A referrer counts as present exactly when a network is stored; with no key, Network
        // reads as null.
        Assert.Equal(has, Vantlow.referrer.AlreadyHasReferrer());
        Vantlow.referrer.Network = null; // writing none changes nothing
        Assert.Equal(expected, Vantlow.referrer.Network);
        Assert.Equal(30f, Vantlow.referrer.findReferTimeOut);
    }

    /// <summary>
    /// These fields are in every form, in this order; the optional ones are appended after them.
    /// </summary>
    private static readonly string[] Six = ["cc", "platform", "package_name", "cuid", "idfv", "access_type"];

    [Theory]
    [InlineData(false, null, 6)]
    [InlineData(true, null, 7)]
    [InlineData(false, 1, 8)]
    [InlineData(true, 1, 9)]
    [InlineData(true, 5, 7)] // another network sends neither field of the pair
    [InlineData(false, 13, 6)]
    public void The_form_has_its_fields_in_order_by_tracking_and_network(bool tracking, int? network, int count)
    {
        // Advertising support is switched on so that the report waits for the answer below, which
        // lets each case choose its tracking state.
        using var run = Start(d => d.SupportsAdvertisingId = true, network);
        ((FakeDeviceFacts)run.Services.Device).AnswerAdvertisingQuery("ad-1", tracking);
        var request = Assert.Single(Http(run).Requests);

        string[] expected = [.. Six, .. tracking ? ["idfa"] : Array.Empty<string>(), .. network == 1 ? ["network", "deeplink_content"] : Array.Empty<string>()];
        // Guards the expected list itself: tracking adds one field and network 1 adds two, so both
        // together give 6 + 1 + 2 = 9, while network 5 with tracking gives 7.
        Assert.Equal(count, expected.Length);
        Assert.Equal(expected, request.Fields.Select(f => f.Key));
        Assert.Equal(["ZZ", "unknown", "com.hushstep.game", Vantlow.CustomUserID, "test-device", "install"], request.Fields.Take(6).Select(f => f.Value));
        if (tracking) Assert.Equal("ad-1", request["idfa"]);
        // The deep link field is sent even when there is no content for it, as an empty value.
        if (network == 1) Assert.Equal(("facebook", ""), (request["network"], request["deeplink_content"]));
    }

    [Theory]
    [InlineData(DevicePlatform.Other, "unknown", 1, "http://localhost:3000/client/access")]
    [InlineData(DevicePlatform.Android, "android", 10, "https://access.hushstep.example/client/access")]
    [InlineData(DevicePlatform.Ios, "ios", 10, "https://access.hushstep.example/client/access")]
    public void The_platform_decides_the_field_the_retries_and_the_endpoint(DevicePlatform platform, string name, int retries, string url)
    {
        using var run = Start(d => d.Platform = platform);
        var accessor = Vantlow.accessor!;
        // The threshold counts retries after the first attempt: with 1, a failing server sees two
        // requests in all.
        Assert.Equal((name, retries, url), (accessor.Platform, accessor.RETRY_THRESHOLD, accessor.url));
        Assert.Equal(name, Http(run).Requests[0]["platform"]);
        Assert.Equal(new Uri(url), Http(run).Requests[0].Url);
        Assert.Equal(Accessor.RequestTimeout, Http(run).Requests[0].Timeout);
    }

    [Fact]
    public void A_second_initialisation_reports_again_while_the_first_report_is_still_in_flight()
    {
        using var run = Start();
        // The fake poster leaves a request pending until a test answers it, so the first report
        // stays in flight throughout.
        Assert.Equal(1, Http(run).Pending);
        var first = Vantlow.accessor;
        Vantlow.initialize();
        Assert.NotSame(first, Vantlow.accessor);
        Assert.Equal(2, Http(run).Pending);
        // Neither report has been accepted, so no report date is stored and the second is still an
        // install.
        Assert.All(Http(run).Requests, r => Assert.Equal("install", r["access_type"]));
    }
}
