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

    /// <summary>
    /// How far the cone reaches along a fan ray: the arc's corners lie at the full range, the rays between them
    /// end on the straight edge the trigger has there.
    /// </summary>
    public static float Reach(float range, float angle, int ray, int raysPerSegment)
    {
        float step = angle / Segments * (MathF.PI / 180f);
        int k = ray % raysPerSegment;
        float off = (k / (float)raysPerSegment - 0.5f) * step; // from the middle of its segment
        return range * MathF.Cos(step / 2f) / MathF.Cos(off);
    }
}

/// <summary>
/// The view cone drawn on the floor: a translucent fan that fills the cone's trigger and stops where a wall
/// blocks the guard's sight, with a dark outline along its edge so it stands out on every floor colour, rebuilt from
/// ray casts every frame without allocating; fill and outline turn red while its guard has the player in sight.
/// </summary>
public sealed class ViewFan : Behaviour
{
    /// <summary>Fan rays per straight edge of the cone.</summary>
    public const int RaysPerSegment = 2;
    private const int Rays = ConeShape.Segments * RaysPerSegment + 1;
    // a ray that meets a character goes on behind it: only walls and solid things cut the drawn cone
    private const int MaxPassThrough = 4;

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
    private readonly Vector3[] _edge = new Vector3[Rays + 2];

    private readonly Vector3[] _vertices = new Vector3[Rays + 1];
    private readonly int[] _triangles = new int[(Rays - 1) * 3];
    private readonly float[] _reach = new float[Rays];
    private readonly Vector3[] _directions = new Vector3[Rays];
    private Mesh? _mesh;
    private Material? _material;

    public Mesh? FanMesh => _mesh;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < Rays; i++)
        {
            float a = ConeShape.RayAngle(angle, i, Rays - 1);
            _directions[i] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            _reach[i] = ConeShape.Reach(range, angle, i, RaysPerSegment);
        }
        for (int i = 0; i < Rays - 1; i++)
        {
            // clockwise seen from above: the fan faces up
            _triangles[i * 3] = 0;
            _triangles[i * 3 + 1] = i + 1;
            _triangles[i * 3 + 2] = i + 2;
        }
        if (_renderer is not null)
        {
            _mesh = Mesh.Custom(_vertices, _triangles, "ViewFan");
            _renderer.Mesh = _mesh;
            _material = _renderer.Material;
            _material.Transparent = true;
        }
        Rebuild();
    }

    protected override void OnFrame() => Rebuild();

    /// <summary>Casts the rays from the guard and lays the fan over what they reached.</summary>
    public void Rebuild()
    {
        if (_enemyController is null || _mesh is null) return;
        Vector3 origin = _enemyController.Transform.Position;
        Quaternion turn = Transform.Rotation;
        _vertices[0] = Vector3.Zero;
        for (int i = 0; i < Rays; i++)
        {
            Vector3 local = _directions[i];
            float d = SightLength(origin, Vector3.Transform(local, turn), _reach[i]);
            _vertices[i + 1] = local * d;
        }
        _mesh.SetGeometry(_vertices, _triangles);
        bool watching = _enemyController.isWatchingPlayer;
        if (_material is not null) _material.Color = watching ? watchColor : calmColor;
        if (_outline is not null)
        {
            // round the fan: from the guard out along the left edge, the arc, and back in along the right edge
            var lift = new Vector3(0f, 0.015f, 0f);
            for (int i = 0; i <= Rays; i++) _edge[i] = _vertices[i] + lift;
            _edge[Rays + 1] = lift;
            _outline.SetPositions(_edge);
            _outline.Color = watching ? WatchEdge : CalmEdge;
        }
    }

    private static float SightLength(Vector3 origin, Vector3 direction, float reach)
    {
        float travelled = 0f;
        Vector3 from = origin;
        for (int pass = 0; pass < MaxPassThrough; pass++)
        {
            if (!PhysicsQueries.Raycast(from, direction, out RaycastHit hit, reach - travelled)) return reach;
            travelled += hit.Distance;
            var hitObject = hit.Transform.Object;
            if (!hitObject.CompareTag("Player") && !hitObject.CompareTag("Enemy")) return travelled;
            // step just inside the character: a ray from within a collider passes it by
            travelled += 0.01f;
            from = origin + direction * travelled;
            if (travelled >= reach) return reach;
        }
        return travelled;
    }
}
