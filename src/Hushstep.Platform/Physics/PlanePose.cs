using System.Numerics;
using AeTransform = nkast.Aether.Physics2D.Common.Transform;
using AeVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Hushstep.Platform.Objects.Transform;

namespace Hushstep.Platform.Physics;

/// <summary>
/// Where an object stands on the floor plane, in the physics library's terms: the plane point (x, z) and the turn in
/// radians counted counter-clockwise in that plane. A yaw of y degrees about the world's up axis is a plane angle of
/// -y: the world is left-handed, so turning forward (+z) toward right (+x) is clockwise seen in (x, z).
/// </summary>
internal readonly struct PlanePose(AeVector2 position, float angle)
{
    public static readonly PlanePose Identity = new(AeVector2.Zero, 0f);

    public readonly AeVector2 Position = position;
    public readonly float Angle = angle;

    public bool IsFinite => float.IsFinite(Position.X) && float.IsFinite(Position.Y) && float.IsFinite(Angle);

    /// <summary>The pose of a transform; pitch and roll are ignored, only the turn about the up axis counts.</summary>
    public static PlanePose Of(Transform t)
    {
        Vector3 p = t.Position;
        return new PlanePose(new AeVector2(p.X, p.Z), AngleOf(t.Rotation));
    }

    public static float AngleOf(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z > 1e-8f) return -MathF.Atan2(f.X, f.Z);
        // pitched straight up or down: the right axis still lies in the plane
        Vector3 r = Vector3.Transform(Vector3.UnitX, q);
        return -MathF.Atan2(-r.Z, r.X);
    }

    public AeTransform ToAether() => new(Position, Angle);

    /// <summary>A point given in this pose's frame, in the frame this pose is given in.</summary>
    public AeVector2 Apply(AeVector2 local)
    {
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        return new AeVector2(Position.X + c * local.X - s * local.Y, Position.Y + s * local.X + c * local.Y);
    }

    /// <summary>The pose of <paramref name="other"/> seen from this one (this⁻¹ · other).</summary>
    public PlanePose Relative(PlanePose other)
    {
        float c = MathF.Cos(Angle), s = MathF.Sin(Angle);
        float dx = other.Position.X - Position.X, dy = other.Position.Y - Position.Y;
        return new PlanePose(new AeVector2(c * dx + s * dy, -s * dx + c * dy), WrapAngle(other.Angle - Angle));
    }

    /// <summary>Close enough that rebuilding a shape for the difference would only chase rounding.</summary>
    public bool Near(PlanePose other) =>
        MathF.Abs(Position.X - other.Position.X) < 1e-4f && MathF.Abs(Position.Y - other.Position.Y) < 1e-4f &&
        MathF.Abs(WrapAngle(Angle - other.Angle)) < 1e-4f;

    /// <summary>An angle brought into [-π, π].</summary>
    public static float WrapAngle(float a)
    {
        if (a >= -MathF.PI && a <= MathF.PI) return a;
        a = MathF.IEEERemainder(a, 2f * MathF.PI);
        return a;
    }
}
