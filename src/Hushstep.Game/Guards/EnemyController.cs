using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Navigation;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Routines;
using Hushstep.Platform.Services;
using Hushstep.Platform.Timing;
using Hushstep.Platform.Tweens;
using static Hushstep.Platform.Tweens.KeptTweens;

namespace Hushstep.Game.Guards;

/// <summary>
/// What every guard shares: its state, the hearing timers, its home, the two alert marks and the three ways the
/// rest of the game acts on it (its cone sees the player, a noise reaches it, its catch volume caught the player).
/// Each kind runs its own per-frame state machine over <see cref="_state"/>.
/// </summary>
public abstract class EnemyController : Behaviour
{
    /// <summary>The guard states; the numbers are fixed.</summary>
    public enum _state
    {
        Idle = 0,
        Sleep = 1,
        WakeUp = 2,
        Patrol = 3,
        BacktoOriPos = 4,
        BacktoOriPosComplete = 5,
        GotoPos = 6,
        HearSound = 7,
        Catch = 8,
    }


    /// <summary>Remaining path distance under which a walking guard counts as arrived.</summary>
    protected const float ArriveDistance = 0.2f;

    public SphereCollider? catchCollider;
    public SceneObject? SurprisedEffect;
    public SceneObject? QuestionEffect;
    public NavAgent? _navMesh;
    public SceneObject? _player;
    public Animator? _ani;
    public Vector3 oriPos;
    public Vector3 oriRot;
    public Vector3 goalPos;
    public Vector3 lookRotation;
    public float HearTimer;
    public float HearFloatTimer;
    public float HearFloattemp;
    public float HearTimertemp;
    public bool isEnd;
    public bool isWatchingPlayer;
    /// <summary>What last sent the guard after a target: its eyes (the player seen) or its ears (a noise).</summary>
    public GameFlow.CatchCause alertedBy;
    public _state stateIndex;

    private Action? _hideQuestion;
    private Action? _lookBack;
    // The marks' tweens and the turns are made once and played again each time (a tween still running when it is
    // asked for again is left to run and a new one made, as before); so are the timed steps after a chase.
    private Tweener? _spotPop;
    private Tweener? _askPop;
    private Tweener? _askHide;
    private Tweener? _lookLeft;
    private Tweener? _lookRight;
    private Tweener? _turnHome;
    private Vector3 _turnHomeTo;
    private WaitThen? _arrived;

    /// <summary>
    /// <paramref name="kept"/> played again when it is dead and still keyed by <paramref name="target"/>; null when a
    /// new one must be made (none yet, still running, or made for another target).
    /// </summary>
    /// <summary>Alert: the collected hearing time has reached the threshold, so the next noise sends it running.</summary>
    protected bool IsAlert => HearFloatTimer >= HearFloattemp;

    protected NavAgent Agent => _navMesh ?? throw new InvalidOperationException($"guard '{Name}' has no navigation agent");

    /// <summary>
    /// The common set-up, in its order, around the kind's own steps: the kind's first state, the references, the
    /// walking speed as the agent has it, the home, the marks hidden, the first pose, the timers, the guard list.
    /// </summary>
    protected float SetUp(_state initial, Func<int> firstPose, float hearTimertemp, bool resetWatching = true, Action? afterAgent = null, Action? afterMarks = null)
    {
        stateIndex = initial;
        _player = PlayerMove.instance?.Object;
        _navMesh = GetComponent<NavAgent>();
        afterAgent?.Invoke();
        float oriSpeed = Agent.Speed;
        oriPos = Transform.Position;
        oriRot = Transform.LocalEulerAngles;
        SurprisedEffect?.SetActive(false);
        QuestionEffect?.SetActive(false);
        afterMarks?.Invoke();
        _ani = GetComponent<Animator>();
        _ani?.SetInteger(Animator.ClipParameter, firstPose());
        HearTimer = 0f;
        HearFloatTimer = 0f;
        isEnd = false;
        if (resetWatching) isWatchingPlayer = false;
        GameManager.instace?._enemys.Add(Object);
        HearFloattemp = 0.5f;
        HearTimertemp = hearTimertemp;
        MakeAhead();
        return oriSpeed;
    }

