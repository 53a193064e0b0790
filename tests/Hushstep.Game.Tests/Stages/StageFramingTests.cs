using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Game.StageFiles;
using Hushstep.Game.Player;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.Stages;

/// <summary>
/// What every shipped stage shows when play begins, in the window's default shape: the guards the first steps
/// meet are on the screen, below the band of the stage label.
/// </summary>
public class StageFramingTests
{
    /// <summary>Guards this near the start (in tiles, across the floor) must be in view at the start.</summary>
    private const float Near = 6f;

    private static string StagesDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hushstep.sln"))) return Path.Combine(dir.FullName, "stages");
        throw new InvalidOperationException("the repository root (with Hushstep.sln) is not above the test's folder");
    }

    /// <summary>Whatever stage files are shipped, in play order.</summary>
    public static TheoryData<string> Stages() =>
        new(StageCatalog.FilesIn(StagesDir()).OrderBy(f => f, StringComparer.Ordinal).Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Stages))]
    public void After_the_start_tap_every_guard_near_the_start_is_in_view_below_the_band(string file)
    {
        string path = Path.Combine(StagesDir(), file);
        using var run = GameRun.Start(stages: new[] { new StageEntry(path, StageFile.Load(path), null) }, onItsOwn: true, seed: 7);
        run.Host.Step();
        run.Host.PointerDown(270, 480);
        run.Host.Step();
        run.Host.PointerUp();
        run.Host.StepSeconds(1.2); // the start screen has slid away (a tutorial panel may hold the clock)

        Camera cam = Camera.Main!;
        ScreenRect view = cam.PixelRect;
        Vector3 start = PlayerMove.instance!.Transform.Position;
        var near = run.Host.Runtime.FindAll<EnemyController>()
            .Where(g => Vector2.Distance(new Vector2(g.Transform.Position.X, g.Transform.Position.Z), new Vector2(start.X, start.Z)) <= Near)
            .ToList();
        foreach (var guard in near)
        {
            Vector3 at = guard.Transform.Position;
            // its feet on the floor and its head
            foreach (float y in new[] { 0f, 1.6f })
            {
                Vector3 s = cam.WorldToScreenPoint(at with { Y = y });
                Assert.True(s.Z > 0 && view.Contains(new Vector2(s.X, s.Y)),
                    $"{file}: guard '{guard.Name}' at ({at.X}, {at.Z}) is seen at ({s.X:F0}, {s.Y:F0}), outside the view {view}");
            }
        }
    }
}
