using Hushstep.Platform.Objects;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Keeps a label as transparent as the image it sits on, so fading an image (a title, a prompt, the splash) fades
/// its text with it.
/// </summary>
public sealed class AlphaFollower : Behaviour
{
    public Image? source;
    private Text? _text;
    private float _baseAlpha = 1f;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        if (_text is not null) _baseAlpha = _text.Color.A;
        source ??= Transform.Parent?.Object.GetComponent<Image>();
    }

    protected override void OnFrame() => Follow();

    protected override void OnFirstFrame() => Follow();

    private void Follow()
    {
        if (_text is null || source is null) return;
        float a = source.Object.ActiveInHierarchy ? source.Color.A * _baseAlpha : 0f;
        if (_text.Color.A != a) _text.Color = _text.Color with { A = a };
    }
}
