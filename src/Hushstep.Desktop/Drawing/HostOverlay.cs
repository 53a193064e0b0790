using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// What the window itself shows over the game: the frame time and frames per second (F3), and a short message such
/// as where a screenshot went, fading after a few seconds.
/// </summary>
public sealed class HostOverlay(Font font)
{
    private const double MessageSeconds = 4;
    private readonly Stopwatch _sinceMessage = new();
    private string? _message;
    private string _stats = "";
    private double _smoothed = 1 / 60.0;
    private int _frame;

    public bool ShowFrameTime { get; set; }

    public void Tell(string message)
    {
        _message = message;
        _sinceMessage.Restart();
    }

    public void Draw()
    {
        float scale = MathF.Max(0.75f, MathF.Min(Raylib.GetScreenWidth() / 540f, Raylib.GetScreenHeight() / 960f));
        if (ShowFrameTime)
        {
            _smoothed += (Raylib.GetFrameTime() - _smoothed) * 0.1;
            if (_frame++ % 10 == 0)
                // both figures from the same smoothed frame time, so they always agree
                _stats = string.Create(CultureInfo.InvariantCulture, $"{_smoothed * 1000:0.0} ms  {1.0 / Math.Max(_smoothed, 1e-4):0} fps");
            Box(_stats, new Vector2(8, 8) * scale, 22f * scale, 1f);
        }
        if (_message is not null)
        {
            double age = _sinceMessage.Elapsed.TotalSeconds;
            if (age > MessageSeconds)
            {
                _message = null;
                return;
            }
            float alpha = (float)Math.Clamp((MessageSeconds - age) / 0.5, 0, 1);
            float size = 18f * scale;
            Vector2 measured = Raylib.MeasureTextEx(font, _message, size, 1f);
            // a long message (a screenshot's path) is set smaller until it fits inside the window, its box too
            float room = Raylib.GetScreenWidth() - 24f;
            if (measured.X > room && measured.X > 0)
            {
                size *= room / measured.X;
                measured = Raylib.MeasureTextEx(font, _message, size, 1f);
            }
            float x = MathF.Max(12, (Raylib.GetScreenWidth() - measured.X) / 2);
            Box(_message, new Vector2(x, Raylib.GetScreenHeight() - measured.Y - 24 * scale), size, alpha);
        }
    }

    private void Box(string text, Vector2 at, float size, float alpha)
    {
        at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        Vector2 measured = Raylib.MeasureTextEx(font, text, size, 1f);
        var pad = new Vector2(8, 5);
        Raylib.DrawRectangleRounded(new Rectangle(at - pad, measured + pad * 2), 0.3f, 6, new Color(0, 0, 0, (int)(170 * alpha)));
        Raylib.DrawTextEx(font, text, at, size, 1f, new Color(255, 255, 255, (int)(255 * alpha)));
    }
}
