using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Animation;

/// <summary>
/// One motion of a figure: a length in seconds, whether it loops, a pose function that places the figure's parts
/// for a phase (0 at the start, 1 at the end) and events that call a method on the character's behaviours when
/// playback passes their phase. A figure builder makes the clips; an <see cref="Animator"/> plays them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    /// <param name="name">for logs and debugging</param>
    /// <param name="length">seconds of one play, more than 0</param>
    /// <param name="loop">plays again from the start when it ends; otherwise it holds its last pose</param>
    /// <param name="pose">
    /// sets the parts for a phase; it is called every frame and should set absolute values (the blend between clips
    /// reads what it set)
    /// </param>
    public AnimationClip(string name, float length, bool loop, Action<AnimationPose, float>? pose = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}' needs a length of more than 0 seconds");
        Name = name;
        Length = length;
        Loop = loop;
        Pose = pose;
    }

    public string Name { get; }
    /// <summary>Seconds of one play.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public Action<AnimationPose, float>? Pose { get; set; }

    /// <summary>The events in order of phase.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>
    /// Calls <paramref name="methodName"/> (an instance method without parameters, public or not; a result is
    /// dropped) on every behaviour of the animated object that has one, enabled or not, each time playback passes
    /// <paramref name="phase"/> (0 to 1). Behaviours of child objects are not called.
    /// </summary>
    public AnimationClip AddEvent(float phase, string methodName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(methodName);
        if (!(phase >= 0f && phase <= 1f))
            throw new ArgumentOutOfRangeException(nameof(phase), phase, $"event '{methodName}' of clip '{Name}' needs a phase from 0 to 1");
        var e = new AnimationEvent(phase, methodName);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Phase > phase) i--; // stable: equal phases keep the order they were added in
        _events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"clip '{Name}' ({Length} s{(Loop ? ", loop" : "")})";
}

/// <summary>A method call at a phase of a clip.</summary>
public sealed class AnimationEvent
{
    // resolved once per receiving type; null: that type has no such method
    private readonly Dictionary<Type, Action<Behaviour>?> _receivers = new();

    internal AnimationEvent(float phase, string methodName)
    {
        Phase = phase;
        MethodName = methodName;
    }

    public float Phase { get; }
    public string MethodName { get; }

    internal Action<Behaviour>? ReceiverFor(Type type)
    {
        if (!_receivers.TryGetValue(type, out var call))
        {
            call = EventMethods.Find(type, MethodName);
            _receivers[type] = call;
        }
        return call;
    }
}
