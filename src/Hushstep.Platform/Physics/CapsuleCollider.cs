using System.Numerics;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Hushstep.Platform.Physics;

/// <summary>
/// A capsule: a segment along one local axis grown by a radius, its height counting the round ends. Standing up
/// (the y axis) it is a circle on the floor plane; lying along x or z it is a stadium.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    /// <summary>The full length along the axis, round ends included; shorter than the diameter, it is a sphere.</summary>
    public float Height
    {
        get => _height;
        set
        {
            PhysicsChecks.Finite(value, nameof(Height));
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The local axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildOutline(PlaneOutline outline, Vector3 scale)
    {
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y), sz = MathF.Abs(scale.Z);
        var c = new AeVector2(Center.X * scale.X, Center.Z * scale.Z);
        // The radius scales with the larger of the two axes across the capsule, the length with its own axis.
        (float across, float along, AeVector2 axis) = _direction switch
        {
            0 => (MathF.Max(sy, sz), sx, new AeVector2(1f, 0f)),
            2 => (MathF.Max(sx, sy), sz, new AeVector2(0f, 1f)),
            _ => (MathF.Max(sx, sz), 0f, AeVector2.Zero),
        };
        float r = Extent(_radius * across);
        float half = MathF.Abs(_height) * along * 0.5f - r;
        if (half <= 0f) outline.SetCircle(c, r);
        else outline.SetStadium(c - half * axis, c + half * axis, r);
    }
}
