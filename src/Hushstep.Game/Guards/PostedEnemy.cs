using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Timing;

namespace Hushstep.Game.Guards;

/// <summary>
/// A guard at a post, in one of six idle poses: it chases what it sees or hears, looks around where it lost it,
/// walks back to its post and takes up its post orientation again. <see cref="StayEnemy"/> stands still;
/// <see cref="StayAroundEnemy"/> also turns on the spot.
/// </summary>
public abstract class PostedEnemy : EnemyController
{
    public float oriSpeed;
    public int[] aniarr = Array.Empty<int>();

    /// <summary>How long a suspicious guard waits without a new noise before it calms down.</summary>
    protected abstract float CalmDownSeconds { get; }

    protected override void OnFirstFrame()
    {
        aniarr = new int[6];
        oriSpeed = SetUp(_state.Idle, RandIdleAniInt, CalmDownSeconds);
        _lookedAround = new WaitThen(this, LookAroundWait, LookedAround);
    }

    private int RandIdleAniInt()
    {
        aniarr[0] = GuardPose.Idle;
        aniarr[1] = GuardPose.IdleHandsBehind;
        aniarr[2] = GuardPose.IdleArmsFolded;
        aniarr[3] = GuardPose.IdleGlancing;
        aniarr[4] = GuardPose.IdleTapping;
        aniarr[5] = GuardPose.IdleStretching;
        return aniarr[Runtime.Random.Next(0, 6)];
    }

    public override void FindPlayer()
    {
        if (stateIndex != _state.GotoPos) StopAllRoutines();
        base.FindPlayer();
    }

    public override void GotCatch()
    {
        StopAllRoutines();
        base.GotCatch();
    }

    protected override void OnFrame()
    {
        if (isEnd) return;
        var agent = Agent;
        switch (stateIndex)
        {
            case _state.Idle:
                IdleStep();
                break;
            case _state.GotoPos:
                GotoPosStep(oriSpeed);
                break;
            case _state.BacktoOriPos:
                agent.SetDestination(oriPos);
                StopAllRoutines();
                LookAround();
                (_lookedAround ??= new WaitThen(this, LookAroundWait, LookedAround)).Start();
                stateIndex = _state.Idle;
                break;
            case _state.BacktoOriPosComplete:
                if (agent.RemainingDistance == 0f)
                {
                    ArriveHome();
                    SetAnimation(RandIdleAniInt());
                    stateIndex = _state.Idle;
                }
                break;
            case _state.HearSound:
                // a suspicious posted guard stays on the spot, in the pose it had
                HearTimer += Runtime.Time.DeltaTime;
                if (HearTimer > HearTimertemp)
                {
                    HearFloatTimer = 0f;
                    QuestionEffectOff();
                    stateIndex = _state.Idle;
                }
                break;
        }
    }

    /// <summary>The per-frame work at rest; a turning guard turns here.</summary>
    protected virtual void IdleStep() { }

    private static readonly WaitSeconds LookAroundWait = Wait.Seconds(2f);
    private WaitThen? _lookedAround;

    /// <summary>After looking around, still calm: back to the post.</summary>
    private void LookedAround()
    {
        if (stateIndex != _state.Idle) return;
        Agent.SetDestination(oriPos);
        stateIndex = _state.BacktoOriPosComplete;
        Agent.Speed = oriSpeed;
        SetAnimation(GuardPose.Walk);
    }
}
