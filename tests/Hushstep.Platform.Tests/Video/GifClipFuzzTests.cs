using System.Collections.Concurrent;
using CsCheck;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Video;
using Hushstep.Tests.Shared;
using Xunit.Abstractions;

namespace Hushstep.Platform.Tests.Video;

/// <summary>
/// Hostile GIFs as clips, taken as the desktop takes its clips: the size read from the header (or the file refused
/// there), the frames decoded on a worker when first shown. Whatever the file holds, the clip ends decoded (within
/// the limits, every frame showable) or broken with one line in the log; nothing escapes the worker.
/// </summary>
public sealed class GifClipFuzzTests(ITestOutputHelper output)
{
    public enum Hostility { None, Interlaced, Huge, Truncated, Bomb, CodeSize, Bytes }

    public sealed record Case(Hostility Kind, int Width, int Height, int Frames, int Seed, byte[] Bytes);

    /// <summary>A small valid GIF of noise: the start every hostile file is made from.</summary>
    private static byte[] Valid(int width, int height, int frames, int seed)
    {
        var random = new Random(seed);
        var list = new List<PixelBuffer>();
        for (int f = 0; f < frames; f++)
        {
            var b = new PixelBuffer(width, height);
            random.NextBytes(b.Rgba);
            for (int p = 3; p < b.Rgba.Length; p += 4) b.Rgba[p] = 255;
            list.Add(b);
        }
        using var s = new MemoryStream();
        GifClip.Encode(list, 10, s);
        return s.ToArray();
    }

    /// <summary>The offsets of the image descriptors (the byte after each 0x2C block mark), walked as a reader would.</summary>
    private static List<int> Descriptors(byte[] b)
    {
        var at = new List<int>();
        int p = 13;
        if ((b[10] & 0x80) != 0) p += 3 << ((b[10] & 7) + 1);
        while (p < b.Length)
        {
            byte kind = b[p++];
            if (kind == 0x21) { p++; p = Skip(b, p); }
            else if (kind == 0x2C)
            {
                at.Add(p);
                byte packed = b[p + 8];
                p += 9;
                if ((packed & 0x80) != 0) p += 3 << ((packed & 7) + 1);
                p++;
                p = Skip(b, p);
            }
            else break;
        }
        return at;
    }

    private static int Skip(byte[] b, int p)
    {
        while (p < b.Length && b[p] != 0) p += b[p] + 1;
        return p + 1;
    }

    private static byte[] Make(Hostility kind, int width, int height, int frames, int seed)
    {
        byte[] b = Valid(width, height, frames, seed);
        var random = new Random(seed ^ 0x5EED);
        switch (kind)
        {
            case Hostility.Interlaced:
                foreach (int d in Descriptors(b)) b[d + 8] |= 0x40;
                break;
            case Hostility.Huge:
            {
                // the header, a frame or both claim a picture far past the limits, or frames placed far outside it
                int w = random.Next(0, 65536), h = random.Next(0, 65536);
                if (random.Next(2) == 0) (b[6], b[7], b[8], b[9]) = ((byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8));
                foreach (int d in Descriptors(b))
                {
                    int field = random.Next(4) * 2;
                    int v = random.Next(0, 65536);
                    (b[d + field], b[d + field + 1]) = ((byte)v, (byte)(v >> 8));
                }
                break;
            }
            case Hostility.Truncated:
                b = b[..random.Next(0, b.Length)];
                break;
            case Hostility.Bomb:
            {
                // the header says 512 x 512 and the one frame is repeated: few bytes, many decoded pixels
                (b[6], b[7], b[8], b[9]) = (0, 2, 0, 2);
                var d = Descriptors(b);
                int start = d[0] - 1, end = d.Count > 1 ? d[1] - 1 : b.Length - 1;
                var frame = b[start..end];
                // the frame covers the whole picture
                (frame[5], frame[6], frame[7], frame[8]) = (0, 2, 0, 2);
                int copies = random.Next(1, 300);
                b = [.. b[..start], .. Enumerable.Repeat(frame, copies).SelectMany(x => x), 0x3B];
                break;
            }
            case Hostility.CodeSize:
                foreach (int d in Descriptors(b))
                {
                    int at = d + 9 + ((b[d + 8] & 0x80) != 0 ? 3 << ((b[d + 8] & 7) + 1) : 0);
                    if (at < b.Length) b[at] = (byte)random.Next(0, 16);
                }
                break;
            case Hostility.Bytes:
                for (int n = random.Next(1, 12); n > 0; n--) b[random.Next(b.Length)] = (byte)random.Next(256);
                break;
        }
        return b;
    }

