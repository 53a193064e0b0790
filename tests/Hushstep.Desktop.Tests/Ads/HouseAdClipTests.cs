/*
 * Checks that a house ad whose clip cannot be decoded is passed over for the next one when a
 * banner is shown. Each test gets a temporary folder laid out like an install, with clips and a
 * JSON list under assets. The inventory is loaded from that folder, the first clip is decoded, and
 * only then is a banner placed and made visible. One memory log is shared by the device facts, the
 * loader and the mediation, so the report of the broken clip is found there.
 */
using Hushstep.Desktop.Ads;
using Hushstep.Platform;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Platform.Video;

namespace Hushstep.Desktop.Tests.Ads;

/// <summary>The house ads read from an install's assets, where one clip may be broken.</summary>
public sealed class HouseAdClipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-house-ads-").FullName;
    private readonly MemoryLogSink _log = new();

    public HouseAdClipTests() => Directory.CreateDirectory(File("assets/clips"));

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException does not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the test below writes that one
    /// out in full.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);
    private string Clip(string name) => File("assets/clips/" + name);
    private DesktopDeviceFacts Facts() => new(_dir, _log, "com.hushstep.game", File("assets"));

    /// <summary>A valid 1 x 2 GIF whose one frame is interlaced (35 bytes), which the clip decoder does not take.</summary>
    private static readonly byte[] InterlacedOneByTwo = Convert.FromHexString(
        "474946383961" + "01000200800000" + "000000FFFFFF" + "2C000000000100020040" + "0202040A00" + "3B");

    private static byte[] Gif(int width, int height, int frames)
    {
        var list = new List<PixelBuffer>();
        for (int i = 0; i < frames; i++)
        {
            var b = new PixelBuffer(width, height);
            // Only red differs between frames: 0 in the first, 80 in the second. The other
            // channels stay fixed and alpha is opaque.
            for (int p = 0; p < b.Rgba.Length; p += 4) (b.Rgba[p], b.Rgba[p + 1], b.Rgba[p + 2], b.Rgba[p + 3]) = ((byte)(i * 80), 40, 200, 255);
            list.Add(b);
        }
        using var s = new MemoryStream();
        GifClip.Encode(list, 10, s);
        return s.ToArray();
    }

    [Fact]
    public async Task The_house_ads_pass_over_a_clip_that_cannot_be_decoded()
    {
        System.IO.File.WriteAllBytes(Clip("bad.gif"), InterlacedOneByTwo);
        System.IO.File.WriteAllBytes(Clip("ok.gif"), Gif(6, 4, 2));
        System.IO.File.WriteAllText(File("assets/house-ads.json"), """
            [{"name": "Bad", "clip": "clips/bad.gif", "link": "https://example.com/bad"},
             {"name": "Good", "clip": "clips/ok.gif", "link": "https://example.com/good"}]
            """);
        var facts = Facts();
        var inventory = DesktopAdMediation.LoadInventory(facts, _log);
        // Loading keeps the broken entry too, so the choice between the ads falls to the
        // mediation.
        Assert.Equal(2, inventory.Count);
        // The decoding must have ended before the banner is asked for, or its failure might not be
        // known yet when an ad is chosen.
        inventory[0].Clip.Prepare();
        await inventory[0].Clip.Decoded;

        var runtime = new Runtime();
        var ads = new DesktopAdMediation(runtime, _log, AdFill.Fill, inventory);
        ads.PlaceBanner("b", BannerPosition.BottomCenter);
        ads.SetBannerVisible("b", true);
        Assert.Equal("Good", ads.ShownBanner?.Name);
        Assert.Single(_log.Lines, l => l.Contains("clips/bad.gif"));
    }
}