    /// <summary>
    /// The marks' pops and hide, the look around, the turn home and the step after arriving, made now and dead, so
    /// the first chase or noise makes nothing; each is played again as the later ones are.
    /// </summary>
    private void MakeAhead()
    {
        if (SurprisedEffect is { } spot) _spotPop = Dead(SpotPop(spot.Transform));
        if (QuestionEffect is { } ask)
        {
            _askPop = Dead(AskPop(ask.Transform));
            _askHide = Dead(AskHide(ask.Transform));
        }
        _lookLeft = Dead(LookLeft());
        _lookRight = Dead(LookRight());
        _turnHome = Dead(TurnHome());
        _turnHomeTo = oriRot;
        // the chase starts it on each frame it is there: the run of the frame before is still waiting
        _arrived = new WaitThen(this, Wait.Frame, Arrived, ahead: 2);
    }

    private static Tweener SpotPop(Transform mark) => mark.TweenScale(2f, 0.3f).SetEase(Ease.OutBack);
    private static Tweener AskPop(Transform mark) => mark.TweenScale(2f, 0.3f).SetEase(Ease.OutBack);

    private Tweener AskHide(Transform mark)
    {
        _hideQuestion ??= () => QuestionEffect?.SetActive(false);
        return mark.TweenScale(0f, 0.3f).SetDelay(0.3f).SetEase(Ease.InBack).OnComplete(_hideQuestion);
    }

    private Tweener LookLeft()
    {
        _lookBack ??= LookBack;
        return Transform.TweenLocalRotate(new Vector3(0f, 30f, 0f), 1f, RotateMode.LocalAxisAdd).OnComplete(_lookBack);
    }

    private Tweener LookRight() => Transform.TweenLocalRotate(new Vector3(0f, -60f, 0f), 2f, RotateMode.LocalAxisAdd);
    private Tweener TurnHome() => Transform.TweenLocalRotate(oriRot, 0.5f, RotateMode.Fast);

    protected void SetAnimation(int value) => _ani?.SetInteger(Animator.ClipParameter, value);

    protected Vector3 PlayerPosition => _player is { IsDestroyed: false } p ? p.Transform.Position : Transform.Position;

    // ---- the marks ----

    public void SurprisedEffectShow()
    {
        if (SurprisedEffect is null || SurprisedEffect.ActiveSelf) return;
        SoundManager.instance?.Play(SoundId.GuardSpots);
        SurprisedEffect.Transform.LocalScale = Vector3.Zero;
        QuestionEffect?.SetActive(false);
        SurprisedEffect.SetActive(true);
        _spotPop = Again(_spotPop, SurprisedEffect.Transform) ?? SpotPop(SurprisedEffect.Transform);
        Haptic.Play(HapticKind.Medium);
    }

    public void QuestionEffectShow()
    {
        SoundManager.instance?.Play(SoundId.GuardHears);
        if (QuestionEffect is null) return;
        // cancels a shrink still pending from an earlier calm-down
        Runtime.Tweens.KillTarget(QuestionEffect.Transform);
        QuestionEffect.Transform.LocalScale = Vector3.Zero;
        SurprisedEffect?.SetActive(false);
        QuestionEffect.SetActive(true);
        _askPop = Again(_askPop, QuestionEffect.Transform) ?? AskPop(QuestionEffect.Transform);
        Haptic.Play(HapticKind.Light);
    }

    public void QuestionEffectOff()
    {
        if (QuestionEffect is null) return;
        _askHide = Again(_askHide, QuestionEffect.Transform) ?? AskHide(QuestionEffect.Transform);
    }

    // ---- what the rest of the game calls ----

