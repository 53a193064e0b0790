using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Rendering;

/// <summary>The marks the game draws as flat pictures: alert and question marks over guards, arrows, rings.</summary>
public enum SpriteShape { Circle, Square, Ring, Arrow, QuestionMark, Exclamation }

/// <summary>
/// A flat mark at its object's position, always facing the camera. <see cref="Size"/> is its height in world
/// units, times the object's scale; an arrow points down, at whatever it marks.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Colour Color { get; set; } = Colour.White;
    public float Size { get; set; } = 1f;
    public SpriteShape Shape { get; set; } = SpriteShape.Circle;

    protected internal override void OnEnable() => Runtime.Render.SpriteRendererList.Add(this);
    protected internal override void OnDisable() => Runtime.Render.SpriteRendererList.Remove(this);
}
