using System.Numerics;

namespace Hushstep.Platform.Physics;

/// <summary>Guards on values that would poison the physics library's tree if they got in.</summary>
internal static class PhysicsChecks
{
    public static void Finite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "must be a finite number");
    }

    public static void Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(name, value, "must be finite");
    }
}
