namespace Hushstep.Platform.Rendering;

/// <summary>An RGBA8 picture in memory (video frames, generated pictures). Bump <see cref="Version"/> after writing.</summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a picture size");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows top to bottom, 4 bytes a pixel.</summary>
    public byte[] Rgba { get; }
    public int Version { get; set; }
}