    /// <summary>The view cone sees the player this physics step.</summary>
    public virtual void FindPlayer()
    {
        goalPos = PlayerPosition;
        Agent.SetDestination(goalPos);
        alertedBy = GameFlow.CatchCause.Eyes;
        HearFloatTimer = HearFloattemp;
        if (stateIndex != _state.GotoPos)
        {
            SurprisedEffectShow();
            stateIndex = _state.GotoPos;
        }
    }

    /// <summary>A noise from <paramref name="soundObj"/> reaches the guard (every physics step of the running noise).</summary>
    public virtual void HearSound(SceneObject soundObj)
    {
        if (stateIndex == _state.GotoPos)
        {
            // a guard with the player in sight does not turn aside for a noise
            if (!isWatchingPlayer) goalPos = soundObj.Transform.Position;
            return;
        }
        if (!IsAlert)
        {
            HearTimer = 0f;
            HearFloatTimer += Runtime.Time.DeltaTime;
            if (stateIndex != _state.HearSound)
            {
                QuestionEffectShow();
                stateIndex = _state.HearSound;
            }
            return;
        }
        SurprisedEffectShow();
        goalPos = soundObj.Transform.Position;
        Agent.SetDestination(goalPos);
        alertedBy = GameFlow.CatchCause.Ears;
        stateIndex = _state.GotoPos;
    }

    /// <summary>The catch volume caught the player: the guard stops for good and turns to face them.</summary>
    public virtual void GotCatch()
    {
        isEnd = true;
        SetAnimation(GuardPose.Catch);
        stateIndex = _state.Catch;
        goalPos = Transform.Position;
        var body = GetComponent<Body>();
        if (body is not null) body.Velocity = Vector3.Zero;
        Agent.Speed = 0f;
        Runtime.Tweens.KillTarget(Transform);
        Vector3 toPlayer = PlayerPosition - Transform.Position;
        if (toPlayer.LengthSquared() < 1e-10f) return;
        Quaternion q = Rotations.LookRotation(toPlayer);
        // only the turn about the vertical axis: a catcher never tips over toward a player below or above it
        var turn = new Quaternion(0f, q.Y, 0f, q.W);
        Transform.TweenRotate(Quaternion.Normalize(turn), 0.2f);
    }

    // ---- the chase, shared by the awake kinds ----

    /// <summary>Running to <see cref="goalPos"/>; gives up one frame after arriving there without the player in sight.</summary>
    protected void GotoPosStep(float oriSpeed)
    {
        Runtime.Tweens.KillTarget(Transform);
        var agent = Agent;
        agent.SetDestination(goalPos);
        agent.Speed = oriSpeed + 0.5f;
        SetAnimation(GuardPose.Run);
        catchCollider?.Object.SetActive(true);
        if (agent.RemainingDistance < ArriveDistance && !isWatchingPlayer) (_arrived ??= new WaitThen(this, Wait.Frame, Arrived)).Start();
    }

    /// <summary>A frame after arriving: the catch volume off, the question mark up, and back home.</summary>
    private void Arrived()
    {
        catchCollider?.Object.SetActive(false);
        QuestionEffectShow();
        stateIndex = _state.BacktoOriPos;
    }

    /// <summary>Looks left and right where the trail ended.</summary>
    protected void LookAround()
    {
        SetAnimation(GuardPose.LookAround);
        Runtime.Tweens.KillTarget(Transform);
        _lookLeft = Again(_lookLeft, Transform) ?? LookLeft();
        Agent.Speed = 0f;
    }

    private void LookBack() => _lookRight = Again(_lookRight, Transform) ?? LookRight();

    /// <summary>Home again: calm, the question mark away, turned back to the home orientation.</summary>
    protected void ArriveHome()
    {
        HearFloatTimer = 0f;
        QuestionEffectOff();
        Runtime.Tweens.KillTarget(Transform);
        _turnHome = _turnHomeTo == oriRot ? Again(_turnHome, Transform) : null;
        if (_turnHome is null)
        {
            _turnHome = TurnHome();
            _turnHomeTo = oriRot;
        }
    }
}
