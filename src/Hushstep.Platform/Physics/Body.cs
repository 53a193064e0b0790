using System.Numerics;
using Hushstep.Platform.Objects;
using AeBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Hushstep.Platform.Physics;

/// <summary>How a body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by its velocity and stopped by solid colliders (the player); the step writes its position back.</summary>
    Dynamic,
    /// <summary>Moved by its transform (a behaviour, a tween or a navigation agent); pushes dynamic bodies aside.</summary>
    Kinematic,
    /// <summary>Stands where its transform puts it; set anew when the transform moves.</summary>
    Static,
}

/// <summary>
/// A physics body on the floor plane. The colliders on its object and on its children (down to the next body)
/// move with it as one. There is no gravity: the plane is the floor seen from above.
/// A disabled body is no body: its colliders stand still as static ones until it is enabled again.
/// </summary>
public sealed class Body : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private Vector3 _velocity;
    private bool _freezeRotation = true;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Simulated is not null) Runtime.Physics.KindChanged(this);
        }
    }

    /// <summary>
    /// The velocity of a dynamic body in units per second; x and z count, y is kept as given. A behaviour writes it
    /// every physics step; after the step it reads what the contacts left of it (sliding along a wall keeps only
    /// the part along the wall). Kinematic and static bodies ignore it.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            PhysicsChecks.Finite(value, nameof(Velocity));
            _velocity = value;
        }
    }

    /// <summary>On (the default), contacts never turn the body: a character does not spin when it brushes a corner.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set => _freezeRotation = value;
    }

    /// <summary>The library's body while this one takes part in the world.</summary>
    internal AeBody? Simulated { get; set; }
    internal int Index { get; set; }
    internal TransformWatch Watch;

    internal void SetVelocityFromStep(float x, float z) => _velocity = new Vector3(x, _velocity.Y, z);

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);
    protected internal override void OnDisable() => Runtime.Physics.RemoveBody(this);

    internal override void ResetRuntimeState()
    {
        Simulated = null;
        Watch = default;
    }
}
