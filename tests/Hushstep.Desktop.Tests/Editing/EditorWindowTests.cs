using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hushstep.Desktop.Editing;
using Hushstep.Game.StageEditing;
using Hushstep.Game.StageFiles;

namespace Hushstep.Desktop.Tests.Editing;

/// <summary>
/// The stage editor's real window under an X server, used with the mouse and keys through xdotool: one cell painted
/// by a click, saved with Ctrl+S; a second painted and the editor closed, which asks first. Every step waits for
/// what the editor shows (its ready line, the unsaved mark in the window's title, its log), never for a length of time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-editor-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A safety net for a hung editor, not a timing: each wait ends as soon as its state is there.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', args)} hung");
        return p.ExitCode == 0 ? output.Trim() : "";
    }

    private static void WaitFor(string what, Func<bool> state, Process editor, StringWriter errors)
    {
        var until = Stopwatch.StartNew();
        while (!state())
        {
            Assert.False(editor.HasExited, $"the editor ended while waiting for {what}: {errors}");
            Assert.True(until.Elapsed < Limit, $"no {what} within {Limit}: {errors}");
            Thread.Sleep(50);
        }
    }

    [KeysWindowFact]
    public void A_cell_painted_by_a_click_and_saved_with_ctrl_s_changes_that_cell_of_the_file_and_nothing_else()
    {
        string stage = Path.Combine(_dir, "20-the-last-round.json");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "stages", "20-the-last-round.json"), stage);
        byte[] original = File.ReadAllBytes(stage);
        var view = DraftView.Read(StageDraft.TextOf(original))!;
        // a floor cell of the hall, two to the right of the start and one ahead, and where it shows in the window
        var cell = (Column: view.StartColumn + 2, Row: view.StartRow - 1);
        Assert.Equal(CellKind.Floor, view.Cells[cell.Column, cell.Row]);
        var canvas = new EditorCanvas(EditorWindow.DefaultWidth, EditorWindow.DefaultHeight);
        canvas.Fit(view);
        Vector2 pixel = canvas.ToScreen(view.CellCenter(cell.Column, cell.Row));

        string dll = Path.Combine(AppContext.BaseDirectory, "hushstep.dll");
        string host = Environment.ProcessPath is string pp && Path.GetFileNameWithoutExtension(pp) == "dotnet" ? pp : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir };
        foreach (string a in new[] { dll, "edit", stage, "--data-dir", Path.Combine(_dir, "data"), "--language", "en",
                     "--window", $"{EditorWindow.DefaultWidth}x{EditorWindow.DefaultHeight}" })
            start.ArgumentList.Add(a);
        using var editor = Process.Start(start)!;
        var errors = new StringWriter();
        editor.ErrorDataReceived += (_, e) => { lock (errors) errors.WriteLine(e.Data); };
        editor.BeginErrorReadLine();
        try
        {
            WaitFor("ready line", () => { lock (errors) return errors.ToString().Contains(EditorWindow.ReadyLine, StringComparison.Ordinal); }, editor, errors);
            string window = "";
            WaitFor("window", () => (window = Xdotool("search", "--onlyvisible", "--pid", editor.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0]).Length > 0, editor, errors);
            Xdotool("windowfocus", "--sync", window);
            // the paint tool, the blocked brush, then a press on the cell: the title marks the change as unsaved
            Xdotool("key", "--window", window, "2");
            Xdotool("key", "--window", window, "x");
            Xdotool("mousemove", "--window", window, ((int)pixel.X).ToString(CultureInfo.InvariantCulture), ((int)pixel.Y).ToString(CultureInfo.InvariantCulture));
            Xdotool("mousedown", "--window", window, "1");
            WaitFor("unsaved mark in the title", () => Xdotool("getwindowname", window).EndsWith(" *", StringComparison.Ordinal), editor, errors);
            Xdotool("mouseup", "--window", window, "1");
            WaitFor("edit in the log", () => { lock (errors) return errors.ToString().Contains("edit: paint blocked", StringComparison.Ordinal); }, editor, errors);
            Xdotool("key", "--window", window, "ctrl+s");
            WaitFor("save", () => !Xdotool("getwindowname", window).EndsWith(" *", StringComparison.Ordinal), editor, errors);
            // a second cell painted and the editor closed: it asks first, and closing without saving leaves the file as saved
            var second = canvas.ToScreen(view.CellCenter(cell.Column - 4, cell.Row));
            Xdotool("mousemove", "--window", window, ((int)second.X).ToString(CultureInfo.InvariantCulture), ((int)second.Y).ToString(CultureInfo.InvariantCulture));
            Xdotool("mousedown", "--window", window, "1");
            WaitFor("unsaved mark in the title", () => Xdotool("getwindowname", window).EndsWith(" *", StringComparison.Ordinal), editor, errors);
            Xdotool("mouseup", "--window", window, "1");
            Xdotool("key", "--window", window, "ctrl+q");
            WaitFor("question before closing", () => { lock (errors) return errors.ToString().Contains(EditorWindow.AskLine, StringComparison.Ordinal); }, editor, errors);
            Assert.False(editor.HasExited);
            Xdotool("key", "--window", window, "d");
            Assert.True(editor.WaitForExit(Limit), "the editor did not close without saving on D");
        }
        finally
        {
            if (!editor.HasExited) editor.Kill(entireProcessTree: true);
        }
        Assert.True(editor.ExitCode == 0, $"exit {editor.ExitCode}: {errors}");

        // the file as the one edit writes it: that cell's character in its row, every other byte as it was
        byte[] expected = DraftEdits.Paint(original, [cell], CellKind.Blocked);
        Assert.Equal(StageDraft.TextOf(expected), StageDraft.TextOf(File.ReadAllBytes(stage)));
        string[] before = StageDraft.TextOf(original).Split('\n'), after = StageDraft.TextOf(File.ReadAllBytes(stage)).Split('\n');
        var changed = Enumerable.Range(0, before.Length).Where(i => before[i] != after[i]).ToList();
        int line = Assert.Single(changed);
        Assert.Equal(before[line].Remove(before[line].IndexOf('"') + 1 + cell.Column, 1).Insert(before[line].IndexOf('"') + 1 + cell.Column, "X"), after[line]);
        Assert.Equal(CellKind.Blocked, StageFile.Parse(StageDraft.TextOf(File.ReadAllBytes(stage)), stage).Cells[cell.Column, cell.Row]);
    }
}
