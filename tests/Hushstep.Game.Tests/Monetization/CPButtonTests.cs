/*
 * Checks the cross-promotion button, which picks a promoted game at random, plays its clip and
 * opens its link when tapped. WithList puts a "VideoList" asset and matching clips on the fake
 * device before the game starts, because the button has read the list and made its first pick by
 * the time Start returns. The tests then call shuffleVideo, send focus changes or tap, and read
 * the chosen index, the player and the recorded links. As picks are random, the tests repeat them
 * many times and check what must hold for each.
 */
using System.Numerics;
using Hushstep.Game.Monetization;
using Hushstep.Platform.Services;
using Hushstep.Platform.UI;
using Hushstep.Platform.Video;

namespace Hushstep.Game.Tests.Monetization;

public class CPButtonTests
{
    /// <summary>
    /// Fills the whole picture with the given index plus one, so pictures made for different
    /// indexes differ.
    /// </summary>
    private static VideoClip Clip(string name) => new(name, 4, 4, 3, 10, (i, b) => Array.Fill(b.Rgba, (byte)(i + 1)));

    /// <summary>A game whose "VideoList" holds these entries (name, iOS link, Android link), each with a clip.</summary>
    private static AdRun WithList(DevicePlatform platform, params (string Name, string Ios, string Android)[] entries)
    {
        // The values go into the JSON as they are, so names and links must not contain quotes or
        // backslashes. The clip path has to match the key under which the clip is stored below.
        string list = string.Join(",", entries.Select(e =>
            $$"""{ "name": "{{e.Name}}", "iosUrl": "{{e.Ios}}", "androidUrl": "{{e.Android}}", "videoClip": "clips/{{e.Name}}.gif" }"""));
        return AdRun.Start(beforeStart: r =>
        {
            var device = (FakeDeviceFacts)r.Services.Device;
            device.Platform = platform;
            device.Assets["VideoList"] = $$"""{ "list": [ {{list}} ] }""";
            foreach (var e in entries) device.Videos[$"clips/{e.Name}.gif"] = Clip(e.Name);
        });
    }

    private static CPButton Button(AdRun a) => a.Run.Runtime.FindFirst<CPButton>(includeInactive: true)!;

    /// <summary>
    /// The length check is needed because All is true for an empty array, which would count a
    /// button without images as shown.
    /// </summary>
    private static bool Shown(CPButton b) => b._rawImages.Length > 0 && b._rawImages.All(r => r.Object.ActiveSelf);

    /// <summary>
    /// The second value is the index of the one usable entry. Entry 0 has only an Android link and
    /// entry 1 only an iOS link, which platforms other than Android use.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Other, 1)]
    [InlineData(DevicePlatform.Ios, 1)]
    [InlineData(DevicePlatform.Android, 0)]
    public void A_pick_never_lands_on_an_entry_without_a_link_for_this_platform(DevicePlatform platform, int linked)
    {
        using var a = WithList(platform, ("droid", "", "https://example.org/droid"), ("phone", "https://example.org/phone", ""));
        var b = Button(a);
        for (int i = 0; i < 60; i++)
        {
            b.shuffleVideo();
            // nine tested picks on the empty one in a row is the one way to end hidden
            if (!Shown(b)) continue;
            // Index, clip and playback are checked together, so the link a tap would open belongs
            // to the video on screen.
            Assert.Equal(linked, b._mediaIndex);
            Assert.Equal(b._videoList!.list[linked].videoClip, b._vp!.Clip);
            Assert.True(b._vp.IsPlaying);
        }
    }

    [Fact]
    public async Task A_pick_passes_over_an_entry_whose_clip_could_not_be_decoded()
    {
        var broken = VideoClip.Deferred("clips/bad.gif", 4, 4, () => throw new ArgumentOutOfRangeException("row"), new Hushstep.Platform.Diagnostics.MemoryLogSink());
        broken.Prepare();
        // Waits until the decoding has failed, so the picks below meet a clip known to be broken
        // and not one still pending.
        await broken.Decoded;
        using var a = WithList(DevicePlatform.Other, ("bad", "https://example.org/bad", ""), ("good", "https://example.org/good", ""));
        var b = Button(a);
        // WithList gives each entry a working clip, so the broken one is swapped in after the
        // start. The entry keeps a valid link, which leaves the clip as the only reason to pass it
        // over.
        b._videoList!.list[0].videoClip = broken;
        for (int i = 0; i < 40; i++)
        {
            b.shuffleVideo();
            if (!Shown(b)) continue;
            Assert.Equal(1, b._mediaIndex);
        }
    }

    [Fact]
    public void Ten_picks_without_a_link_hide_the_images_and_play_nothing()
    {
        using var a = WithList(DevicePlatform.Other, ("a", "", "https://example.org/a"), ("b", "", "https://example.org/b"));
        var b = Button(a);
        // No pick is made here: the one from the start of the game has already run out of tries
        // and hidden the images.
        Assert.False(Shown(b));
        Assert.Equal(2, b._rawImages.Length); // the frame and the video surface
        Assert.Null(b._vp!.Clip);
        Assert.False(b._vp.IsPlaying);
    }

    [Fact]
    public void A_missing_list_hides_the_button()
    {
        using var a = AdRun.Start();
        var b = Button(a);
        // Without the asset the list object still exists and is empty, so its readers need no null
        // check.
        Assert.Empty(b._videoList!.list);
        Assert.False(Shown(b));
    }

