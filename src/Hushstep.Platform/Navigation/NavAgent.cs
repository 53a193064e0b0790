using System.Numerics;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Navigation;

/// <summary>
/// Walks its object over the scene's walkable grid: a new destination finds a path at once (so the remaining
/// distance is right in the same frame), and each per-frame step moves the object along it at <see cref="Speed"/>
/// in scaled time, turning it toward its motion at <see cref="AngularSpeed"/> while it moves. The object moves on
/// the floor plane only; its height is left to whoever set it.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private List<Vector3> _corners = new(PathRoom);
    // _tail[i]: the length of the path from corner i to the end
    private List<float> _tail = new(PathRoom);
    // corners a path has room for from the start: a guard's first long chase does not grow the lists
    private const int PathRoom = 16;
    private int _next;
    private bool _hasRequest;
    private bool _lastPlanFound;
    private Vector3 _destination;
    private float _speed = 3.5f;
    private float _angularSpeed = 120f;
    private float _stoppingDistance;

    /// <summary>Units per second along the path; 0 holds the agent where it is.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = NotNegative(value, nameof(Speed));
    }

    /// <summary>Degrees per second the object turns toward its motion.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NotNegative(value, nameof(AngularSpeed));
    }

    /// <summary>The agent halts this far (along the path) before the end. With 0 it ends exactly on the end point.</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NotNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Holds the agent on its path without dropping it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>True while it has a path it has not finished.</summary>
    public bool HasPath { get; private set; }

    /// <summary>The goal could not be reached; the path ends at the reachable point nearest to it.</summary>
    public bool IsPathPartial { get; private set; }

    /// <summary>The world velocity of this frame's step; zero while standing and from the arrival on.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The corners of the current path (the start first), empty without one.</summary>
    public IReadOnlyList<Vector3> Path => _corners;

    /// <summary>The index in <see cref="Path"/> of the corner it is heading for.</summary>
    public int NextCorner => _next;

    /// <summary>The last destination asked for (the object's position before any).</summary>
    public Vector3 Destination
    {
        get => _hasRequest ? _destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>
    /// The length of the rest of the path from where the object stands: 0 without a path and exactly 0 once it
    /// has arrived; it falls steadily while the agent walks.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            Vector3 p = Transform.Position;
            return FlatDistance(p, _corners[_next]) + _tail[_next];
        }
    }

    /// <summary>
    /// Heads for <paramref name="destination"/>. The path is found now; asking again for the same point (as a chase
    /// does every frame) keeps the path it has. False when no path leads anywhere near it.
    /// </summary>
    public bool SetDestination(Vector3 destination)
    {
        if (_hasRequest && destination == _destination) return _lastPlanFound;
        _destination = destination;
        _hasRequest = true;
        _lastPlanFound = Replan();
        return _lastPlanFound;
    }

    /// <summary>Drops the path; the next destination is found afresh even if it is the same point.</summary>
    public void ResetPath()
    {
        ClearPath();
        _hasRequest = false;
        _lastPlanFound = false;
    }

    /// <summary>Puts the object at <paramref name="position"/> at once and drops the path.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
    }

    protected internal override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        Velocity = Vector3.Zero;
        if (!HasPath || IsStopped || dt <= 0f || _speed <= 0f) return;

        Vector3 start = Transform.Position;
        Vector3 pos = start;
        float budget = _speed * dt;
        if (_stoppingDistance > 0f)
        {
            float toStop = RemainingFrom(pos) - _stoppingDistance;
            if (toStop <= 0f) return; // stands there, keeping the path so the remaining distance reads true
            budget = MathF.Min(budget, toStop);
        }
        bool arrived = false;
        while (budget > 0f)
        {
            Vector3 corner = _corners[_next];
            float d = FlatDistance(pos, corner);
            if (d > budget)
            {
                float k = budget / d;
                pos.X += (corner.X - pos.X) * k;
                pos.Z += (corner.Z - pos.Z) * k;
                budget = 0f;
                break;
            }
            budget -= d;
            pos.X = corner.X;
            pos.Z = corner.Z;
            if (_next == _corners.Count - 1) { arrived = true; break; }
            _next++;
        }
        Transform.Position = pos;
        Vector3 moved = pos - start;
        Velocity = moved / dt;
        TurnToward(moved, dt);
        // arrival is decided here, not read back from the transform, so that it holds under a parent too
        if (arrived)
        {
            ClearPath();
            Velocity = Vector3.Zero; // standing from now on
        }
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        // a copy must not share its original's path lists
        _corners = new List<Vector3>(PathRoom);
        _tail = new List<float>(PathRoom);
        ClearPath();
        _hasRequest = false;
    }

    private bool Replan()
    {
        var nav = Runtime.Navigation;
        Vector3 from = Transform.Position;
        var status = nav.FindPathTowards(from, _destination, _corners);
        if (status == PathStatus.None)
        {
            ClearPath();
            return false;
        }
        IsPathPartial = status == PathStatus.Partial;
        _tail.Clear();
        // as long as the corners' list, grown with it, so a path no longer than an earlier one makes nothing
        _tail.EnsureCapacity(_corners.Capacity);
        for (int i = 0; i < _corners.Count; i++) _tail.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--) _tail[i] = _tail[i + 1] + FlatDistance(_corners[i], _corners[i + 1]);
        // head for the first corner unless it is where the object already stands
        _next = _corners.Count > 1 && FlatDistance(from, _corners[0]) < 1e-5f ? 1 : 0;
        HasPath = true;
        if (RemainingFrom(from) == 0f) ClearPath(); // already there
        return true;
    }

    private float RemainingFrom(Vector3 p) => FlatDistance(p, _corners[_next]) + _tail[_next];

    private void TurnToward(Vector3 motion, float dt)
    {
        motion.Y = 0f;
        if (motion.LengthSquared() < 1e-12f || _angularSpeed <= 0f) return;
        Quaternion want = Rotations.LookRotation(motion, Vectors.Up);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, want, _angularSpeed * dt);
    }

    private void ClearPath()
    {
        _corners.Clear();
        _tail.Clear();
        _next = 0;
        HasPath = false;
        IsPathPartial = false;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float NotNegative(float value, string name)
    {
        if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(name, value, $"{name} must be 0 or more");
        return value;
    }
}
