/*
 * Drives DesktopAdMediation without a window, through loading, showing and closing ads, and checks
 * the events it raises and the cover or banner it exposes. Network builds the mediation and writes
 * its events as text into one shared list, so a test can compare both content and order. Time
 * moves only when a test calls Advance, usually through Run or TapClose, which also step the
 * headless host. Events are read after a host step, not straight after the call that causes them.
 */
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Input;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Platform.Video;
using Hushstep.Desktop.Ads;

namespace Hushstep.Desktop.Tests.Ads;

public sealed class DesktopAdMediationTests
{
    /// <summary>
    /// Advance and CloseButton must get the same width, or the simulated tap would miss the button.
    /// </summary>
    private const int Width = 540;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host and the event list
    /// start fresh.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();

    private static readonly PointerSample Idle = new(false, Vector2.Zero);

    /// <summary>
    /// The fill value depends on the index, 0 for index 0 and 40 for index 1, so successive
    /// pictures differ.
    /// </summary>
    private static HouseAd Ad(string name) =>
        new(name, new VideoClip(name, 8, 8, 4, 10, (i, b) => Array.Fill(b.Rgba, (byte)(i * 40))), "https://example.org/" + name);

    /// <summary>
    /// Handlers are attached before anything is requested, so no event is missed. The request
    /// failures keep their code in the text; the open failure and the reward drop their second
    /// argument.
    /// </summary>
    private DesktopAdMediation Network(AdFill fill, params HouseAd[] ads)
    {
        var n = new DesktopAdMediation(_host.Runtime, _host.Log, fill, ads);
        n.InterstitialReady += u => _events.Add("IS ready " + u);
        n.InterstitialRequestFailed += (u, c) => _events.Add($"IS failed {u} {c}");
        n.InterstitialOpened += u => _events.Add("IS opened " + u);
        n.InterstitialOpenFailed += (u, c) => _events.Add($"IS open failed {u}");
        n.InterstitialClosed += u => _events.Add("IS closed " + u);
        n.RewardedReady += u => _events.Add("RV ready " + u);
        n.RewardedRequestFailed += (u, c) => _events.Add($"RV failed {u} {c}");
        n.RewardedOpened += u => _events.Add("RV opened " + u);
        n.RewardedClosed += u => _events.Add("RV closed " + u);
        n.RewardGranted += (u, r) => _events.Add("RV reward " + u);
        return n;
    }

    /// <summary>The host's frames, the network moved on by each (as the executable does).</summary>
    private void Run(DesktopAdMediation n, double seconds, PointerSample? pointer = null)
    {
        // Time is cut into frames of 1/60 s, so 2.9 s is 174 frames; rounding keeps a product just
        // under a whole number from losing one.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
        {
            n.Advance(1 / 60.0, pointer ?? Idle, Width);
            _host.Step();
        }
    }

    /// <summary>
    /// Half the button's size added to both coordinates of its corner gives its centre.
    /// </summary>
    private static PointerSample OnClose(bool pressed) =>
        new(pressed, DesktopAdMediation.CloseButton(Width).TopLeft + new Vector2(DesktopAdMediation.CloseSize / 2));

    private void TapClose(DesktopAdMediation n)
    {
        // A tap is a press in one frame and a release at the same place in the next, so it also
        // moves the ad on by 2/60 s.
        n.Advance(1 / 60.0, OnClose(true), Width);
        n.Advance(1 / 60.0, OnClose(false), Width);
        _host.Step();
    }

    [Theory]
    [InlineData(AdFill.Fill, "IS ready is", "RV ready rv")]
    [InlineData(AdFill.None, "IS failed is 204", "RV failed rv 204")]
    [InlineData(AdFill.Fail, "IS failed is -1009", "RV failed rv -1009")]
    public void A_load_is_answered_after_the_delay_on_the_main_loop_as_the_setting_says(AdFill fill, string interstitial, string rewarded)
    {
        var n = Network(fill, Ad("hall"));
        n.Initialize("key", "user");
        // Initialization shows only after the host has stepped. The other tests skip Initialize
        // and still load ads, so requests do not depend on it.
        _host.Step();
        Assert.True(n.IsInitialized);
        n.RequestInterstitial("is");
        n.RequestRewarded("rv");
        // Stops 0.1 s short of the delay, and the next run ends 0.1 s past it, which pins the
        // answer to that window.
        Run(n, DesktopAdMediation.LoadDelay - 0.1);
        Assert.Empty(_events);
        Run(n, 0.2);
        Assert.Equal([interstitial, rewarded], _events);
        Assert.Equal(fill == AdFill.Fill, n.HasInterstitial("is"));
    }

