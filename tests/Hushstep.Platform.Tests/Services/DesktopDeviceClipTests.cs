using System.Diagnostics;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tests.Storage;
using Hushstep.Platform.Video;

namespace Hushstep.Platform.Tests.Services;

/// <summary>
/// Clips in the assets as a hostile or broken install may hold them: loading one never throws, blocks or reads
/// without end, and a clip that cannot be decoded is skipped with one line in the log.
/// </summary>
public sealed class DesktopDeviceClipTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public DesktopDeviceClipTests() => Directory.CreateDirectory(_dir.File("assets/clips"));

    public void Dispose() => _dir.Dispose();

    private DesktopDeviceFacts Facts() => new(_dir.Path, _log, "com.hushstep.game", _dir.File("assets"), _dir.File("none"));

    private string Clip(string name) => _dir.File("assets/clips/" + name);

    /// <summary>A valid 1 x 2 GIF whose one frame is interlaced (35 bytes).</summary>
    internal static readonly byte[] InterlacedOneByTwo = Convert.FromHexString(
        "474946383961" + "01000200800000" + "000000FFFFFF" + "2C000000000100020040" + "0202040A00" + "3B");

    internal static byte[] Gif(int width, int height, int frames)
    {
        var list = new List<PixelBuffer>();
        for (int i = 0; i < frames; i++)
        {
            var b = new PixelBuffer(width, height);
            for (int p = 0; p < b.Rgba.Length; p += 4) (b.Rgba[p], b.Rgba[p + 1], b.Rgba[p + 2], b.Rgba[p + 3]) = ((byte)(i * 80), 40, 200, 255);
            list.Add(b);
        }
        using var s = new MemoryStream();
        GifClip.Encode(list, 10, s);
        return s.ToArray();
    }

    /// <summary>Loads the clip, and when it is kept for later, asks for it and waits until its worker is done.</summary>
    private static async Task<VideoClip?> LoadAndDecode(DesktopDeviceFacts facts, string name)
    {
        // a bound on a fault, not a wait the test passes by: loading must never block on what stands at the path
        var clip = await Task.Run(() => facts.LoadVideoAsset(name)).WaitAsync(TimeSpan.FromSeconds(60));
        if (clip is null) return null;
        clip.Prepare();
        await clip.Decoded;
        return clip;
    }

    [Theory]
    [InlineData("interlaced")]
    [InlineData("truncated")]
    [InlineData("bomb")]
    [InlineData("not-a-gif")]
    public async Task A_clip_the_decoder_cannot_take_is_skipped_with_one_log_line(string what)
    {
        byte[] bytes = what switch
        {
            "interlaced" => InterlacedOneByTwo,
            "truncated" => Gif(8, 8, 3)[..^20],
            // small on disk, 240 frames of 512 x 512 once decoded: 240 MiB of pixels
            "bomb" => Gif(512, 512, 240),
            _ => "GIF89a\u0001\0\u0001\0 but then text"u8.ToArray(),
        };
        File.WriteAllBytes(Clip("x.gif"), bytes);
        var facts = Facts();
        var clip = await LoadAndDecode(facts, "clips/x.gif");
        if (clip is not null)
        {
            Assert.True(clip.IsBroken, what);
            Assert.False(clip.IsReady);
            // a broken clip shows nothing and never throws where it is shown
            var target = new PixelBuffer(4, 4);
            PixelBuffer? scratch = null;
            clip.CopyFrame(0, target, ref scratch);
            Assert.All(target.Rgba, b => Assert.Equal(0, b));
        }
        Assert.Single(_log.Lines, l => l.Contains("clips/x.gif"));
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("huge")]
    public async Task A_clip_that_is_no_regular_file_or_claims_a_huge_picture_is_never_read_whole(string what)
    {
        string path = Clip("x.gif");
        switch (what)
        {
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: File.WriteAllBytes(path, [.. "GIF89a"u8, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0x3B]); break;
        }
        Assert.Null(await LoadAndDecode(Facts(), "clips/x.gif"));
        Assert.Single(_log.Lines, l => l.Contains("x.gif"));
    }

    [Fact]
    public async Task A_good_clip_is_read_only_to_its_size_at_load_and_decoded_when_first_shown()
    {
        File.WriteAllBytes(Clip("ok.gif"), Gif(6, 4, 3));
        var clip = Facts().LoadVideoAsset("clips/ok.gif")!;
        Assert.Equal((6, 4), (clip.Width, clip.Height));
        Assert.False(clip.IsReady);
        var target = new PixelBuffer(6, 4);
        PixelBuffer? scratch = null;
        clip.CopyFrame(0, target, ref scratch); // the first showing starts the worker
        await clip.Decoded;
        Assert.True(clip.IsReady);
        Assert.Equal(3, clip.FrameCount);
        clip.CopyFrame(2, target, ref scratch);
        Assert.Equal((160, 40, 200, 255), (target.Rgba[0], target.Rgba[1], target.Rgba[2], target.Rgba[3]));
        Assert.Empty(_log.Lines);
    }
}
