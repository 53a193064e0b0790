using System.Numerics;
using Hushstep.Game.StageEditing;

namespace Hushstep.Desktop.Editing;

/// <summary>A rectangle of the window, in pixels from the top left.</summary>
public readonly record struct PixelBox(float X, float Y, float Width, float Height)
{
    public bool Holds(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Where the editor's parts stand in the window and how the plan, seen from above, maps to its pixels: the tools
/// and palette on the left, the selected object's fields on the right, the problems below, the plan between them.
/// World x runs right and z up the screen (the plan's first row, the far end, at the top).
/// </summary>
public sealed class EditorCanvas
{
    public const float LeftWidth = 210, RightWidth = 330, BottomHeight = 170, TopHeight = 34;
    public const float MinScale = 6, MaxScale = 96;

    public EditorCanvas(int width, int height) => Resize(width, height);

    public PixelBox Plan { get; private set; }
    public PixelBox Left { get; private set; }
    public PixelBox Right { get; private set; }
    public PixelBox Bottom { get; private set; }
    public PixelBox Top { get; private set; }
    /// <summary>Pixels a tile takes.</summary>
    public float Scale { get; private set; } = 32;
    /// <summary>The pixel of the world origin (the player's start).</summary>
    public Vector2 Origin { get; private set; }

    public void Resize(int width, int height)
    {
        Top = new PixelBox(0, 0, width, TopHeight);
        Left = new PixelBox(0, TopHeight, LeftWidth, height - TopHeight);
        Right = new PixelBox(width - RightWidth, TopHeight, RightWidth, height - TopHeight);
        Bottom = new PixelBox(LeftWidth, height - BottomHeight, Math.Max(0, width - LeftWidth - RightWidth), BottomHeight);
        Plan = new PixelBox(LeftWidth, TopHeight, Math.Max(1, width - LeftWidth - RightWidth), Math.Max(1, height - TopHeight - BottomHeight));
    }

    /// <summary>Fits the whole plan and a cell of margin round it into the plan's part of the window.</summary>
    public void Fit(DraftView view)
    {
        Scale = Math.Clamp(MathF.Floor(MathF.Min(Plan.Width / (view.Width + 2), Plan.Height / (view.Height + 2))), MinScale, MaxScale);
        // the plan's middle, in world units from the start
        var middle = new Vector2((view.Width - 1) / 2f - view.StartColumn, -((view.Height - 1) / 2f - view.StartRow));
        var centre = new Vector2(Plan.X + Plan.Width / 2, Plan.Y + Plan.Height / 2);
        Origin = new Vector2(MathF.Round(centre.X - middle.X * Scale), MathF.Round(centre.Y + middle.Y * Scale));
    }

    public Vector2 ToScreen(Vector3 world) => Origin + new Vector2(world.X, -world.Z) * Scale;

    public Vector3 ToWorld(Vector2 pixel) => new((pixel.X - Origin.X) / Scale, 0, -(pixel.Y - Origin.Y) / Scale);

    public void Pan(Vector2 pixels) => Origin += pixels;

    /// <summary>Zooms by a factor about a pixel, which keeps the world point under it.</summary>
    public void Zoom(float factor, Vector2 about)
    {
        var world = ToWorld(about);
        Scale = Math.Clamp(Scale * factor, MinScale, MaxScale);
        Origin = about - new Vector2(world.X, -world.Z) * Scale;
    }
}
