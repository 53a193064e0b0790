using System.Numerics;
using Hushstep.Platform.Maths;

namespace Hushstep.Platform.Tweens;

/// <summary>
/// Shakes a position through a path of random waypoints around its start and back onto it. The waypoints are drawn
/// from the runtime's seeded random source when the shake begins, so a run repeats with its seed.
/// </summary>
internal sealed class ShakeTweener : Tweener
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly float _strength;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Vector3[] _points;
    /// <summary>Seconds at which each segment reaches its waypoint.</summary>
    private readonly float[] _ends;
    private Vector3 _origin;

    public ShakeTweener(TweenManager manager, object target, Func<Vector3> get, Action<Vector3> set,
        float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
        : base(manager, target, MathF.Max(duration, 0f))
    {
        _get = get ?? throw new ArgumentNullException(nameof(get));
        _set = set ?? throw new ArgumentNullException(nameof(set));
        _strength = strength;
        _randomness = randomness;
        _snapping = snapping;
        _fadeOut = fadeOut;
        int count = Math.Max(2, (int)(vibrato * Duration));
        _points = new Vector3[count];
        _ends = new float[count];
        // with fade-out segment i lasts in proportion to i + 1, so the swings slow as they shrink
        float sum = fadeOut ? count * (count + 1) / 2f : count;
        float at = 0f;
        for (int i = 0; i < count; i++)
        {
            at += Duration * (fadeOut ? i + 1 : 1) / sum;
            _ends[i] = at;
        }
        _ends[count - 1] = Duration;
    }

    private protected override bool LinearOnly => true;

    private protected override void Startup()
    {
        _origin = _get();
        var random = Manager.Random;
        int count = _points.Length;
        float angle = Range(random, 0f, 360f);
        float magnitude = _strength;
        for (int i = 0; i < count - 1; i++)
        {
            // each swing heads back roughly the way the last one came
            if (i > 0) angle = angle - 180f + Range(random, -_randomness, _randomness);
            Quaternion turn = Rotations.AngleAxis(Range(random, -_randomness, _randomness), Vectors.Up);
            float radians = angle * Maths.Maths.Deg2Rad;
            var offset = new Vector3(magnitude * MathF.Cos(radians), magnitude * MathF.Sin(radians), 0f);
            _points[i] = _origin + Vector3.Transform(offset, turn);
            if (_fadeOut) magnitude -= _strength / count;
        }
        _points[count - 1] = _origin;
    }

    private protected override void Apply(float eased, int increments)
    {
        if (eased >= 1f || eased <= 0f)
        {
            // both ends of the path are the start position itself, never a rounded copy of it
            _set(_origin);
            return;
        }
        float time = eased * Duration;
        int i = 0;
        while (i < _ends.Length - 1 && time > _ends[i]) i++;
        float segmentStart = i == 0 ? 0f : _ends[i - 1];
        float length = _ends[i] - segmentStart;
        float u = length > 0f ? (time - segmentStart) / length : 1f;
        Vector3 from = i == 0 ? _origin : _points[i - 1];
        Vector3 value = u >= 1f ? _points[i] : from + (_points[i] - from) * u;
        if (_snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _set(value);
    }

    private protected override void ApplyStart() => _set(_origin);

    /// <summary>A float in [min, max].</summary>
    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
