using System.Collections;
using Hushstep.Game.Audio;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Tweens;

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

    private Action? _turnGrey;
    private Action? _armed;

    protected override void OnFirstFrame()
    {
        // an instance of its own, so one button turning grey leaves the others white
        _material = GetComponent<MeshRenderer>()?.Material;
        _col = GetComponent<Collider>();
        // the press and the release, their waits and their tweens made now, dead, and played again each time
        _down = Sink();
        _down.Kill();
        _up = Rise();
        _up.Kill();
        _press = new WaitThen(this, Wait.Frame, Press);
        _release = new WaitThen(this, Wait.Frame, Release);
    }

    private Tweener? _down, _up;
    private WaitThen? _press, _release;

    private Tweener Sink()
    {
        _turnGrey ??= () => { if (_material is not null) _material.Color = Down; };
        return Transform.TweenLocalMoveY(PressedY, PressSeconds).SetEase(Ease.Linear).OnComplete(_turnGrey);
    }

    private Tweener Rise()
    {
        _armed ??= () =>
        {
            if (_material is not null) _material.Color = Up;
            if (_col is not null) _col.Enabled = true;
        };
        return Transform.TweenLocalMoveY(0f, RiseSeconds).SetEase(Ease.Linear).OnComplete(_armed);
    }

    private Tweener? Again(Tweener? kept) =>
        kept is { IsActive: false } && ReferenceEquals(kept.Target, Transform) ? kept.PlayAgain() : null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _alarm?.AlarmOn();
        StopAllRoutines();
        if (_press is not null) _press.Start();
        else StartRoutine(AlarmDownCor());
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        StopAllRoutines();
        if (_release is not null) _release.Start();
        else StartRoutine(AlarmUpCor());
        if (_col is not null) _col.Enabled = false;
    }

    public IEnumerator AlarmDownCor()
    {
        yield return Wait.Frame;
        Press();
    }

    private void Press()
    {
        SoundManager.instance?.Play(SoundId.ButtonPress);
        Tween.KillTarget(Transform);
        _ = Again(_down) ?? Sink();
    }

    public IEnumerator AlarmUpCor()
    {
        yield return Wait.Frame;
        Release();
    }

    private void Release()
    {
        // a press still sinking stops where it is, without turning grey
        Tween.KillTarget(Transform);
        _ = Again(_up) ?? Rise();
    }
}
