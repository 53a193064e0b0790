// Stand-ins for the UI layer (Hushstep.Platform.UI), which is being written beside the window. They carry only
// what UiDrawer reads and the demo scene sets. Delete this file when the real layer lands: the compiler then
// points at every place (UiDrawer.cs, DemoScene.cs) that needs the real names.
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Platform.UI;

/// <summary>A rectangle in screen pixels, origin bottom left, the canvas scale included.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring }

/// <summary>The root of a UI tree; everything under it is drawn over the scene.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>A UI element's rectangle on screen.</summary>
public sealed class UiRect : Component
{
    public ScreenRect Rect { get; set; }
}

public sealed class Image : Component
{
    public Colour Color { get; set; } = Colour.White;
    public ImageShape Shape { get; set; }
    public PixelBuffer? Texture { get; set; }
}

public sealed class RawImage : Component
{
    public PixelBuffer? Texture { get; set; }
    public Colour Color { get; set; } = Colour.White;
}

public sealed class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public Colour Color { get; set; } = Colour.Black;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
}

public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
}

/// <summary>The draw order the UI layer gives: every active element under a canvas, parents before children.</summary>
internal static class UiStandInOrder
{
    public static void Collect(Runtime runtime, List<Component> into)
    {
        into.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Transform.Parent is not null) continue;
            if (o.GetComponent<Canvas>() is { Enabled: true }) Walk(o.Transform, into);
        }
    }

    private static void Walk(Transform t, List<Component> into)
    {
        SceneObject o = t.Object;
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Image or RawImage or Text && components[i].Enabled) into.Add(components[i]);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], into);
    }
}
