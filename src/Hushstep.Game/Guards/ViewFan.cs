using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Guards;

/// <summary>
/// The shape of a view cone on the floor: a fan from the guard out to an arc, cut into straight edges. The
/// trigger and the drawn fan take their corners from here, so what is drawn is what sees.
/// </summary>
public static class ConeShape
{
    /// <summary>Straight edges along the arc of a cone.</summary>
    public const int Segments = 16;

    /// <summary>The trigger's corners in the cone's local (x, z): the apex, then the arc from left to right.</summary>
    public static void Corners(float range, float angle, Span<Vector2> into)
    {
        into[0] = Vector2.Zero;
        for (int i = 0; i <= Segments; i++)
        {
            float a = RayAngle(angle, i, Segments);
            into[i + 1] = new Vector2(MathF.Sin(a) * range, MathF.Cos(a) * range);
        }
    }

    public static int CornerCount => Segments + 2;

    /// <summary>Radians off the guard's forward of ray <paramref name="i"/> of <paramref name="count"/> gaps.</summary>
    public static float RayAngle(float angle, int i, int count) => (-angle / 2f + angle * i / count) * (MathF.PI / 180f);
}

/// <summary>
/// The view cone drawn on the floor: a translucent fan that fills the cone's trigger and stops exactly where the
/// walls block the guard's sight (characters never cut it), with a dark outline along its edge so it stands out on
/// every floor colour, laid anew only when the guard moves or turns, without allocating; fill and outline turn red
/// while its guard has the player in sight.
/// </summary>
public sealed class ViewFan : Behaviour
{
    public EnemyController? _enemyController;
    public MeshRenderer? _renderer;
    public float range = 5f;
    public float angle = 70f;
    public Colour calmColor = CalmFill;
    public Colour watchColor = WatchFill;
    /// <summary>The outline along the fan's edge, redrawn with it; none when not given.</summary>
    public LineRenderer? _outline;

    /// <summary>A warm yellow, thick enough to tint every preset's floor.</summary>
    public static readonly Colour CalmFill = new(1f, 0.86f, 0.2f, 0.48f);
    /// <summary>A saturated red, more opaque than the calm fill, so being seen reads at a glance.</summary>
    public static readonly Colour WatchFill = new(1f, 0.08f, 0.04f, 0.62f);
    /// <summary>The calm outline: a dark amber, darker than every floor.</summary>
    public static readonly Colour CalmEdge = new(0.42f, 0.25f, 0f, 0.95f);
    public static readonly Colour WatchEdge = new(0.62f, 0f, 0f, 1f);
    /// <summary>The outline's width in world units.</summary>
    public const float EdgeWidth = 0.07f;
    // round the fan: from the guard out along one edge, the arc, and back in along the other
    private Vector3[] _edge = new Vector3[65];

    // the outline's corners, and room for more: the mesh keeps its size and pads with empty triangles
    private readonly ConeVisibility _sight = new();
    private Vector3[] _vertices = new Vector3[64];
    private int[] _triangles = new int[62 * 3];
    private Mesh? _mesh;
    private Material? _material;

    public Mesh? FanMesh => _mesh;

    /// <summary>Times the outline was worked out anew (a guard standing still keeps its own).</summary>
    public int Sweeps => _sight.Sweeps;

    protected override void OnFirstFrame()
    {
        Span<Vector2> corners = stackalloc Vector2[ConeShape.CornerCount];
        ConeShape.Corners(range, angle, corners);
        _sight.SetCone(corners[1..]);
        if (_renderer is not null)
        {
            _mesh = Mesh.Custom(_vertices, _triangles, "ViewFan");
            _renderer.Mesh = _mesh;
            _material = _renderer.Material;
            _material.Transparent = true;
        }
        // room for the longest outline at once, so a longer one later does not grow the line's points
        if (_outline is not null) _outline.PositionCount = _edge.Length;
        Rebuild();
    }

    protected override void OnFrame() => Rebuild();

    /// <summary>Every <paramref name="step"/>-th corner of the fan as it is drawn (the apex first, the last corner always), in world space.</summary>
    public void AddCorners(List<Vector3> into, int step = 1)
    {
        var points = _sight.Points;
        var t = Transform;
        for (int i = 0; i < points.Length; i += step) into.Add(t.Position + Vector3.Transform(new Vector3(points[i].X, 0f, points[i].Y), t.Rotation));
        if (points.Length > 1 && (points.Length - 1) % step != 0)
            into.Add(t.Position + Vector3.Transform(new Vector3(points[^1].X, 0f, points[^1].Y), t.Rotation));
    }

    /// <summary>Lays the fan over what the walls leave of the cone, when the guard has moved or turned.</summary>
    public void Rebuild()
    {
        if (_enemyController is null || _mesh is null) return;
        Vector3 origin = _enemyController.Transform.Position;
        Quaternion turn = Transform.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, turn), forward = Vector3.Transform(Vector3.UnitZ, turn);
        if (_sight.Update(Runtime.Physics.Walls, new Vector2(origin.X, origin.Z), new Vector2(right.X, right.Z), new Vector2(forward.X, forward.Z)))
            Lay(_sight.Points);
        bool watching = _enemyController.isWatchingPlayer;
        if (_material is not null) _material.Color = watching ? watchColor : calmColor;
        if (_outline is not null) _outline.Color = watching ? WatchEdge : CalmEdge;
    }

    private void Lay(ReadOnlySpan<Vector2> outline)
    {
        if (outline.Length > _vertices.Length)
        {
            int size = Math.Max(outline.Length, _vertices.Length * 2);
            _vertices = new Vector3[size];
            _triangles = new int[(size - 2) * 3];
        }
        for (int i = 0; i < _vertices.Length; i++)
        {
            Vector2 p = outline[Math.Min(i, outline.Length - 1)];
            _vertices[i] = new Vector3(p.X, 0f, p.Y);
        }
        for (int i = 0; i < _vertices.Length - 2; i++)
        {
            // clockwise seen from above: the fan faces up; past the outline's end the triangles are empty
            bool used = i + 2 < outline.Length;
            _triangles[i * 3] = 0;
            _triangles[i * 3 + 1] = used ? i + 1 : outline.Length - 1;
            _triangles[i * 3 + 2] = used ? i + 2 : outline.Length - 1;
        }
        _mesh!.SetGeometry(_vertices, _triangles);
        if (_outline is null) return;
        if (outline.Length + 1 > _edge.Length) _edge = new Vector3[_vertices.Length + 1];
        var lift = new Vector3(0f, 0.015f, 0f);
        for (int i = 0; i < outline.Length; i++) _edge[i] = new Vector3(outline[i].X, 0f, outline[i].Y) + lift;
        _edge[outline.Length] = _edge[0];
        _outline.SetPositions(_edge.AsSpan(0, outline.Length + 1));
    }
}
