using Raylib_cs;
using Hushstep.Desktop.Launch;

namespace Hushstep.Desktop.Recording;

/// <summary>The window's side of --record: reads each drawn frame off the screen and hands it to the GIF recorder.</summary>
public sealed unsafe class ScreenRecorder(string path, int every = 1) : IDisposable
{
    private readonly GifRecorder _gif = new(path);
    private long _count;

    /// <summary>
    /// Takes what has been drawn of this frame (call before the buffers swap), shown from <paramref name="atSeconds"/>;
    /// of every <c>every</c> frames only the first, counted from the first frame the clip keeps (the blank
    /// frames it opens on are each looked at, so it starts with the first one that shows the game).
    /// </summary>
    public void Capture(double atSeconds)
    {
        bool due = _count++ % every == 0;
        if (!due && _gif.Begun) return;
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            bool begun = _gif.Begun;
            _gif.Add(pixels, image.Width, image.Height, atSeconds, due);
            // the clip's first frame starts the count of n
            if (!begun && _gif.Begun) _count = 1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the GIF of the frames taken.</summary>
    public void Finish()
    {
        try { _gif.Finish(); }
        catch (IOException e) { throw new LaunchException($"--record: cannot write '{path}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new LaunchException($"--record: cannot write '{path}': {e.Message}"); }
    }

    public void Dispose() => _gif.Dispose();
}
