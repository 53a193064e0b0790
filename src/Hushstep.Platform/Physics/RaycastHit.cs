using System.Numerics;
using Transform = Hushstep.Platform.Objects.Transform;

namespace Hushstep.Platform.Physics;

/// <summary>What a ray cast hit first.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Transform transform, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Transform = transform;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit (null on a miss).</summary>
    public Collider Collider { get; }

    /// <summary>The transform of the collider's body's object when it has a body, else the collider's own.</summary>
    public Transform Transform { get; }

    /// <summary>Where the ray met the collider's edge, at the height of the ray's origin.</summary>
    public Vector3 Point { get; }

    /// <summary>The outward normal of the edge hit, on the plane (y = 0).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the origin to <see cref="Point"/> on the plane.</summary>
    public float Distance { get; }
}
