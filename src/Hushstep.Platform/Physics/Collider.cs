using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Physics;

/// <summary>
/// A collision or trigger volume on the floor plane (x, z). It follows its object's transform (position, the turn
/// about the up axis, and the world scale) and moves with the body on its object or the nearest parent; without a
/// body it is a static collider, set wherever its transform goes but pushing nothing aside on the way. A solid
/// collider stops bodies and is hit by ray casts; a trigger stops nothing and is never hit by a ray.
/// <para>
/// A trigger and a solid collider that overlap make a contact, unless neither has a body (nothing can move such
/// two into each other, and the stage's walls and zones are many) or both move with the same body. Each step the
/// contact is reported to the behaviours (disabled ones too) of both sides, each with the other side's collider:
/// on each collider's own object and, when its body sits on a parent object, on the body's object as well.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports contacts and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Whether this trigger, when it moves with a body, reports contacts with the solid colliders that have none
    /// (the walls); on by default. A trigger that only cares who walks into it (a view cone, a catch sphere) turns
    /// it off, and the walls are then never looked at for it, not even in the broad phase.
    /// </summary>
    public bool ContactsWalls { get; set; } = true;

    /// <summary>
    /// Set on a trigger without a body that turns solid in play (a gate rising to bar the way back): the wall's body
    /// and fixtures are made at its first build and put in the world when it turns, so that turning makes nothing.
    /// </summary>
    public bool MayTurnSolid { get; set; }

    /// <summary>The offset of the shape in its object's local space (x and z count).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsChecks.Finite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's layer: what ray cast layer masks test.</summary>
    public int Layer => Object.Layer;

    /// <summary>The object's tag.</summary>
    public string Tag => Object.Tag;

    /// <summary>The enabled body on this collider's object or its nearest parent, or null: a static collider.</summary>
    public Body? AttachedBody => PhysicsWorld.FindBody(Transform);

    // made with the collider, so that an object first shown in play (a noise, a catch volume) makes nothing then
    internal ColliderState? State { get; set; } = new();

    /// <summary>
    /// Writes the footprint in the object's own plane frame (x, z), the world scale applied. The scale keeps its
    /// signs (a mirrored object mirrors offsets) and is never zero on an axis.
    /// </summary>
    internal abstract void BuildOutline(PlaneOutline outline, Vector3 scale);

    /// <summary>Tells the world to rebuild the shape at its next sync.</summary>
    protected void ShapeChanged()
    {
        if (State is { Serial: > 0 } state) Runtime.Physics.ShapeChanged(state);
    }

    protected internal sealed override void OnEnable() => Runtime.Physics.Register(this);
    protected internal sealed override void OnDisable() => Runtime.Physics.Unregister(this);

    // A copy starts without the original's fixtures and registration.
    internal override void ResetRuntimeState() => State = new ColliderState();

    /// <summary>The smallest half size or radius a shape takes: a flat or zero-scaled shape stays a thin one.</summary>
    internal const float MinExtent = 1e-3f;

    internal static float Extent(float value) => MathF.Max(MathF.Abs(value), MinExtent);
}
