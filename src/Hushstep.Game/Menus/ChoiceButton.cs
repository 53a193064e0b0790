using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Menus;

/// <summary>
/// A button that steps through a few choices (the language): a tap or Enter goes to the next one, left and right to
/// the one before or after. <see cref="stepped"/> gets +1 or -1.
/// </summary>
public sealed class ChoiceButton : Component
{
    public Action<int>? stepped;

    public void Step(int direction) => stepped?.Invoke(direction);

    protected override void OnCreate() => GetComponent<Button>()?.AddListener(() => Step(1));
}
