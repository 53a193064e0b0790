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
    public void MakeAhead() => _listen ??= MakeRoutine(Steps());

    protected override void OnEnable()
    {
        if (_listen is { IsDone: true }) RestartRoutine(_listen);
        else StartRoutine(ColliderOnCor());
    }

    public IEnumerator ColliderOnCor() => Steps();

    /// <summary>A wait, the sphere on, a wait, the sphere off.</summary>
    private TimedSteps Steps() => new([(null, Heard), (() => Listen(true), Live)], () => Listen(false));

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
}
