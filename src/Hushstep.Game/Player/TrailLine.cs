using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Player;

/// <summary>
/// Draws the direction trail as a band on the floor from the character to the trail's mark, in the mark's colour
/// (black while walking, blue while running), faint at the character's end. It hides with the mark.
/// </summary>
public sealed class TrailLine : Behaviour
{
    internal LineRenderer? line;
    internal SpriteRenderer? mark;

    protected override void OnFrame()
    {
        if (line is null || mark is null) return;
        line.Enabled = mark.Enabled;
        // the mark sits at the trail's end; the character is its local z back along the trail
        line.SetPosition(0, new Vector3(0f, 0f, -Transform.LocalPosition.Z));
        line.SetPosition(1, Vector3.Zero);
        var c = mark.Color;
        line.StartColor = c.WithAlpha(c.A * 0.1f);
        line.EndColor = c.WithAlpha(c.A * 0.85f);
    }
}