    [Fact]
    public void An_interstitial_covers_the_screen_and_closes_only_on_its_close_button_once_it_shows()
    {
        var n = Network(AdFill.Fill, Ad("hall"));
        n.RequestInterstitial("is");
        Run(n, 2);
        n.PresentInterstitial("is");
        Assert.False(n.HasInterstitial("is")); // shown, used up
        Assert.Equal(AdCoverKind.Interstitial, n.Cover!.Kind);
        Assert.False(n.Cover.CloseShown);

        // a press on the close button's place before it shows does nothing
        TapClose(n);
        Assert.NotNull(n.Cover);
        // the close button shows three seconds into the ad, not before
        Run(n, 2.9);
        Assert.False(n.Cover!.CloseShown);
        TapClose(n);
        Assert.NotNull(n.Cover);
        // The ad has had 2 + 174 + 2 = 178 frames, about 2.97 s, so the button is still hidden; 12
        // more bring it to about 3.17 s.
        Run(n, 0.2);
        Assert.True(n.Cover!.CloseShown);
        // a press elsewhere does nothing either
        n.Advance(1 / 60.0, new PointerSample(true, new Vector2(270, 480)), Width);
        n.Advance(1 / 60.0, Idle, Width);
        Assert.NotNull(n.Cover);

        TapClose(n);
        Assert.Null(n.Cover);
        Assert.Equal(["IS ready is", "IS opened is", "IS closed is"], _events);
    }

    [Fact]
    public void A_rewarded_video_earns_its_reward_when_its_countdown_ends_and_nothing_when_closed_early()
    {
        // Two house ads are needed to see the second showing move on to the next one.
        var n = Network(AdFill.Fill, Ad("hall"), Ad("roof"));
        n.RequestRewarded("rv");
        Run(n, 2);
        n.PresentRewarded("rv");
        Assert.Equal(6, n.Cover!.SecondsLeft);
        // Unlike the interstitial, a rewarded video can be closed from its first moment, at the
        // price of the reward.
        Assert.True(n.Cover.CloseShown);
        Run(n, 2.5);
        // After 2.5 of the 6 seconds the count reads 4, not 3, so a started second still counts.
        Assert.Equal(4, n.Cover!.SecondsLeft);
        TapClose(n);
        Assert.Null(n.Cover);
        Assert.Equal(["RV ready rv", "RV opened rv", "RV closed rv"], _events);

        _events.Clear();
        n.RequestRewarded("rv");
        Run(n, 2);
        n.PresentRewarded("rv");
        Assert.Equal("roof", n.Cover!.Ad.Name); // the next house ad
        // No tap here: the cover goes away by itself when the countdown ends, and the reward is
        // raised before the close.
        Run(n, DesktopAdMediation.RewardedLength + 0.1);
        Assert.Null(n.Cover);
        Assert.Equal(["RV ready rv", "RV opened rv", "RV reward rv", "RV closed rv"], _events);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_fails_to_display()
    {
        var n = Network(AdFill.Fill, Ad("hall"));
        // Nothing was requested, so the only event is the failure; no opened or closed event may
        // come with it.
        n.PresentInterstitial("is");
        _host.Step();
        Assert.Null(n.Cover);
        Assert.Equal(["IS open failed is"], _events);
    }

    [Fact]
    public void The_banner_shows_a_moving_house_ad_once_placed_and_shown_and_nothing_without_inventory()
    {
        var n = Network(AdFill.Fill, Ad("hall"));
        n.SetBannerVisible("b", true); // not placed yet
        Assert.Null(n.ShownBanner);
        n.PlaceBanner("b", BannerPosition.BottomCenter);
        // The earlier request to show was not remembered, so placing the banner leaves it hidden
        // until it is shown again.
        Assert.Null(n.ShownBanner);
        n.SetBannerVisible("b", true);
        Assert.Equal("hall", n.ShownBanner!.Name);
        // The version is taken before time moves; a higher one afterwards proves that the picture
        // was redrawn.
        int version = n.BannerPicture!.Version;
        Run(n, 0.5);
        Assert.True(n.BannerPicture.Version > version);

        var empty = Network(AdFill.None);
        empty.PlaceBanner("b", BannerPosition.BottomCenter);
        empty.SetBannerVisible("b", true);
        Assert.Null(empty.ShownBanner);
    }

    [Fact]
    public void The_house_ads_come_from_the_asset_list_and_unusable_entries_are_left_out()
    {
        var device = new FakeDeviceFacts();
        var clip = Ad("hall").Clip;
        // Only this path has a clip, so the third entry fails on its clip, while the second has a
        // good clip and fails on its http link.
        device.Videos["clips/hall.gif"] = clip;
        device.Assets["house-ads"] = """
        [ { "name": "The hall", "clip": "clips/hall.gif", "link": "https://example.org/hall" },
          { "name": "No page", "clip": "clips/hall.gif", "link": "http://example.org/plain" },
          { "name": "No clip", "clip": "clips/none.gif", "link": "https://example.org/none" } ]
        """;
        var ads = DesktopAdMediation.LoadInventory(device, _host.Log);
        var ad = Assert.Single(ads);
        Assert.Equal(("The hall", "https://example.org/hall"), (ad.Name, ad.Link));
        // The ad must hold the very clip object the device supplied, not an equal copy.
        Assert.Same(clip, ad.Clip);
    }
}
