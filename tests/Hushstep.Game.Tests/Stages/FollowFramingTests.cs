using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Input;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Stages;

/// <summary>
/// The danger near the player is always on the screen: over the replay of every shipped stage's solution, sampled
/// every half second of play, every guard within five tiles of the player shows below the band, its drawn view cone
/// whole, in a landscape window, a big one and the phone's portrait.
/// </summary>
public class FollowFramingTests
{
    private static string StagesDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hushstep.sln"))) return Path.Combine(dir.FullName, "stages");
        throw new InvalidOperationException("the repository root (with Hushstep.sln) is not above the test's folder");
    }

    public static TheoryData<string, int, int> Replays()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string file in StageCatalog.FilesIn(StagesDir()).OrderBy(f => f, StringComparer.Ordinal))
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (540, 960) })
                data.Add(Path.GetFileNameWithoutExtension(file), w, h);
        return data;
    }

    /// <summary>
    /// A script written for the 540 × 960 screen, played in another window: each press lands where the stage screen
    /// now shows what it pressed (the layout is scaled to fit and centred), and each drag keeps its length and way in
    /// pixels, as the joystick reads it, so the player walks the same route.
    /// </summary>
    private static List<PointerEvent> ForWindow(List<PointerEvent> script, int width, int height)
    {
        float scale = MathF.Min(width / 540f, height / 960f);
        var centre = new Vector2(width / 2f, height / 2f);
        Vector2 shift = Vector2.Zero;
        var moved = new List<PointerEvent>(script.Count);
        foreach (var e in script)
        {
            if (e.Kind == PointerEventKind.Down) shift = centre + (e.TopLeftPosition - new Vector2(270f, 480f)) * scale - e.TopLeftPosition;
            moved.Add(e with { TopLeftPosition = e.TopLeftPosition + shift });
        }
        return moved;
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void Every_guard_within_five_tiles_shows_with_its_cone_below_the_band(string name, int width, int height)
    {
        string path = Path.Combine(StagesDir(), name + ".json");
        string script = Path.Combine(StagesDir(), name + ".solution");
        var input = ForWindow(ScriptedPointer.Parse(File.ReadAllText(script), script).ToList(), width, height);
        using var run = GameRun.Start(stages: [new StageEntry(path, StageFile.Load(path), null)], onItsOwn: true, seed: 7,
            beforeStart: r =>
            {
                r.Runtime.ScreenWidth = width;
                r.Runtime.ScreenHeight = height;
                r.Runtime.Pointer.Source = new ScriptedPointer(input) { Origin = r.Host.Clock.Step };
            });
        var corners = new List<Vector3>();
        int samples = 0;
        for (int frame = 0; frame < 120 * 60 && run.Session.Recorder.Recorded == 0; frame += 30)
        {
            run.Host.Step(30);
            var gm = GameManager.instace;
            // play: the start screen tapped away, the clock running, the attempt not yet decided
            if (gm is null || !gm.StartPanelDone || gm.Outcome is not null || run.Runtime.Time.TimeScale == 0f || PlayerMove.instance is not { } player) continue;
            samples++;
            Camera cam = Camera.Main!;
            ScreenRect view = cam.PixelRect;
            Vector3 at = player.Transform.Position;
            foreach (var guard in run.Runtime.FindAll<EnemyController>())
            {
                Vector3 g = guard.Transform.Position;
                if (Vector2.Distance(new Vector2(g.X, g.Z), new Vector2(at.X, at.Z)) > FollowFraming.Near) continue;
                corners.Clear();
                corners.Add(g with { Y = 0.05f });
                corners.Add(g with { Y = 1.6f });
                guard.Object.GetComponentInChildren<ViewFan>()?.AddCorners(corners);
                foreach (var c in corners)
                {
                    Vector3 s = cam.WorldToScreenPoint(c);
                    Assert.True(s.Z > 0 && view.Contains(new Vector2(s.X, s.Y)),
                        $"{name} at {width}x{height}, {run.Runtime.Time.GameTime:0.0} s: guard '{guard.Name}' at ({g.X:0.0}, {g.Z:0.0}), {Vector2.Distance(new Vector2(g.X, g.Z), new Vector2(at.X, at.Z)):0.0} tiles from the player, shows ({c.X:0.0}, {c.Y:0.0}, {c.Z:0.0}) at ({s.X:0}, {s.Y:0}), outside the view {view}");
                }
            }
        }
        Assert.True(samples > 0, $"{name}: no moment of play was sampled");
    }
}
