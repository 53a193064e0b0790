using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Routines;

namespace Hushstep.Game.Guards;

/// <summary>
/// A noise as guards hear it (an alarm's ringing, a branch's snap): each time it is shown, after
/// <see cref="HeardAfter"/> its sphere listens for a tenth of a second, and every guard whose body is inside then is
/// called to it at once, a sleeper woken.
/// </summary>
public sealed class NoiseSphere : Behaviour
{
    /// <summary>How long the sphere calls guards once it listens.</summary>
    public const float LiveSeconds = 0.1f;

    public SphereCollider? _collider;
    private static readonly WaitSeconds Live = Wait.Seconds(LiveSeconds);
    private Routine? _listen;

    /// <summary>Seconds between the noise showing and its sphere listening.</summary>
    public float HeardAfter { get; private set; }

    /// <summary>
    /// A hidden (and so silent) noise of <paramref name="radius"/> under <paramref name="parent"/>, with its ring on
    /// the floor in <paramref name="ringColour"/>.
    /// </summary>
    public static SceneObject Add(string name, Transform parent, Vector3 localPosition, float radius, float heardAfter, float ringWidth, Colour ringColour)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = radius;
        sphere.Enabled = false;
        var noise = o.AddComponent<NoiseSphere>();
        noise._collider = sphere;
        noise.HeardAfter = heardAfter;
        NoiseRing.Add(o.Transform, radius, ringWidth, ringColour);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The listening steps, made once (ahead, by the object the noise belongs to, since the sphere is hidden until
    /// the first noise) and started again each time it is shown.
    /// </summary>
    public Routine ColliderOnCor => _listen ??= MakeRoutine(HeardAfter > 0f
        ? new TimedSteps([(null, Wait.Seconds(HeardAfter)), (() => Listen(true), Live)], () => Listen(false))
        : new TimedSteps(() => Listen(true), Live, () => Listen(false)));

    protected override void OnEnable()
    {
        if (ColliderOnCor.IsDone) RestartRoutine(ColliderOnCor);
    }

    private void Listen(bool on)
    {
        if (_collider is not null) _collider.Enabled = on;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GuardBuilder.Tag)) return;
        var guard = other.GetComponent<EnemyController>();
        if (guard is null) return;
        // far past the alertness threshold: the guard reacts to this one noise as to a sighting
        guard.HearFloatTimer = 100f;
        guard.HearSound(Object);
    }
}
