using System.Numerics;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>A box; on the floor plane its x and z sides make a rectangle, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>The full size in local units; only x and z count on the plane.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            PhysicsChecks.Finite(value, nameof(Size));
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildOutline(PlaneOutline outline, Vector3 scale)
    {
        float hx = Extent(_size.X * scale.X * 0.5f), hz = Extent(_size.Z * scale.Z * 0.5f);
        float cx = Center.X * scale.X, cz = Center.Z * scale.Z;
        Span<AeVector2> corners =
        [
            new(cx - hx, cz - hz), new(cx + hx, cz - hz), new(cx + hx, cz + hz), new(cx - hx, cz + hz),
        ];
        outline.SetPolygon(corners);
    }
}
