/*
 * Checks that RaylibSpace.ModelMatrix and RaylibSpace.Point agree: mirroring a local point and
 * applying the model matrix must give the same place as moving the point to the world and
 * mirroring it there. The test nests one transform in another, converts the inner one's world
 * matrix and multiplies by hand through ApplyColumn, so it needs no window.
 */
using System.Numerics;
using Hushstep.Desktop.Drawing;
using Hushstep.Platform;
using Hushstep.Platform.Objects;

namespace Hushstep.Desktop.Tests.Drawing;

public class RaylibSpaceTests
{
    /// <summary>Raylib's matrices apply to column vectors: p' = M p.</summary>
    private static Vector3 ApplyColumn(Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(30f, 45f, 10f, 2f)]
    [InlineData(-70f, 200f, 5f, 0.5f)]
    public void A_mesh_point_lands_where_the_world_puts_it_mirrored(float pitch, float yaw, float roll, float scale)
    {
        var runtime = new Runtime();
        var parent = new SceneObject(runtime, "Parent");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.EulerAngles = new Vector3(0, 35, 0);
        var o = new SceneObject(runtime, "Thing", parent.Transform);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalEulerAngles = new Vector3(pitch, yaw, roll);
        // The scale is uneven, 2, 1, 4 for a scale of 2, so applying scale and rotation in the
        // wrong order moves the points.
        o.Transform.LocalScale = new Vector3(scale, 1, 2 * scale);
        Matrix4x4 model = RaylibSpace.ModelMatrix(o.Transform.WorldMatrix);

        // The object's own rotation and scale leave its local origin in place, so that point shows
        // errors of position alone.
        foreach (Vector3 local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.5f, 0.7f) })
        {
            // meshes are uploaded mirrored, and the result must be the mirrored world point
            Vector3 expected = RaylibSpace.Point(o.Transform.TransformPoint(local));
            Vector3 actual = ApplyColumn(model, RaylibSpace.Point(local));
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: {actual} instead of {expected}");
        }
    }
}
