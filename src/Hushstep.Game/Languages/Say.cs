using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Languages;

/// <summary>The UI builder's texts and buttons, with their words from the language tables by key.</summary>
public static class Say
{
    public static Text Text(Transform parent, string name, UiPlacement placement, string key, float fontSize, Colour colour,
        TextAlignment alignment = TextAlignment.MiddleCenter) =>
        LocalText.Bind(UiBuilder.CreateText(parent, name, placement, Tr.Get(key), fontSize, colour, alignment), key);

    /// <summary>A button whose child "Label" shows <paramref name="key"/>'s text.</summary>
    public static Button Button(Transform parent, string name, UiPlacement placement, Colour colour, string key, float fontSize, Colour labelColour,
        ImageShape shape = ImageShape.RoundedRectangle)
    {
        var button = UiBuilder.CreateButton(parent, name, placement, colour, null, fontSize, labelColour, shape);
        Text(button.Transform, "Label", UiPlacement.Fill, key, fontSize, labelColour);
        return button;
    }
}
