namespace Hushstep.Platform.UI;

/// <summary>
/// An on/off switch flipped by a tap. Any change of <see cref="IsOn"/> to a different value, by a tap or by code,
/// runs the change listeners; <see cref="SetIsOnWithoutNotify"/> changes it silently. Its <see cref="Graphic"/> (a
/// check mark) is shown only while it is on.
/// </summary>
public sealed class Toggle : UiControl
{
    private bool _isOn = true;
    private Image? _graphic;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The image shown while on: it is enabled while on and disabled while off.</summary>
    public Image? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public event Action<bool>? ValueChanged;

    public void AddListener(Action<bool> listener) => ValueChanged += listener;
    public void RemoveListener(Action<bool> listener) => ValueChanged -= listener;
    public void RemoveAllListeners() => ValueChanged = null;

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) UiEvents.Invoke(ValueChanged, value, Runtime, this, "value-change");
    }

    private void ShowGraphic()
    {
        if (_graphic is { IsDestroyed: false }) _graphic.Enabled = _isOn;
    }

    protected internal override void OnCreate() => ShowGraphic();

    private protected override void OnTapped() => IsOn = !_isOn;
}
