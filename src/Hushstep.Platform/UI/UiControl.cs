using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.UI;

/// <summary>
/// What a tap works: a press that lands on its object or a child of it and is released over the same control. It
/// darkens its <see cref="TargetImage"/> while pressed and dims it while not interactable.
/// </summary>
public abstract class UiControl : Component
{
    private bool _interactable = true;
    private Image? _targetImage;
    private Colour _pressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    private Colour _disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Off: taps are still caught here (they do not fall through to what lies below) but do nothing.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) IsPressed = false;
            RefreshTint();
        }
    }

    /// <summary>The image the press feedback tints; the image on the control's own object unless set.</summary>
    public Image? TargetImage
    {
        get => _targetImage ??= Object.GetComponent<Image>();
        set
        {
            if (_targetImage is not null) _targetImage.Tint = Colour.White;
            _targetImage = value;
            RefreshTint();
        }
    }

    public Colour PressedTint { get => _pressedTint; set { _pressedTint = value; RefreshTint(); } }
    public Colour DisabledTint { get => _disabledTint; set { _disabledTint = value; RefreshTint(); } }

    /// <summary>A press that began on it is still held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>What a completed tap does.</summary>
    private protected abstract void OnTapped();

    internal void Tap()
    {
        if (_interactable && IsActiveAndEnabled) OnTapped();
    }

    internal void SetPressed(bool pressed)
    {
        IsPressed = pressed && _interactable;
        RefreshTint();
    }

    private void RefreshTint()
    {
        // before its creation call the control may not be on an object yet; its enable call tints it
        if (!Created || IsDestroyed) return;
        Image? image = TargetImage;
        if (image is null) return;
        image.Tint = !IsActiveAndEnabled ? Colour.White : !_interactable ? _disabledTint : IsPressed ? _pressedTint : Colour.White;
    }

    protected internal override void OnEnable() => RefreshTint();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        RefreshTint();
    }

    internal override void ResetRuntimeState() => IsPressed = false;
}
