using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Player;

/// <summary>
/// What the follow camera must keep in view, and how far it backs away along its line of sight to do it: every guard
/// within <see cref="Near"/> tiles of them with the whole of its drawn view cone, inside the view
/// (below the band at the top) whatever the window's shape. Guards a little further off are eased into view ahead of
/// that, so a guard coming near does not make the camera jump; the camera comes back in slowly once they have gone.
/// The camera's heading and the player's steering are untouched: only its distance changes.
/// </summary>
public sealed class FollowFraming
{
    /// <summary>Guards this near the player (tiles, across the floor) are always in view, cones and all.</summary>
    public const float Near = 5f;
    /// <summary>Guards this near are eased into view before they come within <see cref="Near"/>.</summary>
    public const float Soon = 6.5f;
    /// <summary>The part of the view (from its middle to each edge) that what must show is kept inside.</summary>
    public const float Inside = 0.92f;
    /// <summary>How fast the eased distance follows, per second: out quickly, back in slowly.</summary>
    private const float OutRate = 6f, InRate = 1.2f;
    /// <summary>Heights of a figure's feet and head.</summary>
    private const float Feet = 0.05f, Head = 1.7f, Mark = 2.6f;

    /// <summary>The most points one guard adds: its feet, head and mark, and its fan's corners (a cut fan has more).</summary>
    private static readonly int PointsPerGuard = 4 + 2 * ConeShape.CornerCount;

    private readonly List<Vector3> _must = new(256);
    private readonly List<Vector3> _soon = new(256);
    // room for a busy stage's guards, so that looking one up the first time grows nothing
    private readonly Dictionary<EnemyController, ViewFan?> _fans = new(64);
    private float _eased;
    private bool _started;

    /// <summary>How far behind the follow position the camera stands now, in world units along its view.</summary>
    public float Back { get; private set; }

    /// <summary>
    /// Works out <see cref="Back"/> for a camera at <paramref name="at"/> turned by <paramref name="rotation"/>;
    /// <paramref name="dt"/> is the frame's game seconds (0 while the clock is stopped: what must show is still kept
    /// in view, and the first call takes the eased distance at once).
    /// </summary>
    /// <param name="focus">
    /// What the camera turned to instead of the player (an alarm ringing), or null: it is kept in view too, with the
    /// guards that have been called and show their marks.
    /// </param>
    public float Update(Camera camera, Vector3 at, Quaternion rotation, Vector3 player, Vector3? focus, IReadOnlyList<SceneObject> guards, float dt)
    {
        if (camera.Orthographic) return Back = 0f;
        _must.Clear();
        _soon.Clear();
        // the player needs nothing: the follow keeps them in the middle of the view
        if (focus is Vector3 f)
        {
            _must.Add(f with { Y = Feet });
            _must.Add(f + new Vector3(0f, 1f, 0f));
        }
        // each guard's fan looked up once, as soon as the guards are listed, rather than on the frame one comes near;
        // and room for every guard's points at once, so a crowd drawing near for the first time grows nothing
        if (_fans.Count != guards.Count)
        {
            foreach (var g in guards)
                if (!g.IsDestroyed && g.GetComponent<EnemyController>() is { } listed) Fan(listed);
            int room = 2 + guards.Count * PointsPerGuard;
            _must.EnsureCapacity(room);
            _soon.EnsureCapacity(room);
        }
        var flat = new Vector2(player.X, player.Z);
        for (int i = 0; i < guards.Count; i++)
        {
            var g = guards[i];
            if (g.IsDestroyed || !g.ActiveInHierarchy) continue;
            Vector3 p = g.Transform.Position;
            float d = Vector2.Distance(flat, new Vector2(p.X, p.Z));
            var guard = g.GetComponent<EnemyController>();
            // a guard the alarm called, with its mark over its head
            if (focus is not null && guard is { SurprisedEffect.ActiveSelf: true } or { QuestionEffect.ActiveSelf: true })
            {
                _soon.Add(p with { Y = Feet });
                _soon.Add(p with { Y = Mark });
            }
            if (d > Soon) continue;
            var into = d <= Near ? _must : _soon;
            into.Add(p with { Y = Feet });
            into.Add(p with { Y = Head });
            if (guard is not null && Fan(guard) is { } fan) fan.AddCorners(into);
        }
        Vector2 half = camera.HalfExtent() * Inside;
        var inverse = Quaternion.Inverse(rotation);
        float must = Need(_must, at, inverse, half);
        float soon = MathF.Max(must, Need(_soon, at, inverse, half));
        if (!_started || dt <= 0f && soon > _eased)
        {
            _eased = soon;
            _started = true;
        }
        else if (dt > 0f)
        {
            float rate = soon > _eased ? OutRate : InRate;
            _eased += (soon - _eased) * MathF.Min(1f, dt * rate);
        }
        return Back = MathF.Max(must, _eased);
    }

    /// <summary>How far back along the view the camera must stand for every point to lie inside <paramref name="half"/>.</summary>
    private static float Need(List<Vector3> points, Vector3 at, Quaternion inverse, Vector2 half)
    {
        float need = 0f;
        foreach (var p in points)
        {
            Vector3 local = Vector3.Transform(p - at, inverse);
            float forX = MathF.Abs(local.X) / half.X - local.Z;
            float forY = MathF.Abs(local.Y) / half.Y - local.Z;
            need = MathF.Max(need, MathF.Max(forX, forY));
        }
        return need;
    }

    private ViewFan? Fan(EnemyController guard)
    {
        if (_fans.TryGetValue(guard, out var fan)) return fan;
        fan = guard.Object.GetComponentInChildren<ViewFan>();
        _fans[guard] = fan;
        return fan;
    }
}
