namespace Hushstep.Platform.UI;

/// <summary>Runs its listeners when tapped.</summary>
public sealed class Button : UiControl
{
    public event Action? Clicked;

    public void AddListener(Action listener) => Clicked += listener;
    public void RemoveListener(Action listener) => Clicked -= listener;
    public void RemoveAllListeners() => Clicked = null;

    /// <summary>Runs the listeners as a tap would, interactable or not (for scene code and debug tools).</summary>
    public void Click() => UiEvents.Invoke(Clicked, Runtime, this, "click");

    private protected override void OnTapped() => Click();
}
