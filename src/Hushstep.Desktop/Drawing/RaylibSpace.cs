using System.Numerics;
using Hushstep.Platform.Maths;
using Raylib_cs;

namespace Hushstep.Desktop.Drawing;

/// <summary>
/// The world is left-handed (+z forward); Raylib's is right-handed. Mirroring z maps one onto the other with the
/// picture unchanged: +x stays screen-right for a camera looking along +z. Triangles keep their on-screen winding
/// under the mirror, so a clockwise front face of ours is uploaded with its winding reversed for Raylib.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A world matrix of ours (row vectors, as System.Numerics) as Raylib's model matrix for meshes uploaded in
    /// Raylib's space: mirror · world · mirror, transposed into Raylib's column layout.
    /// </summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 world) => Matrix4x4.Transpose(Mirror(world));

    /// <summary>A world matrix of ours seen in Raylib's space, still in row vectors: mirror · world · mirror.</summary>
    public static Matrix4x4 Mirror(in Matrix4x4 world)
    {
        Matrix4x4 m = world;
        // S·W·S with S = diag(1, 1, -1, 1) negates the entries where exactly one index is the z axis
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M43 = -m.M43;
        m.M34 = -m.M34;
        return m;
    }

    public static Color ToColor(Colour c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color ToColor(Colour c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
