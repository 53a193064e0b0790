using System.Collections;
using Hushstep.Game.Guards;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Routines;

namespace Hushstep.Game.StageObjects.Alarm;

/// <summary>
/// The alarm's noise: each time it is shown, its sphere listens for a tenth of a second, and every guard whose
/// body is inside then is called to it at once, a sleeper woken.
/// </summary>
public sealed class AlarmSound : Behaviour
{
    /// <summary>How long the sphere calls guards after the alarm starts.</summary>
    public const float LiveSeconds = 0.1f;

    public SphereCollider? _collider;

    private static readonly WaitSeconds Live = Wait.Seconds(LiveSeconds);
    private Routine? _listen;

    /// <summary>The listening steps made ahead (the sphere is hidden until the first ring), so a ring makes nothing.</summary>
    public void MakeAhead() => _listen ??= MakeRoutine(new TimedSteps(() => Listen(true), Live, () => Listen(false)));

    protected override void OnEnable()
    {
        if (_listen is { IsDone: true }) RestartRoutine(_listen);
        else StartRoutine(ColliderOnCor());
    }

    public IEnumerator ColliderOnCor()
    {
        Listen(true);
        yield return Live;
        Listen(false);
    }

    private void Listen(bool on)
    {
        if (_collider is not null) _collider.Enabled = on;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        var guard = other.GetComponent<EnemyController>();
        if (guard is null) return;
        // far past the alertness threshold: the guard reacts to this one noise as to a sighting
        guard.HearFloatTimer = 100f;
        guard.HearSound(Object);
    }
}