    private static readonly Gen<Case> Cases =
        Gen.Select(Gen.Enum<Hostility>(), Gen.Int[1, 24], Gen.Int[1, 24], Gen.Int[1, 4], Gen.Int,
            (kind, w, h, f, seed) => new Case(kind, w, h, f, seed, Make(kind, w, h, f, seed)));

    private sealed class Tally
    {
        public int RefusedAtLoad, Decoded;
        public readonly ConcurrentDictionary<string, int> Broken = new();
        public override string ToString() =>
            $"{Decoded:#,0} decoded, {RefusedAtLoad:#,0} refused from the header, broken on the worker: " +
            string.Join(", ", Broken.OrderByDescending(b => b.Value).Select(b => $"{b.Value:#,0} {b.Key}"));
    }

    private static void ShowsOrSkips(Case c, Tally? tally)
    {
        const string name = "clips/fuzz.gif";
        int width, height;
        try { (width, height) = GifClip.ReadSize(name, c.Bytes.AsSpan(0, Math.Min(c.Bytes.Length, GifClip.HeaderBytes))); }
        catch (InvalidDataException e)
        {
            Assert.StartsWith(name + ":", e.Message);
            if (tally is not null) Interlocked.Increment(ref tally.RefusedAtLoad);
            return;
        }
        var log = new MemoryLogSink();
        var clip = VideoClip.Deferred(name, width, height, () => GifClip.Decode(name, c.Bytes), log);
        var target = new PixelBuffer(width, height);
        PixelBuffer? scratch = null;
        clip.CopyFrame(0, target, ref scratch);
        clip.Decoded.GetAwaiter().GetResult();
        Assert.True(clip.IsReady != clip.IsBroken, "a clip is decoded or broken once its worker is done");
        if (clip.IsBroken)
        {
            string line = Assert.Single(log.Lines);
            Assert.StartsWith($"video: {name} cannot be shown and is skipped (", line);
            Assert.DoesNotContain('\n', line);
            string type = line[(line.IndexOf('(') + 1)..line.IndexOf(':', line.IndexOf('('))];
            tally?.Broken.AddOrUpdate(type, 1, (_, n) => n + 1);
            return;
        }
        Assert.Empty(log.Lines);
        Assert.InRange(clip.FrameCount, 1, GifLimits.Clips.MaxFrames);
        for (int i = 0; i < clip.FrameCount; i++) clip.CopyFrame(i, target, ref scratch);
        if (tally is not null) Interlocked.Increment(ref tally.Decoded);
    }

    [Fact]
    public void Fuzz_a_hostile_gif_as_a_clip_is_decoded_or_skipped_with_one_log_line()
    {
        var tally = new Tally();
        try
        {
            // a few at once: a bomb decodes up to the 64 MiB a clip may hold
            output.WriteLine(Fuzz.Check("hostile gif", Cases, c => ShowsOrSkips(c, tally), stream: 51, iter: 3000,
                print: c => $"{c.Kind} {c.Width} x {c.Height}, {c.Frames} frames, seed {c.Seed}: {Convert.ToHexString(c.Bytes.AsSpan(0, Math.Min(c.Bytes.Length, 400)))}",
                threads: 4));
        }
        finally { output.WriteLine(tally.ToString()); }
    }

    [Theory]
    [InlineData("474946383961010002008000000000" + "00FFFFFF2C000000000100020040" + "0202040A003B")] // interlaced, 1 x 2
    public void Kept_cases_are_decoded_or_skipped(string hex)
    {
        byte[] bytes = Convert.FromHexString(hex);
        ShowsOrSkips(new Case(Hostility.None, 0, 0, 0, 0, bytes), null);
    }
}
