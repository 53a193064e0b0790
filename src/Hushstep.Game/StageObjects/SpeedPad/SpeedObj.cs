using Hushstep.Game.Audio;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;
using Hushstep.Platform.Tweens;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.StageObjects.SpeedPad;

/// <summary>
/// A speed pad: a plate in the floor that gives the player stepping on it five seconds at double speed (counted
/// again from every step on, never more than double). The plate clicks, whooshes and sinks a frame later and turns
/// gray once down; stepping off lets it rise and turn white again. Nothing but the player presses it.
/// </summary>
public sealed class SpeedObj : Behaviour
{
    /// <summary>How far the plate sinks, in its holder's units, and how long the sinking and the rising take.</summary>
    public const float PressedY = -0.1f;
    public const float SinkSeconds = 0.2f;
    public const float RiseSeconds = 0.4f;
    public static readonly Colour PressedColour = new(0.5f, 0.5f, 0.5f, 1f);

    public MeshRenderer? _mesh;
    public Material? _material;

    protected override void OnFirstFrame()
    {
        _mesh = GetComponent<MeshRenderer>();
        // the plate's own copy: pressing one pad never tints another
        _material = _mesh?.Material;
        // the press and the release, their waits and their tweens made now and played again each time
        _ = SpeedUpEffectCor;
        _ = SpeedUpExitCor;
        _ = Sinking;
        _ = Rising;
    }

    private Tweener? _sink, _rise;
    private WaitThen? _press, _release;

    /// <summary>The press: a frame after the step on, a click and a whoosh, and the plate sinks and greys.</summary>
    public WaitThen SpeedUpEffectCor => _press ??= new WaitThen(this, Wait.Frame, Press);
    /// <summary>The release: a frame after the step off, the plate rises and whitens.</summary>
    public WaitThen SpeedUpExitCor => _release ??= new WaitThen(this, Wait.Frame, Release);

    private Tweener Sinking => _sink ??= Dead(Transform.TweenLocalMoveY(PressedY, SinkSeconds).SetEase(Ease.Linear).OnComplete(() => Tint(PressedColour)));
    private Tweener Rising => _rise ??= Dead(Transform.TweenLocalMoveY(0f, RiseSeconds).SetEase(Ease.Linear).OnComplete(() => Tint(Colour.White)));

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        PlayerMove.instance?.SpeedUp();
        // a release still waiting or rising is called off: the plate sinks again from where it is
        StopAllRoutines();
        SpeedUpEffectCor.Start();
        Haptic.Play(HapticKind.Light);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!other.CompareTag(PlayerBody.Tag)) return;
        StopAllRoutines();
        SpeedUpExitCor.Start();
    }

    private void Press()
    {
        SoundManager.instance?.Play(SoundId.ButtonPress);
        SoundManager.instance?.Play(SoundId.SpeedUp);
        Runtime.Tweens.KillTarget(Transform);
        Sinking.PlayAgain();
    }

    private void Release()
    {
        // a sinking cut short here never reaches its end, so the plate never turns gray on the way
        Runtime.Tweens.KillTarget(Transform);
        Rising.PlayAgain();
    }

    private void Tint(Colour c)
    {
        if (_material is not null) _material.Color = c;
    }
}
