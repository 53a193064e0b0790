namespace Hushstep.Platform.Timing;

/// <summary>The current runtime's clock, as the game reads it.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;

    /// <summary>Scaled seconds of this frame; 0.02 inside a physics step.</summary>
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float GameTime => (float)S.GameTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
    public static long FrameCount => S.FrameCount;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }
}
