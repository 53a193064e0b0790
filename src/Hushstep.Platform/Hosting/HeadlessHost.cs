using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Input;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.Timing;

namespace Hushstep.Platform.Hosting;

/// <summary>
/// Runs the frame loop without a window: a hand-stepped clock (1/60 s a frame unless told otherwise), a seeded
/// random source, an injectable pointer. Two runs with the same seed and input give the same frames.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(SceneList? scenes = null, int seed = 1, ILogSink? log = null, FaultPolicy faults = FaultPolicy.Throw)
        : this(new Runtime(scenes, seed, log ?? new MemoryLogSink()) { FaultPolicy = faults })
    {
    }

    /// <summary>Runs a runtime made elsewhere (a composed game); its pointer becomes this host's script.</summary>
    public HeadlessHost(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        // a run that logs to a file or stderr keeps nothing in memory (a long headless run must not grow)
        Log = runtime.Log as MemoryLogSink ?? new MemoryLogSink();
        Runtime.Pointer.Source = PointerScript;
    }

    public Runtime Runtime { get; }
    public ManualClock Clock { get; } = new();
    /// <summary>The runtime's log when it is kept in memory; otherwise an empty one.</summary>
    public MemoryLogSink Log { get; }
    public ScriptedPointer PointerScript { get; } = new();

    /// <summary>Builds scene <paramref name="buildIndex"/> at once.</summary>
    public HeadlessHost Start(int buildIndex = 0)
    {
        Runtime.MakeCurrent();
        Runtime.LoadFirstScene(buildIndex);
        return this;
    }

    /// <summary>Builds loose objects (creation calls after the whole group exists).</summary>
    public void Build(Action build)
    {
        Runtime.MakeCurrent();
        Runtime.Build(build);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            double delta = Clock.NextFrameDelta();
            // no sound device here: the sources move on by the frame's real time, so clips end on time
            Runtime.Audio.AdvanceSilently(delta);
            Runtime.Frame(delta);
        }
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of real time at the clock's step.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Clock.Step));

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // The pointer in window pixels from the top left, as a mouse gives them; each takes effect at the next frame.
    public void PointerDown(float x, float y) => PointerScript.Push(PointerEventKind.Down, x, y);
    public void PointerMove(float x, float y) => PointerScript.Push(PointerEventKind.Move, x, y);
    public void PointerUp() => PointerScript.Push(PointerEventKind.Up, 0, 0);

    public SceneObject? Find(string name) => Runtime.FindObject(name);
}
