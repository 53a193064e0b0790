/*
 * Drives the desktop ad service through a headless host, whose steps let its answers arrive: first
 * the start, then a no-fill failure for each load.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Services;

namespace Hushstep.Platform.Tests.Services;

public sealed class DesktopAdMediationTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void It_starts_says_there_are_no_ads_and_answers_every_load_with_no_fill()
    {
        var ads = new DesktopAdMediation(_host.Runtime, _host.Log);
        int initialized = 0;
        var failures = new List<(string, int)>();
        ads.Initialized += () => initialized++;
        ads.InterstitialRequestFailed += (unit, code) => failures.Add((unit, code));
        ads.RewardedRequestFailed += (unit, code) => failures.Add((unit, code));

        ads.Initialize("key", "user");
        // Initialize only begins the start; the flag is still false until the host has stepped.
        Assert.False(ads.IsInitialized);
        _host.Step();
        Assert.True(ads.IsInitialized);
        Assert.Equal(1, initialized);

        ads.RequestInterstitial("is-unit");
        ads.RequestInterstitial("is-unit");
        ads.RequestRewarded("rv-unit");
        _host.Step();
        Assert.Equal([("is-unit", 204), ("is-unit", 204), ("rv-unit", 204)], failures);
        Assert.False(ads.HasInterstitial("is-unit"));
        Assert.False(ads.HasRewarded("rv-unit"));
        // told once for each kind, not once a retry
        Assert.Equal(3, _host.Log.Lines.Count);
        // The start's line comes first, so the three are that one and one for each ad kind; a line
        // per request would make four.
        Assert.Contains("no ad will be shown", _host.Log.Lines[0]);
    }
}
