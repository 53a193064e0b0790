using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.Player;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Timing;

namespace Hushstep.Game.Guards;

/// <summary>
/// The guard that sleeps at its place until enough noise wakes it; awake, it gets up and runs at the player for
/// good. Its heavy footsteps shake the camera when the player is near.
/// </summary>
public sealed class SleepEnemy : EnemyController
{
    /// <summary>Footsteps closer to the player than this are heard and felt.</summary>
    public const float FootStepReach = 3f;

    public SceneObject? sleepEffect;
    public float oriSpeed;
    public CameraMove? _camera;

    protected override void OnFirstFrame()
    {
        oriSpeed = SetUp(_state.Sleep, static () => GuardPose.Sleep, 1f, resetWatching: false,
            afterAgent: () => _camera = Camera.FindMain(Runtime)?.GetComponent<CameraMove>(),
            afterMarks: () => sleepEffect?.SetActive(true));
        _getUp = GetUp();
    }

    public override void HearSound(SceneObject soundObj)
    {
        // where the noise came from does not matter: a woken sleeper runs at the player
        _ = soundObj;
        if (IsAlert)
        {
            if (SurprisedEffect is { ActiveSelf: true }) return;
            SurprisedEffectShow();
            alertedBy = GameFlow.CatchCause.Ears;
            sleepEffect?.SetActive(false);
            stateIndex = _state.WakeUp;
            return;
        }
        HearTimer = 0f;
        HearFloatTimer += Runtime.Time.DeltaTime;
        if (stateIndex != _state.HearSound)
        {
            QuestionEffectShow();
            stateIndex = _state.HearSound;
        }
    }

    protected override void OnFrame()
    {
        if (isEnd) return;
        switch (stateIndex)
        {
            case _state.HearSound:
                // it stirs but sleeps on: the sleep pose and the sleeping effect stay
                HearTimer += Runtime.Time.DeltaTime;
                if (HearTimer > HearTimertemp)
                {
                    HearFloatTimer = 0f;
                    QuestionEffectOff();
                    stateIndex = _state.Sleep;
                }
                break;
            case _state.WakeUp:
                SetAnimation(GuardPose.WakeUp);
                stateIndex = _state.Idle;
                (_getUp ??= GetUp()).Start();
                break;
            case _state.GotoPos:
                var agent = Agent;
                agent.SetDestination(PlayerPosition);
                agent.Speed = oriSpeed;
                SetAnimation(GuardPose.SleeperChase);
                catchCollider?.Object.SetActive(true);
                break;
        }
    }

    /// <summary>Getting up takes this long; then it runs at the player.</summary>
    private static readonly WaitSeconds GetUpWait = Wait.Seconds(1.8f);
    private WaitThen? _getUp;

    private WaitThen GetUp() => new(this, GetUpWait, () => stateIndex = _state.GotoPos);

    /// <summary>A footfall of the woken guard's clips.</summary>
    public void FootStep()
    {
        if (Vector3.Distance(Transform.Position, PlayerPosition) >= FootStepReach) return;
        SoundManager.instance?.Play(SoundId.FootstepSleeper);
        _camera?.CameraShake(0.05f, 0.03f, true);
    }
}
