/*
 * Checks the ad test panel in a running game by the calls the fake ad network records. Toggle
 * opens or closes the panel, and Press clicks one of its buttons by its path in the scene.
 * TakeCalls returns the recorded calls and empties the record, so each assertion sees only what
 * happened since the last look.
 */
using Hushstep.Game.Monetization;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Monetization;

/// <summary>The ad test panel a tester opens with a key: every unit started at once, and its two buttons.</summary>
public class AdTestPanelTests
{
    private const string IS = AdRun.Interstitial, RV = AdRun.Rewarded, Banner = AdRun.Banner;

    /// <summary>
    /// The panel is inactive until toggled, so the search has to include inactive objects.
    /// </summary>
    private static AdTestScript Panel(AdRun a) => a.Run.Runtime.FindFirst<AdTestScript>(includeInactive: true)!;

    private static void Press(AdTestScript panel, string button) =>
        panel.Transform.Find("Box/" + button)!.Object.GetComponent<Button>()!.Click();

    [Fact]
    public void Opening_the_panel_places_and_shows_the_banner_and_asks_for_both_videos_and_the_key_closes_it_again()
    {
        using var a = AdRun.Start();
        var panel = Panel(a);
        Assert.False(panel.Object.ActiveSelf);
        // Drops the calls made on the way into the stage, so the exact list below holds only what
        // the toggle caused.
        a.TakeCalls();

        AdTestScript.Toggle(a.Run.Runtime);
        Assert.True(panel.Object.ActiveSelf);
        Assert.Equal([$"PlaceBanner {Banner} BottomCenter", $"RequestInterstitial {IS}", $"RequestRewarded {RV}", $"SetBannerVisible {Banner} True"], a.TakeCalls());
        Assert.True(a.Ads.Banners[Banner]);

        AdTestScript.Toggle(a.Run.Runtime);
        Assert.False(panel.Object.ActiveSelf);
        Assert.Empty(a.TakeCalls());
    }

    [Fact]
    public void Its_interstitial_button_goes_through_the_pacing_gate_and_its_video_button_shows_a_loaded_video()
    {
        using var a = AdRun.Start();
        AdTestScript.Toggle(a.Run.Runtime);
        var panel = Panel(a);
        a.Ads.RaiseInterstitialReady(IS);
        a.Ads.RaiseRewardedReady(RV);
        a.TakeCalls();

        // within the interval nothing shows
        Press(panel, "IS");
        Assert.Empty(a.TakeCalls());
        // The gate needs strictly more than the interval to have passed, so even at zero the clock
        // is stepped before the next press.
        TimeInterstitialShower.instance!.interval = 0f;
        a.Run.Host.StepSeconds(0.1);
        Press(panel, "IS");
        Assert.Equal([$"PresentInterstitial {IS}"], a.TakeCalls());

        Press(panel, "RV");
        Assert.Equal([$"PresentRewarded {RV}"], a.TakeCalls());
        // none loaded now: nothing
        Press(panel, "RV");
        Assert.Empty(a.TakeCalls());
    }
}
