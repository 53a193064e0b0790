using Hushstep.Game.Audio;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.Alarm;

/// <summary>
/// The floor button wired to an alarm. The player stepping on it rings the alarm and sinks it with a clack (grey
/// once it is down); stepping off lets it rise slowly, and it cannot be pressed again until it is fully up.
/// </summary>
public sealed class AlarmButton : Behaviour
{
    /// <summary>How far the button sinks, and how long the sink and the rise take.</summary>
    public const float PressedY = -0.1f, PressSeconds = 0.2f, RiseSeconds = 1.6f;

    public static readonly Colour Up = new(1f, 1f, 1f, 1f);
    public static readonly Colour Down = new(0.5f, 0.5f, 0.5f, 1f);

    public AlarmObj? _alarm;
    public Material? _material;
    public Collider? _col;

    protected override void OnFirstFrame()
    {
        // an instance of its own, so one button turning grey leaves the others white
        _material = GetComponent<MeshRenderer>()?.Material;
        _col = GetComponent<Collider>();
        // the press and the release, their waits and their tweens made now and played again each time
        _ = AlarmDownCor;
        _ = AlarmUpCor;
        _ = Sinking;
        _ = Rising;
    }

    private Tweener? _down, _up;
    private WaitThen? _press, _release;

    /// <summary>The press: a frame after the step on, a clack, and the button sinks and greys.</summary>
    public WaitThen AlarmDownCor => _press ??= new WaitThen(this, Wait.Frame, Press);
    /// <summary>The release: a frame after the step off, the button rises slowly and can be pressed again once up.</summary>
    public WaitThen AlarmUpCor => _release ??= new WaitThen(this, Wait.Frame, Release);

    private Tweener Sinking => _down ??= Dead(Transform.TweenLocalMoveY(PressedY, PressSeconds).SetEase(Ease.Linear).OnComplete(() =>
    {
        if (_material is not null) _material.Color = Down;
    }));

    private Tweener Rising => _up ??= Dead(Transform.TweenLocalMoveY(0f, RiseSeconds).SetEase(Ease.Linear).OnComplete(() =>
    {
        if (_material is not null) _material.Color = Up;
        if (_col is not null) _col.Enabled = true;
    }));

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        _alarm?.AlarmOn();
        StopAllRoutines();
        AlarmDownCor.Start();
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        StopAllRoutines();
        AlarmUpCor.Start();
        if (_col is not null) _col.Enabled = false;
    }

    private void Press()
    {
        SoundManager.instance?.Play(SoundId.ButtonPress);
        Runtime.Tweens.KillTarget(Transform);
        Sinking.PlayAgain();
    }

    private void Release()
    {
        // a press still sinking stops where it is, without turning grey
        Runtime.Tweens.KillTarget(Transform);
        Rising.PlayAgain();
    }
}
