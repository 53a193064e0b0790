using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Services;
using Hushstep.Platform.Storage;

namespace Hushstep.Game.Tests.Guards;

/// <summary>
/// Stage files run as a stage file given on the command line is: the stage scene started on its own (no boot, no
/// "Lobby"), with temporary stores, recorded haptics, and the start tap given so the clock runs.
/// </summary>
internal sealed class StageRun : IDisposable
{
    public HeadlessHost Host { get; }
    public RecordingHaptics Haptics { get; }

    private StageRun(GameRun run)
    {
        Run = run;
        Host = run.Host;
        Haptics = run.Haptics;
    }

    /// <summary>The composed game under the stage.</summary>
    public GameRun Run { get; }

    /// <summary>A floor of open tiles around the player's start, walled round, 11 wide and 11 deep.</summary>
    public const string OpenFloor = """
        "floor": ["XXXXXXXXXXXXX", "X###########X", "X###########X", "X###########X", "X###########X", "X###########X",
                  "X#####P#####X", "X###########X", "X###########X", "X###########X", "X###########X", "X###########X",
                  "XXXXXXXXXXXXX"]
        """;

    /// <summary>A stage of <see cref="OpenFloor"/> holding <paramref name="objects"/> (JSON objects, comma separated).</summary>
    public static string Open(string objects) => $$"""{ "name": "test", {{OpenFloor}}, "objects": [{{objects}}] }""";

    public static StageRun Start(params string[] stages) => Start(stages.Select((s, i) => Entry($"test/{i + 1:00}-stage.json", s)).ToList());

    public static StageEntry Entry(string path, string json) => new(path, StageFile.Parse(json, path), null);

    public static StageRun Start(IReadOnlyList<StageEntry> stages, bool tap = true, int seed = 1)
    {
        var run = new StageRun(GameRun.Start(stages: stages, onItsOwn: true, seed: seed));
        run.Host.Step();
        if (tap) run.Tap();
        return run;
    }

    /// <summary>The start tap: the start screen slides away and the clock runs.</summary>
    public void Tap()
    {
        Host.PointerDown(270, 480);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    public PlayerMove Player => PlayerMove.instance!;

    /// <summary>
    /// Takes the player out of the joystick's hands: the test places it and sets its flags. Its body goes where it
    /// is put and no guard pushes it about.
    /// </summary>
    public PlayerMove HoldPlayer(Vector3 at, bool run = false, bool hide = false)
    {
        var p = Player;
        p.Enabled = false;
        p.GetComponent<Body>()!.Kind = BodyKind.Kinematic;
        p.isRun = run;
        p.isHide = hide;
        Place(at);
        return p;
    }

    public void Place(Vector3 at) => Player.Transform.Position = new Vector3(at.X, 1f, at.Z);

    /// <summary>
    /// One step of running noise from <paramref name="at"/> by a held player, unhidden for that step only and hidden
    /// again after it. The sphere's first step at a new place is its entry, which makes no sound.
    /// </summary>
    public void NoiseFrom(Vector3 at)
    {
        Place(at);
        PhysicsSteps(1);
        Player.isHide = false;
        Player.isRun = true;
        PhysicsSteps(1);
        Player.isRun = false;
        Player.isHide = true;
    }

    /// <summary>A point <paramref name="right"/> units to the guard's right and <paramref name="ahead"/> units ahead of it.</summary>
    public static Vector3 Beside(EnemyController guard, float right, float ahead) =>
        guard.Transform.Position + guard.Transform.Right * right + guard.Transform.Forward * ahead;

    public T Guard<T>(string id) where T : EnemyController =>
        Host.Runtime.FindObject(id)?.GetComponent<T>() ?? throw new InvalidOperationException($"no guard '{id}' of kind {typeof(T).Name}");

    public AttemptOutcome? Outcome => GameManager.instace?.Outcome;

    /// <summary>The attempts recorded so far: one per stage scene that has ended.</summary>
    public IReadOnlyList<StageAttempt> Attempts => RunReport.For(Host.Runtime).Attempts;

    /// <summary>Steps physics steps one frame each (the clock's frame is set to the fixed step).</summary>
    public void PhysicsSteps(int n)
    {
        double old = Host.Clock.Step;
        Host.Clock.Step = 0.02;
        Host.Step(n);
        Host.Clock.Step = old;
    }

    public void Dispose() => Run.Dispose();
}
