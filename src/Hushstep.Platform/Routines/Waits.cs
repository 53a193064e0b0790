using System.Collections.Concurrent;

namespace Hushstep.Platform.Routines;

/// <summary>
/// Values a timed sequence yields. <c>yield return null</c> waits one frame. The wait objects are immutable, so a
/// sequence may keep one and yield it again, and asking twice for the same length gives the same object: a wait
/// yielded on every pass of a loop makes nothing new.
/// </summary>
public static class Wait
{
    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;

    /// <summary>Resumes after the next physics step.</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();

    /// <summary>Seconds of scaled game time: does not advance while the clock is stopped.</summary>
    public static WaitSeconds Seconds(float seconds) => Cached(Scaled, seconds, static s => new WaitSeconds(s));

    /// <summary>Seconds of real time: advances while the clock is stopped.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => Cached(Real, seconds, static s => new WaitRealSeconds(s));

    // The lengths a game asks for are few (its constants); past this many distinct ones a wait is simply made.
    private const int MostKept = 512;
    private static readonly ConcurrentDictionary<float, WaitSeconds> Scaled = new();
    private static readonly ConcurrentDictionary<float, WaitRealSeconds> Real = new();

    private static T Cached<T>(ConcurrentDictionary<float, T> kept, float seconds, Func<float, T> make)
    {
        if (kept.TryGetValue(seconds, out T? wait)) return wait;
        return kept.Count < MostKept ? kept.GetOrAdd(seconds, make) : make(seconds);
    }
}

public sealed record WaitSeconds(float Seconds);
public sealed record WaitRealSeconds(float Seconds);
public sealed class WaitPhysicsStep { internal WaitPhysicsStep() { } }
