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

    protected override void OnEnable() => StartRoutine(ColliderOnCor());

    public IEnumerator ColliderOnCor()
    {
        yield return Wait.Seconds(HeardAfter);
        if (_collider is not null) _collider.Enabled = true;
        yield return Wait.Seconds(LiveSeconds);
        if (_collider is not null) _collider.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        var guard = other.GetComponent<EnemyController>();
        if (guard is null) return;
        guard.HearFloatTimer = 100f;
        guard.HearSound(Object);
    }
}
