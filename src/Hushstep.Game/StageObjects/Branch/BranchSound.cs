using System.Collections;
using Hushstep.Game.Guards;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Routines;

namespace Hushstep.Game.StageObjects.Branch;

/// <summary>
/// The snap of a branch as guards hear it: 0.3 s after it is shown its sphere listens for a tenth of a second,
/// and every guard whose body is inside then is called to it at once, a sleeper woken.
/// </summary>
public sealed class BranchSound : Behaviour
{
    public const float HeardAfter = 0.3f, LiveSeconds = 0.1f;

    public SphereCollider? _collider;

    private static readonly WaitSeconds Heard = Wait.Seconds(HeardAfter), Live = Wait.Seconds(LiveSeconds);
    private Routine? _listen;

    /// <summary>The listening steps made ahead (the sphere is hidden until the first snap), so a snap makes nothing.</summary>
    public void MakeAhead() => _listen ??= MakeRoutine(new ListenSteps(this));

    protected override void OnEnable()
    {
        if (_listen is { IsDone: true }) RestartRoutine(_listen);
        else StartRoutine(ColliderOnCor());
    }

    public IEnumerator ColliderOnCor() => new ListenSteps(this);

    private void Listen(bool on)
    {
        if (_collider is not null) _collider.Enabled = on;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        var guard = other.GetComponent<EnemyController>();
        if (guard is null) return;
        guard.HearFloatTimer = 100f;
        guard.HearSound(Object);
    }

    /// <summary>The steps of <see cref="ColliderOnCor"/>: a wait, the sphere on, a wait, the sphere off.</summary>
    private sealed class ListenSteps(BranchSound sound) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = Heard;
                    return true;
                case 1:
                    _step = 2;
                    sound.Listen(true);
                    Current = Live;
                    return true;
                case 2:
                    _step = 3;
                    Current = null;
                    sound.Listen(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }
    }
}
