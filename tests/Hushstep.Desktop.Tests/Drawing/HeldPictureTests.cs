using Hushstep.Desktop.Drawing;
using Raylib_cs;

namespace Hushstep.Desktop.Tests.Drawing;

/// <summary>The picture a scene switch keeps on the screen: the frame taken, shown again the right way up.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class HeldPictureTests
{
    private const int Width = 160, Height = 96;

    [WindowFact]
    public void The_held_picture_shows_again_the_frame_it_took_pixel_for_pixel()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "held");
        try
        {
            using var held = new HeldPicture();
            // a picture that is wrong upside down, mirrored or blended: a red band at the top, a half-transparent
            // square over the blue rest, a white corner bottom right
            void Draw()
            {
                Raylib.ClearBackground(new Color(20, 40, 200, 255));
                Raylib.DrawRectangle(0, 0, Width, 20, Color.Red);
                Raylib.DrawRectangle(30, 40, 40, 30, new Color(255, 255, 0, 128));
                Raylib.DrawRectangle(Width - 12, Height - 12, 12, 12, Color.White);
            }
            Raylib.BeginDrawing();
            Draw();
            byte[] drawn = Screen();
            Raylib.EndDrawing();

            held.Take(Draw);
            Assert.True(held.Holding);
            // shown again into a frame of its own, read before that frame is swapped away
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            held.DrawHeld();
            byte[] shown = Screen();
            Raylib.EndDrawing();
            Assert.Equal(drawn, shown);

            held.Release();
            Assert.False(held.Holding);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static byte[] Screen()
    {
        Rlgl.DrawRenderBatchActive();
        Image screen = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new byte[Raylib.GetPixelDataSize(screen.Width, screen.Height, screen.Format)];
            new ReadOnlySpan<byte>(screen.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(screen);
        }
    }
}
