using System.Numerics;
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Animation;

/// <summary>
/// The animation controller of a character: named integer parameters, of which "animation" picks the clip that
/// plays. Each per-frame step advances the clip by the scaled frame time (times <see cref="Speed"/>), fires the
/// events it passed and applies the clip's pose; a change of clip blends from the last pose over
/// <see cref="BlendTime"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The parameter whose value picks the playing clip.</summary>
    public const string ClipParameter = "animation";

    /// <summary>More loops than this in one frame are skipped without their events (a clip far shorter than a frame).</summary>
    private const int MaxLoopsPerFrame = 64;

    private Dictionary<string, int> _parameters = new();
    private Dictionary<int, AnimationClip> _clips = new();
    private AnimationPose _pose;
    private AnimationClip? _clip;
    private float _phase;
    private bool _fresh;
    private int _generation;
    private float _speed = 1f;
    private float _blendTime = 0.1f;
    private float _blendElapsed;
    private int _blendCount;
    private PartPose[] _blendFrom = [];

    public Animator() { _pose = new AnimationPose(this); }

    /// <summary>Playback rate: 1 plays clips at their own length, 0 holds them.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "speed must be 0 or more");
            _speed = value;
        }
    }

    /// <summary>Seconds (scaled, like playback) over which a new clip takes over from the last pose; 0 cuts at once.</summary>
    public float BlendTime
    {
        get => _blendTime;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "blend time must be 0 or more");
            _blendTime = value;
        }
    }

    /// <summary>The clip that plays, or null when the "animation" value has none.</summary>
    public AnimationClip? CurrentClip => _clip;

    /// <summary>Where the clip is, 0 to 1 (a finished clip that does not loop stays at 1).</summary>
    public float Phase => _phase;

    /// <summary>The parts the pose functions move.</summary>
    public AnimationPose Pose => _pose;

    public int GetInteger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _parameters.TryGetValue(name, out int v) ? v : 0;
    }

    /// <summary>Sets a parameter; a new "animation" value starts its clip from the beginning, the same value changes nothing.</summary>
    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool had = _parameters.TryGetValue(name, out int old);
        if (had && old == value) return;
        _parameters[name] = value;
        if (name == ClipParameter && (had || value != 0)) Play(_clips.GetValueOrDefault(value));
    }

    /// <summary>Makes <paramref name="clip"/> the one that plays while "animation" is <paramref name="value"/>.</summary>
    public void SetClip(int value, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[value] = clip;
        if (Started) FindReceivers(clip);
        if (GetInteger(ClipParameter) == value && _clip != clip) Play(clip);
    }

    public AnimationClip? GetClip(int value) => _clips.GetValueOrDefault(value);

    protected internal override void OnFrame()
    {
        var clip = _clip;
        if (clip is null) return;
        float dt = Runtime.Time.DeltaTime * _speed;
        if (dt > 0f)
        {
            int generation = _generation;
            Advance(clip, dt / clip.Length);
            if (_generation != generation || IsDestroyed) return; // an event switched clips: the new one starts next frame
        }
        clip.Pose?.Invoke(_pose, _phase);
        if (_blendCount > 0) Blend(dt);
        // room for a blend from every part the pose has met, made now rather than at the first switch of clips
        int known = _pose.KnownParts.Count;
        if (_blendFrom.Length < known) _blendFrom = new PartPose[Math.Max(known, 2 * _blendFrom.Length)];
    }

    /// <summary>
    /// The clips' events find their receivers on this object when it starts, so that a clip's first events later
    /// in play look nothing up; a behaviour added afterwards is looked up when an event first reaches it.
    /// </summary>
    protected internal override void OnFirstFrame()
    {
        foreach (var clip in _clips.Values) FindReceivers(clip);
    }

    private void FindReceivers(AnimationClip clip)
    {
        var components = Object.Components;
        foreach (var e in clip.Events)
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour { IsDestroyed: false } b) e.ReceiverFor(b.GetType());
    }

    internal override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        // a copy gets its own tables (same clips and values) and starts its clip afresh
        _parameters = new Dictionary<string, int>(_parameters);
        _clips = new Dictionary<int, AnimationClip>(_clips);
        _pose = new AnimationPose(this);
        _blendFrom = [];
        _blendCount = 0;
        if (_clip is not null) { _phase = 0f; _fresh = true; }
    }

    private void Play(AnimationClip? clip)
    {
        if (_clip is not null && clip is not null && _blendTime > 0f) BeginBlend();
        else _blendCount = 0;
        _clip = clip;
        _phase = 0f;
        _fresh = true;
        _generation++;
    }

    /// <summary>
    /// Moves the phase on by <paramref name="delta"/> and fires every event passed: those with previous &lt; phase
    /// ≤ current, and at the very start also those at phase 0. Each loop is its own pass, so an event fires once per
    /// loop however long the frame.
    /// </summary>
    private void Advance(AnimationClip clip, float delta)
    {
        int generation = _generation;
        float from = _phase;
        bool includeFrom = _fresh;
        _fresh = false;
        for (int loop = 0; ; loop++)
        {
            if (!clip.Loop && from >= 1f && !includeFrom) return; // finished and holding
            float to = from + delta;
            if (to < 1f)
            {
                _phase = to;
                Fire(clip, from, includeFrom, to, generation);
                return;
            }
            _phase = 1f;
            if (!Fire(clip, from, includeFrom, 1f, generation)) return;
            if (!clip.Loop) return;
            delta = to - 1f;
            from = 0f;
            includeFrom = true;
            _phase = 0f;
            if (loop + 1 >= MaxLoopsPerFrame)
            {
                _phase = delta - MathF.Floor(delta);
                return;
            }
        }
    }

    /// <summary>Fires the events in (from, to] (or [from, to]); false when one of them switched clips.</summary>
    private bool Fire(AnimationClip clip, float from, bool includeFrom, float to, int generation)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float p = e.Phase;
            if (p > to) break;
            if (p < from || (p == from && !includeFrom)) continue;
            Send(e);
            if (_generation != generation || IsDestroyed) return false;
        }
        return true;
    }

    private void Send(AnimationEvent e)
    {
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed) continue;
            var call = e.ReceiverFor(b.GetType());
            if (call is null) continue;
            try { call(b); }
            // under the logging policy one failing receiver must not silence the others; a test's policy lets the
            // exception reach the frame loop, which reports it once
            catch (Exception ex) when (Runtime.FaultPolicy == FaultPolicy.Log)
            {
                Runtime.ReportFault(ex, $"animation event '{e.MethodName}' of {b}");
            }
        }
    }

    private void BeginBlend()
    {
        var parts = _pose.KnownParts;
        if (_blendFrom.Length < parts.Count) _blendFrom = new PartPose[Math.Max(parts.Count, 2 * _blendFrom.Length)];
        for (int i = 0; i < parts.Count; i++)
        {
            var t = parts[i];
            _blendFrom[i] = new PartPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        }
        _blendCount = parts.Count;
        _blendElapsed = 0f;
    }

    private void Blend(float dt)
    {
        _blendElapsed += dt;
        float w = _blendElapsed / _blendTime;
        if (w >= 1f || _blendTime <= 0f) { _blendCount = 0; return; }
        var parts = _pose.KnownParts;
        int n = Math.Min(_blendCount, parts.Count);
        for (int i = 0; i < n; i++)
        {
            var t = parts[i];
            if (t.Object.IsDestroyed) continue;
            ref readonly var from = ref _blendFrom[i];
            t.LocalPosition = Vector3.Lerp(from.Position, t.LocalPosition, w);
            t.LocalRotation = Quaternion.Slerp(from.Rotation, t.LocalRotation, w);
            t.LocalScale = Vector3.Lerp(from.Scale, t.LocalScale, w);
        }
    }

    private readonly record struct PartPose(Vector3 Position, Quaternion Rotation, Vector3 Scale);
}
