using System.Numerics;
using Hushstep.Game.StageEditing;
using Hushstep.Game.StageFiles;
using Hushstep.Desktop.Launch;

namespace Hushstep.Desktop.Tests.Editing;

/// <summary>
/// A stage made from nothing by the editor's actions alone (as the window makes them from the mouse and keys),
/// saved, and checked as a designer checks a stage: the loader takes it and the solution walked by the stage pilot
/// over it clears it.
/// </summary>
public sealed class BuiltInTheEditorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-built-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name the stage is saved under. Its solution beside this file was written by the stage pilot over the saved
    /// stage: ./pilot.sh SAVED.json tests/Hushstep.Desktop.Tests/Editing/NAME.route tests/Hushstep.Desktop.Tests/Editing/NAME.solution
    /// </summary>
    private const string Name = "31-built-in-the-editor";

    private static readonly string Here = Path.Combine(AppContext.BaseDirectory, "Editing");

    private static void Click(StageEditor editor, Vector3 at, bool free = false)
    {
        editor.PointerDown(at, free);
        editor.PointerUp(at);
    }

    private static void Drag(StageEditor editor, params Vector3[] path)
    {
        editor.PointerDown(path[0]);
        foreach (var p in path.Skip(1)) editor.PointerMove(p);
        editor.PointerUp(path[^1]);
    }

    private static Vector3 P(float x, float z) => new(x, 0, z);

    /// <summary>
    /// Two rooms, a door between them opened by a key in the lower room, a guard patrolling in each, a camera over
    /// the upper room with its button, the goal at the far end. Each step is one undoable action; the bytes after
    /// each are kept.
    /// </summary>
    private static List<byte[]> Build(StageEditor editor)
    {
        var steps = new List<byte[]> { editor.Draft.Bytes };
        void Step(Action action)
        {
            action();
            steps.Add(editor.Draft.Bytes);
        }
        var view = editor.Draft.View!;
        // the new plan is 15 by 15 with the start in its middle: floor over all of it but its edge, by drags of a 3-cell brush
        editor.Tool = EditorTool.Paint;
        editor.Brush = CellKind.Floor;
        editor.BrushSize = 3;
        for (int z = 5; z >= -5; z -= 3)
            Step(() => Drag(editor, [.. Enumerable.Range(-5, 11).Select(x => P(x, Math.Max(z, -5)))]));
        Step(() => Drag(editor, [.. Enumerable.Range(-5, 11).Select(x => P(x, -5))]));
        // the walls round it and the wall between the rooms, a cell at a time
        editor.BrushSize = 1;
        editor.Brush = CellKind.Blocked;
        Step(() => Drag(editor, [.. Enumerable.Range(-7, 15).Select(x => P(x, 7))]));
        Step(() => Drag(editor, [.. Enumerable.Range(-7, 15).Select(x => P(x, -7))]));
        Step(() => Drag(editor, [.. Enumerable.Range(-7, 15).Select(z => P(-7, z))]));
        Step(() => Drag(editor, [.. Enumerable.Range(-7, 15).Select(z => P(7, z))]));
        Step(() => Drag(editor, [.. Enumerable.Range(-6, 6).Select(x => P(x, 1))]));
        Step(() => Drag(editor, [.. Enumerable.Range(1, 6).Select(x => P(x, 1))]));
        // the start moved to the near end: the origin is there from now on
        editor.Tool = EditorTool.Start;
        Step(() => Click(editor, P(0, -5)));
        // in the new origin's terms: the lower room is z 0 to 5, the wall z 6, the upper room z 7 to 12
        editor.Tool = EditorTool.Place;
        editor.PlaceKind = "goal";
        Step(() => Click(editor, P(0, 11)));
        editor.PlaceKind = "key";
        Step(() => Click(editor, P(-5, 2)));
        editor.PlaceKind = "door";
        Step(() => Click(editor, P(0, 6)));
        editor.Tool = EditorTool.Link;
        Step(() => Drag(editor, P(-5, 2), P(-2, 4), P(0, 6)));
        // a guard in each room, walking along the right-hand wall with short eyes turned to it
        editor.Tool = EditorTool.Place;
        editor.PlaceKind = "patrolGuard";
        Step(() => Click(editor, P(5, 1)));
        editor.Tool = EditorTool.Route;
        Step(() => Click(editor, P(5, 4)));
        Step(() => editor.SetField("viewRange", "1"));
        editor.Tool = EditorTool.Place;
        Step(() => Click(editor, P(5, 8)));
        editor.Tool = EditorTool.Route;
        Step(() => Click(editor, P(5, 11)));
        Step(() => editor.SetField("viewRange", "1"));
        // a camera on the upper room's left wall looking at it, and its button
        editor.Tool = EditorTool.Place;
        editor.PlaceKind = "cctv";
        Step(() => Click(editor, P(-6, 9)));
        Step(() => editor.Turn(-90));
        Step(() => editor.SetField("range", "1"));
        editor.PlaceKind = "cctvButton";
        Step(() => Click(editor, P(-4, 11)));
        editor.Tool = EditorTool.Link;
        Step(() => Drag(editor, P(-4, 11), P(-6, 9)));
        return steps;
    }

    [Fact]
    public void A_stage_built_by_actions_from_a_new_file_is_checked_ok_and_its_pilot_made_solution_clears_it()
    {
        string path = Path.Combine(_dir, Name + ".json");
        var editor = new StageEditor(StageDraft.Open(path));
        var steps = Build(editor);
        Assert.All(steps.Zip(steps.Skip(1)), s => Assert.NotEqual(s.First, s.Second));
        Assert.Empty(editor.Draft.Problems);
        editor.Save();
        Assert.Equal(editor.Draft.Bytes, File.ReadAllBytes(path));
        File.Copy(Path.Combine(Here, Name + ".solution"), Path.ChangeExtension(path, ".solution"));

        var output = new StringWriter();
        var outcome = CommandLine.Parse(["stage", "check", path], output);
        Assert.Equal((0, $"{path}: ok"), (outcome.ExitCode, output.ToString().Trim()));

        // every step undone gives back the file as it was before it, byte for byte, down to the new file
        for (int i = steps.Count - 1; i > 0; i--)
        {
            Assert.True(editor.Undo());
            Assert.Equal(steps[i - 1], editor.Draft.Bytes);
        }
        Assert.False(editor.Undo());
        Assert.Equal(StageDraft.NewStage(path), editor.Draft.Bytes);
        // and redone, the same steps again
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.True(editor.Redo());
            Assert.Equal(steps[i], editor.Draft.Bytes);
        }
        Assert.False(editor.Draft.Unsaved);
    }
}
