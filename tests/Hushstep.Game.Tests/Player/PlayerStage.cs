using Hushstep.Game.StageFiles;
using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Tests.Player;

/// <summary>
/// The player in a real stage: a stage file parsed as the game parses it, played from "Lobby" on the headless host,
/// with the finger driven in window pixels from the top left (540 × 960, portrait).
/// </summary>
internal sealed class PlayerStage : IDisposable
{
    /// <summary>A walled room, nine floor tiles each way around the start: floor from -4 to 4 on both axes.</summary>
    public const string Room = """
    { "name": "room", "floor": [
      "XXXXXXXXXXX",
      "X#########X",
      "X#########X",
      "X#########X",
      "X#########X",
      "X####P####X",
      "X#########X",
      "X#########X",
      "X#########X",
      "X#########X",
      "XXXXXXXXXXX"] }
    """;

    /// <summary>The finger's resting place for drags: low in the middle of the screen.</summary>
    public const float X0 = 270f, Y0 = 700f;

    /// <summary>World units a second the body gets while walking and running, before a speed-up.</summary>
    public const float WalkSpeed = 0.72f, RunSpeed = 1.8f;

    private PlayerStage(GameRun run) { Run = run; }

    public GameRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public static PlayerMove Hero => PlayerMove.instance!;
    public static Camera Cam => Camera.Main!;
    public static CameraMove Follow => Cam.GetComponent<CameraMove>()!;
    public Vector3 Position => Hero.Transform.Position;
    public float BodySpeed => Hero._rb!.Velocity.Length();

    /// <summary>
    /// Opens the first of <paramref name="stages"/> copies of the stage and, unless told not to, taps the start screen
    /// away. <paramref name="beforeFirstFrame"/> runs once the stage is built, before any of its objects' first frame.
    /// </summary>
    public static PlayerStage Open(string json = Room, int stages = 1, bool start = true, Action<GameRun>? beforeStart = null,
        Action? beforeFirstFrame = null)
    {
        var entries = new List<StageEntry>();
        for (int i = 0; i < stages; i++)
        {
            string path = $"test/{i + 1:00}-player.json";
            entries.Add(new StageEntry(path, StageFile.Parse(json, path), null));
        }
        var stage = new PlayerStage(GameRun.Start(firstScene: 1, beforeStart: beforeStart, stages: entries));
        stage.Run.StepUntilScene(2);
        beforeFirstFrame?.Invoke();
        stage.Host.Step();
        if (start) stage.TapToStart();
        return stage;
    }

    /// <summary>The start tap, then long enough for the start screen to slide away.</summary>
    public void TapToStart()
    {
        Press(X0, Y0);
        Release();
        Host.StepSeconds(1.2);
    }

    public void Press(float x, float y)
    {
        Host.PointerDown(x, y);
        Host.Step();
    }

    public void DragTo(float x, float y)
    {
        Host.PointerMove(x, y);
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Presses at the resting place and drags by (dx, dy) pixels, +y up the screen, then holds for a few frames.</summary>
    public void Drag(float dx, float dy, int holdFrames = 5)
    {
        Press(X0, Y0);
        DragTo(X0 + dx, Y0 - dy);
        Host.Step(holdFrames);
    }

    /// <summary>Stops the clock, as an open panel or the start screen does.</summary>
    public void StopClock() => Host.Runtime.Time.TimeScale = 0f;

    public void Dispose() => Run.Dispose();
}
