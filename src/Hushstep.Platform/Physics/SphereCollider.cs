using System.Numerics;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>A sphere; on the floor plane a circle. It stays round under any scale: the largest axis counts.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsChecks.Finite(value, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildOutline(PlaneOutline outline, Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        outline.SetCircle(new AeVector2(Center.X * scale.X, Center.Z * scale.Z), Extent(_radius * s));
    }
}