    [Fact]
    public void A_single_entry_with_a_link_is_always_shown_and_its_clip_plays_into_the_picture()
    {
        using var a = WithList(DevicePlatform.Other, ("hall", "https://example.org/hall", ""));
        var b = Button(a);
        for (int i = 0; i < 5; i++)
        {
            b.shuffleVideo();
            Assert.True(Shown(b));
            Assert.Equal(0, b._mediaIndex);
        }
        var surface = b._rawImages.Single(r => r.Name == "Video");
        // Player and picture share one texture object, so new frames reach the screen without
        // being assigned again. The version must rise as the clip plays.
        Assert.Same(b._vp!.Target, surface.Texture);
        int version = surface.Texture!.Version;
        a.Run.Host.StepSeconds(0.5); // the clip plays in real time on the stopped start screen
        Assert.True(surface.Texture.Version > version);
    }

    [Fact]
    public void A_tap_on_the_start_screen_button_opens_the_shown_entry_s_link_without_starting_the_stage()
    {
        using var a = WithList(DevicePlatform.Other, ("hall", "https://example.org/hall", ""), ("roof", "https://example.org/roof", ""));
        var b = Button(a);
        // Read before the tap, because the expected link depends on the random pick currently
        // shown.
        string shown = b._videoList!.getUrl(b._mediaIndex, false);
        var centre = b.Object.GetComponent<UiRect>()!.Rect.Center;
        // The vertical position is subtracted from the screen height because layout and pointer
        // measure it from opposite edges.
        a.Tap(centre.X, a.Run.Runtime.ScreenHeight - centre.Y);
        Assert.Equal([shown], ((RecordingUrlOpener)a.Run.Services.Urls).Opened);
        Assert.False(Hushstep.Game.GameFlow.GameManager.instace!.StartPanelDone);

        // the tap to start puts the button away with the start screen
        a.Tap();
        Assert.False(b.Object.ActiveSelf);
    }

    [Fact]
    public void Only_web_links_are_opened()
    {
        // The link is not empty, so the entry can be picked and its link handed to the opener,
        // which records it as refused.
        using var a = WithList(DevicePlatform.Other, ("odd", "file:///etc/passwd", ""));
        Button(a).linkToStore();
        var urls = (RecordingUrlOpener)a.Run.Services.Urls;
        Assert.Empty(urls.Opened);
        Assert.Equal(["file:///etc/passwd"], urls.Refused);
    }

    [Fact]
    public void Regaining_the_focus_picks_again_and_losing_it_does_nothing()
    {
        using var a = WithList(DevicePlatform.Other, ("a", "https://example.org/a", ""), ("b", "https://example.org/b", ""), ("c", "https://example.org/c", ""));
        var b = Button(a);
        var picks = new HashSet<int>();
        var clip = b._vp!.Clip;
        a.Run.Runtime.SendAppFocus(false);
        Assert.Same(clip, b._vp.Clip);
        // If picks are even and independent, the chance that 30 of them miss one of three entries
        // is about 3 × (2/3)^30, or 1 in 64,000.
        for (int i = 0; i < 30; i++)
        {
            a.Run.Runtime.SendAppFocus(true);
            picks.Add(b._mediaIndex);
        }
        Assert.Equal(3, picks.Count);
    }
    [Theory]
    // the "VideoList" asset, the entries it gives (name, iOS link, Android link, clip or -), and what the log says
    [InlineData("not json {", "", "the VideoList resource is not JSON")]
    [InlineData("""[ { "name": "a" } ]""", "", "the VideoList resource is not an object with a \"list\" array; no videos")]
    [InlineData("""{ "items": [] }""", "", "not an object with a \"list\" array")]
    [InlineData("""{ "list": { "name": "a" } }""", "", "not an object with a \"list\" array")]
    // entries that are not objects are passed over; fields missing or not text are empty; a clip is looked up by its name
    [InlineData("""{ "list": [ 7, { "name": "hall", "iosUrl": "https://i/hall", "androidUrl": "https://a/hall", "videoClip": "clips/hall.gif" }, { "name": 3, "videoClip": "" }, { "iosUrl": "https://i/x", "videoClip": "clips/none.gif" } ] }""",
        "hall|https://i/hall|https://a/hall|hall ; ||| - ; |https://i/x|| -", null)]
    public void The_promoted_games_are_read_from_the_list_asset_and_a_list_of_another_form_gives_none_with_a_reason(string asset, string entries, string? logged)
    {
        using var a = AdRun.Start(beforeStart: r =>
        {
            var device = (FakeDeviceFacts)r.Services.Device;
            device.Assets["VideoList"] = asset;
            device.Videos["clips/hall.gif"] = Clip("hall");
        });
        var list = Button(a)._videoList!;
        // Writes each entry as name|iOS|Android|clip, with " -" for no clip. The entry whose name
        // is the number 3 therefore reads "||| -", and the one naming clips/none.gif also ends in
        // " -", as only the hall clip is stored.
        string read = string.Join(" ; ", list.list.Select(e => $"{e.name}|{e.iosUrl}|{e.androidUrl}|{e.videoClip?.Name ?? " -"}"));
        Assert.Equal(entries, read);
        var lines = a.Run.Host.Log.Lines.Where(l => l.StartsWith("cross-promotion: ", StringComparison.Ordinal)).ToList();
        if (logged is null) Assert.Empty(lines);
        else Assert.Contains(lines, l => l.Contains(logged, StringComparison.Ordinal) && l.EndsWith("no videos", StringComparison.Ordinal));
        // the links by platform: Android's own, the iOS one everywhere else
        if (list.list.Length > 0)
        {
            // Index 0 is the hall entry although a 7 stands before it in the asset: a skipped item
            // leaves no gap in the list.
            Assert.Equal("https://a/hall", list.getUrl(0, isAndroid: true));
            Assert.Equal("https://i/hall", list.getUrl(0, isAndroid: false));
        }
    }
}
