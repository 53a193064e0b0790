using System.Numerics;
using Hushstep.Desktop.Drawing;
using Raylib_cs;

namespace Hushstep.Desktop.Editing;

/// <summary>
/// What the plan is drawn with, in world positions on the floor: seen from above (<see cref="TopPen"/>) or through
/// the stage's own camera (<see cref="CameraPen"/>). The plan's drawing says what goes where once, for both.
/// </summary>
public interface IPlanPen
{
    /// <summary>A floor cell's square, raised to a block of <paramref name="height"/> when it is more than 0.</summary>
    void Cell(Vector3 centre, Color colour, float height);
    /// <summary>A filled fan from <paramref name="centre"/> through <paramref name="rim"/> (a view cone).</summary>
    void Fan(Vector3 centre, IReadOnlyList<Vector3> rim, Color colour);
    void Line(Vector3 from, Vector3 to, Color colour, float thickness);
    void Ring(Vector3 centre, float radius, Color colour);
    void Disc(Vector3 centre, float radius, Color colour);
    /// <summary>A bar (a door's leaf) of a length and width, turned by <paramref name="degrees"/>.</summary>
    void Bar(Vector3 centre, float length, float width, float degrees, Color colour);
    /// <summary>Where a world position shows on the screen, for labels.</summary>
    Vector2 Screen(Vector3 world);
    /// <summary>The world position on the floor under a pixel, or null when the pixel does not look at the floor.</summary>
    Vector3? Floor(Vector2 pixel);
}

/// <summary>The plan seen from above through the canvas's mapping.</summary>
public sealed class TopPen(EditorCanvas canvas) : IPlanPen
{
    public void Cell(Vector3 centre, Color colour, float height)
    {
        var p = canvas.ToScreen(centre) - new Vector2(canvas.Scale / 2);
        Raylib.DrawRectangleV(p, new Vector2(canvas.Scale), colour);
        if (height > 0) Raylib.DrawRectangleLinesEx(new Rectangle(p, new Vector2(canvas.Scale)), 1, new Color(0, 0, 0, 60));
    }

    public void Fan(Vector3 centre, IReadOnlyList<Vector3> rim, Color colour)
    {
        var c = canvas.ToScreen(centre);
        // the rim turns clockwise on the screen; Raylib fills a triangle given counter-clockwise
        for (int i = 0; i + 1 < rim.Count; i++) Raylib.DrawTriangle(c, canvas.ToScreen(rim[i + 1]), canvas.ToScreen(rim[i]), colour);
    }

    public void Line(Vector3 from, Vector3 to, Color colour, float thickness) =>
        Raylib.DrawLineEx(canvas.ToScreen(from), canvas.ToScreen(to), thickness, colour);

    public void Ring(Vector3 centre, float radius, Color colour)
    {
        float r = radius * canvas.Scale;
        Raylib.DrawRing(canvas.ToScreen(centre), r - 1, r + 1, 0, 360, 64, colour);
    }

    public void Disc(Vector3 centre, float radius, Color colour) => Raylib.DrawCircleV(canvas.ToScreen(centre), radius * canvas.Scale, colour);

    public void Bar(Vector3 centre, float length, float width, float degrees, Color colour)
    {
        var c = canvas.ToScreen(centre);
        // a facing turns clockwise seen from above, as on the screen
        Raylib.DrawRectanglePro(new Rectangle(c, length * canvas.Scale, width * canvas.Scale),
            new Vector2(length, width) * canvas.Scale / 2, degrees, colour);
    }

    public Vector2 Screen(Vector3 world) => canvas.ToScreen(world);

    public Vector3? Floor(Vector2 pixel) => canvas.ToWorld(pixel);
}

/// <summary>The plan through the stage's camera, placed as the file places it from the start, drawn in 3D.</summary>
public sealed class CameraPen : IPlanPen
{
    private readonly Camera3D _camera;

    public CameraPen(Vector3 offset, float pitch, float fov)
    {
        // the player stands at height 1 on the start; the camera sits at its offset from there and looks ahead, down by its pitch
        var eye = new Vector3(0, 1, 0) + offset;
        float p = pitch * MathF.PI / 180f;
        var forward = new Vector3(0, -MathF.Sin(p), MathF.Cos(p));
        _camera = new Camera3D
        {
            Position = RaylibSpace.Point(eye),
            Target = RaylibSpace.Point(eye + forward),
            Up = RaylibSpace.Point(new Vector3(0, MathF.Cos(p), MathF.Sin(p))),
            FovY = fov,
            Projection = CameraProjection.Perspective,
        };
    }

    public Camera3D Camera => _camera;

    private static Vector3 R(Vector3 world, float lift = 0.02f) => RaylibSpace.Point(world with { Y = world.Y + lift });

    public void Cell(Vector3 centre, Color colour, float height)
    {
        if (height <= 0) Raylib.DrawPlane(R(centre, 0), new Vector2(1, 1), colour);
        else
        {
            Raylib.DrawCube(R(centre with { Y = height / 2 }, 0), 1, height, 1, colour);
            Raylib.DrawCubeWires(R(centre with { Y = height / 2 }, 0), 1, height, 1, new Color(0, 0, 0, 50));
        }
    }

    public void Fan(Vector3 centre, IReadOnlyList<Vector3> rim, Color colour)
    {
        // the z mirror reverses the turn of every triangle: both windings are given, so either side shows
        for (int i = 0; i + 1 < rim.Count; i++)
        {
            Raylib.DrawTriangle3D(R(centre, 0.04f), R(rim[i], 0.04f), R(rim[i + 1], 0.04f), colour);
            Raylib.DrawTriangle3D(R(centre, 0.04f), R(rim[i + 1], 0.04f), R(rim[i], 0.04f), colour);
        }
    }

    public void Line(Vector3 from, Vector3 to, Color colour, float thickness) =>
        Raylib.DrawCylinderEx(R(from, 0.06f), R(to, 0.06f), 0.02f * thickness, 0.02f * thickness, 4, colour);

    public void Ring(Vector3 centre, float radius, Color colour)
    {
        const int sides = 48;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides, b = (i + 1) * MathF.Tau / sides;
            Raylib.DrawLine3D(R(centre + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius, 0.05f),
                R(centre + new Vector3(MathF.Sin(b), 0, MathF.Cos(b)) * radius, 0.05f), colour);
        }
    }

    public void Disc(Vector3 centre, float radius, Color colour) => Raylib.DrawCylinder(R(centre, 0), radius, radius, 0.25f, 16, colour);

    public void Bar(Vector3 centre, float length, float width, float degrees, Color colour)
    {
        float a = degrees * MathF.PI / 180f;
        var along = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * (length / 2);
        Raylib.DrawCylinderEx(R(centre - along, 0.5f), R(centre + along, 0.5f), width / 2, width / 2, 4, colour);
    }

    public Vector2 Screen(Vector3 world) => Raylib.GetWorldToScreen(R(world, 0), _camera);

    public Vector3? Floor(Vector2 pixel)
    {
        var ray = Raylib.GetScreenToWorldRay(pixel, _camera);
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return null;
        float t = -ray.Position.Y / ray.Direction.Y;
        if (t <= 0) return null;
        var hit = ray.Position + ray.Direction * t;
        return new Vector3(hit.X, 0, -hit.Z);
    }
}
