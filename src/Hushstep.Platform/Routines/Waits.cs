namespace Hushstep.Platform.Routines;

/// <summary>
/// Values a timed sequence yields. <c>yield return null</c> waits one frame. The wait objects are immutable, so a
/// sequence may keep one and yield it again.
/// </summary>
public static class Wait
{
    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static readonly object? Frame = null;

    /// <summary>Resumes after the next physics step.</summary>
    public static readonly WaitPhysicsStep PhysicsStep = new();

    /// <summary>Seconds of scaled game time: does not advance while the clock is stopped.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Seconds of real time: advances while the clock is stopped.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
}

public sealed record WaitSeconds(float Seconds);
public sealed record WaitRealSeconds(float Seconds);
public sealed class WaitPhysicsStep { internal WaitPhysicsStep() { } }
