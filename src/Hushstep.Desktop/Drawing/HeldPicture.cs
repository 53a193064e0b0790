using System.Numerics;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// The picture the window keeps while a new scene is built and set up: the old scene drawn once more, as the frame
/// before the switch left it, shown, and copied into a texture that is shown again on each drawn frame until the new
/// scene can be drawn. So building a stage and its first frame take a frame each, not one long one.
/// </summary>
public sealed unsafe class HeldPicture : IDisposable
{
    private Texture2D _copy;

    /// <summary>True from <see cref="Take"/> until <see cref="Release"/>.</summary>
    public bool Holding { get; private set; }

    /// <summary>Draws <paramref name="draw"/> as a frame, keeps a copy of it and shows it.</summary>
    public void Take(Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        // the frame as drawn, before it is shown (read back through the processor: a software renderer's copy
        // between its buffers first builds a program for it, which costs several frames)
        Image screen = Raylib.LoadImageFromScreen();
        if (_copy.Id != 0 && (_copy.Width != screen.Width || _copy.Height != screen.Height)) Free();
        if (_copy.Id == 0) _copy = Raylib.LoadTextureFromImage(screen);
        else Raylib.UpdateTexture(_copy, screen.Data);
        Raylib.UnloadImage(screen);
        Holding = true;
        // shown without reading the devices: the frame's keys are still to be taken by the loop
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Shows the held picture again, as a whole drawn frame.</summary>
    public void Show()
    {
        Raylib.BeginDrawing();
        DrawHeld();
        Window.LibraryCaptures.EndDrawing();
    }

    /// <summary>Draws the held picture over the whole screen, in a frame the caller has begun.</summary>
    public void DrawHeld()
    {
        // its pixels replace the screen's, alpha and all
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_copy, new Rectangle(0, 0, _copy.Width, _copy.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Lets the picture go once the new scene is drawn (its texture too: a window's worth of memory).</summary>
    public void Release()
    {
        if (!Holding) return;
        Holding = false;
        Free();
    }

    private void Free()
    {
        if (_copy.Id != 0) Raylib.UnloadTexture(_copy);
        _copy = default;
    }

    public void Dispose() => Free();
}
