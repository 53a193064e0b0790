using Hushstep.Game.Scenes;
using Hushstep.Platform.Diagnostics;
using Hushstep.Platform.Navigation;
using Hushstep.Desktop.Launch;
using Hushstep.Desktop.Hosting;

namespace Hushstep.Desktop.Tests;

/// <summary>A stage file played on its own in the window is played again each time it is saved.</summary>
public sealed class StageReloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-reload-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Small = """{ "name": "small", "floor": ["XXXXX", "X#P#X", "XXXXX"], "objects": [ { "id": "goal", "kind": "goal", "at": [1, 0] } ] }""";
    private const string Wide = """{ "name": "wide", "floor": ["XXXXXXXXX", "X###P###X", "XXXXXXXXX"], "objects": [ { "id": "goal", "kind": "goal", "at": [3, 0] } ] }""";
    private const string Broken = """{ "name": "wide", "floor": ["XXXXXXXXX", "X###P###X", "XXXXXXXXX"], "objects": [ { "id": "goal", "kind": "goal", "at": [3, 0], "facin": 90 } ] }""";

    private double _now;

    /// <summary>Saves the file anew (a later write time, as an editor's save gives) and runs the loop on for a second.</summary>
    private void Save(DesktopRun run, string path, string text, List<bool> restarts)
    {
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(_now + 5));
        for (int i = 0; i < 60; i++) Loop(run, restarts);
    }

    /// <summary>One pass of the window's loop: the file looked at, then a frame.</summary>
    private void Loop(DesktopRun run, List<bool> restarts)
    {
        restarts.Add(run.PollStageFile(_now));
        run.Frame(HeadlessLoop.FrameSeconds);
        _now += HeadlessLoop.FrameSeconds;
    }

    private static int GridWidth(DesktopRun run) => run.Runtime.Navigation.Grid is NavGrid g ? g.Width : -1;

    [Fact]
    public void Saving_the_file_restarts_the_stage_as_it_now_is_and_a_broken_save_shows_its_fault_until_it_is_mended()
    {
        string path = Path.Combine(_dir, "03-edit.json");
        File.WriteAllText(path, Small);
        var log = new MemoryLogSink();
        var run = new DesktopRun(new LaunchOptions { DataDirectory = Path.Combine(_dir, "data"), StageFile = path, Seed = 1 }, log);
        run.Start();
        var restarts = new List<bool>();
        for (int i = 0; i < 60; i++) Loop(run, restarts);
        Assert.DoesNotContain(true, restarts);
        Assert.Equal(5, GridWidth(run));

        Save(run, path, Wide, restarts);
        Assert.Equal(1, restarts.Count(r => r));
        Assert.Equal(9, GridWidth(run));
        Assert.Null(run.Runtime.FindFirst<StageErrorScreen>());

        // a broken save: the game goes on, showing what is wrong and where
        restarts.Clear();
        Save(run, path, Broken, restarts);
        Assert.Equal(1, restarts.Count(r => r));
        Assert.NotNull(run.Runtime.FindFirst<StageErrorScreen>());
        string shown = string.Join(" ", run.Runtime.FindAll<Platform.UI.Text>().Select(t => t.Value));
        Assert.Contains("facin", shown, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Contains("saved again, and broken", StringComparison.Ordinal) && l.Contains("'facin'", StringComparison.Ordinal));

        // mended, it plays again; a file left alone is not read again
        restarts.Clear();
        Save(run, path, Small, restarts);
        Assert.Equal(1, restarts.Count(r => r));
        Assert.Null(run.Runtime.FindFirst<StageErrorScreen>());
        Assert.Equal(5, GridWidth(run));
        Assert.NotNull(run.Runtime.FindObject("Goal"));

        // an edit that keeps the file's length (the goal moved a tile) is a save like any other
        restarts.Clear();
        string moved = Small.Replace("\"at\": [1, 0]", "\"at\": [-1, 0]", StringComparison.Ordinal).Replace("small\"", "smal\"", StringComparison.Ordinal);
        Assert.Equal(Small.Length, moved.Length);
        Save(run, path, moved, restarts);
        Assert.Equal(1, restarts.Count(r => r));
        Assert.Equal(-1f, run.Runtime.FindObject("Goal")!.Transform.Position.X);
        run.Finish();
    }
}
