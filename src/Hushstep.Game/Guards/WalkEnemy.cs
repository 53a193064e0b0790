using System.Numerics;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Timing;

namespace Hushstep.Game.Guards;

/// <summary>
/// The guard that walks its route of patrol points in a loop, chases what it sees or hears, looks around where
/// it lost it, walks back to where it started and takes up the route at the point it was heading for.
/// </summary>
public sealed class WalkEnemy : EnemyController
{
    public Vector3[] PatrolPointer = Array.Empty<Vector3>();
    public int PatrolIndex;
    public float oriSpeed;

    protected override void OnFirstFrame()
    {
        // stage files refuse a route without points; a guard made without one keeps to where it stands
        if (PatrolPointer.Length == 0) PatrolPointer = new[] { Transform.Position };
        oriSpeed = SetUp(_state.Patrol, static () => GuardPose.Walk, 1f);
        _lookedAround = new WaitThen(this, LookAroundWait, LookedAround);
        PatrolIndex = 0;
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

    private void NextPatrolPoint()
    {
        Agent.SetDestination(PatrolPointer[PatrolIndex]);
        PatrolIndex = (PatrolIndex + 1) % PatrolPointer.Length;
    }

    protected override void OnFrame()
    {
        if (isEnd) return;
        var agent = Agent;
        switch (stateIndex)
        {
            case _state.Patrol:
                agent.Speed = oriSpeed;
                // with the clock stopped the guard keeps its point
                if (agent.RemainingDistance <= ArriveDistance && Runtime.Time.DeltaTime != 0f) NextPatrolPoint();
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
                // after the walk home it heads again for the point it was heading for before the chase
                PatrolIndex = (PatrolIndex + PatrolPointer.Length - 1) % PatrolPointer.Length;
                break;
            case _state.BacktoOriPosComplete:
                if (agent.RemainingDistance == 0f)
                {
                    ArriveHome();
                    SetAnimation(GuardPose.Walk);
                    stateIndex = _state.Patrol;
                }
                break;
            case _state.HearSound:
                HearTimer += Runtime.Time.DeltaTime;
                if (HearTimer > HearTimertemp)
                {
                    HearFloatTimer = 0f;
                    QuestionEffectOff();
                    SetAnimation(GuardPose.Walk);
                    stateIndex = _state.Patrol;
                }
                else if (agent.RemainingDistance <= ArriveDistance)
                {
                    NextPatrolPoint();
                }
                break;
        }
    }

    private static readonly WaitSeconds LookAroundWait = Wait.Seconds(3f);
    private WaitThen? _lookedAround;

    /// <summary>After looking around, still calm: the walk back to where it started.</summary>
    private void LookedAround()
    {
        if (stateIndex != _state.Idle) return;
        stateIndex = _state.BacktoOriPosComplete;
        Agent.Speed = oriSpeed;
        SetAnimation(GuardPose.Walk);
    }
}
