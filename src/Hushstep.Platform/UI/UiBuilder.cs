using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// One call for each piece of an overlay, for scene builders: a canvas, then groups, panels, images, texts, buttons,
/// toggles and raw images placed in a parent with a <see cref="UiPlacement"/>.
/// </summary>
public static class UiBuilder
{
    /// <summary>A canvas on a new top-level object, in the current runtime unless one is given.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Runtime? runtime = null)
    {
        var obj = new SceneObject(runtime ?? Runtime.Current, name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An object with only a rectangle: a group that places and scales its children together.</summary>
    public static UiRect CreateRect(Transform parent, string name, UiPlacement placement)
    {
        var obj = new SceneObject(parent.Object.Runtime, name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Apply(placement);
        return rect;
    }

    /// <summary>An image covering the whole parent (an overlay, a curtain, a panel's backdrop).</summary>
    public static Image CreatePanel(Transform parent, string name, Colour colour) =>
        CreateImage(parent, name, UiPlacement.Fill, colour);

    public static Image CreateImage(Transform parent, string name, UiPlacement placement, Colour colour, ImageShape shape = ImageShape.Rectangle)
    {
        var image = CreateRect(parent, name, placement).Object.AddComponent<Image>();
        image.Color = colour;
        image.Shape = shape;
        return image;
    }

    public static Text CreateText(Transform parent, string name, UiPlacement placement, string value, float fontSize, Colour colour,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var text = CreateRect(parent, name, placement).Object.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// A button: an image that takes the taps and, when <paramref name="label"/> is given, a child text named
    /// "Label" over the whole button that lets taps through.
    /// </summary>
    public static Button CreateButton(Transform parent, string name, UiPlacement placement, Colour colour, string? label = null,
        float fontSize = 32f, Colour? labelColour = null, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var image = CreateImage(parent, name, placement, colour, shape);
        var button = image.Object.AddComponent<Button>();
        if (label is not null) CreateText(image.Transform, "Label", UiPlacement.Fill, label, fontSize, labelColour ?? Colour.Black);
        return button;
    }

    /// <summary>
    /// A toggle: a background image that takes the taps and a child check mark named "Checkmark", inset by
    /// <paramref name="inset"/> pixels, shown while on.
    /// </summary>
    public static Toggle CreateToggle(Transform parent, string name, UiPlacement placement, bool isOn, Colour background, Colour checkmark,
        float inset = 8f, ImageShape shape = ImageShape.RoundedRectangle)
    {
        var image = CreateImage(parent, name, placement, background, shape);
        var mark = CreateImage(image.Transform, "Checkmark", UiPlacement.Stretch(inset, inset, inset, inset), checkmark, shape);
        mark.RaycastTarget = false;
        var toggle = image.Object.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Graphic = mark;
        return toggle;
    }

    public static RawImage CreateRawImage(Transform parent, string name, UiPlacement placement, Colour? colour = null)
    {
        var raw = CreateRect(parent, name, placement).Object.AddComponent<RawImage>();
        raw.Color = colour ?? Colour.White;
        return raw;
    }

    /// <summary>Shorthand for <see cref="UiPlacement.At"/>.</summary>
    public static UiPlacement At(Vector2 anchor, float x, float y, float width, float height) =>
        UiPlacement.At(anchor, new Vector2(x, y), new Vector2(width, height));
}
