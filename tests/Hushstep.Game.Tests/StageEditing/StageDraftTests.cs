/*
 * Tests the stage editor by driving it as a user would and comparing the bytes that come out.
 * OpenCopy puts a shipped stage in a temporary directory and wraps its StageDraft in a
 * StageEditor; tests that need odd content build the draft from bytes instead. They then select,
 * pick a tool, press, move and release, and read back Draft.Bytes, Draft.View, Draft.Problems and
 * Status. Draft.View is fetched again after an edit, since an earlier view still describes the
 * stage as it was. Positions count from the player's start: x grows with the column, z grows as
 * the row number falls.
 */
using System.Numerics;
using System.Text;
using Hushstep.Game.StageEditing;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.StageEditing;

/// <summary>The editor's actions on a draft, headless: what each writes into the file, and what it leaves alone.</summary>
public sealed class StageDraftTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case works in a
    /// directory of its own and may reuse file names freely.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hushstep-edit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The stages lying beside the test binaries. Tests only read from here and edit copies,
    /// because the folder is shared by the whole run.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "stages");

    /// <summary>
    /// Only bare file names go into the theory data, which keeps the case names short and free of
    /// machine paths; OpenCopy finds the folder again. Sorting gives the cases a fixed order
    /// whatever order the file system lists them in.
    /// </summary>
    public static TheoryData<string> ShippedStages() =>
        new(StageCatalog.FilesIn(Shipped).Concat(StageCatalog.FilesIn(Path.Combine(Shipped, "shots"))).Select(Path.GetFileName).Order()!);

    /// <summary>
    /// Looks for the name in the main folder first and falls back to "shots", so a name present in
    /// both would open the main one. The copy keeps its file name, which messages and stage numbers
    /// are taken from.
    /// </summary>
    private StageEditor OpenCopy(string name)
    {
        string source = File.Exists(Path.Combine(Shipped, name)) ? Path.Combine(Shipped, name) : Path.Combine(Shipped, "shots", name);
        string copy = Path.Combine(_dir, name);
        File.Copy(source, copy, overwrite: true);
        return new StageEditor(StageDraft.Open(copy));
    }

    /// <summary>
    /// Saving must not reformat a hand-written file. The first save checks that opening alone
    /// changes nothing; the second checks that undo restores the exact bytes rather than an
    /// equivalent document.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void A_shipped_stage_opened_and_saved_unchanged_or_edited_and_undone_is_byte_identical(string name)
    {
        var editor = OpenCopy(name);
        byte[] original = File.ReadAllBytes(editor.Draft.Path);
        Assert.Empty(editor.Draft.Problems);
        editor.Save();
        Assert.Equal(original, File.ReadAllBytes(editor.Draft.Path));

        // an edit of every sort, each undone
        var first = editor.Draft.View!.Objects[0];
        // Needs at least one object in the stage, as the turn acts on the selection.
        editor.Select(first.Id);
        editor.Turn(45);
        editor.Tool = EditorTool.Paint;
        editor.Brush = CellKind.Blocked;
        editor.PointerDown(new Vector3(-40, 0, 40));
        editor.PointerUp(new Vector3(-40, 0, 40));
        editor.Tool = EditorTool.Place;
        editor.PointerDown(Vector3.Zero);
        editor.PointerUp(Vector3.Zero);
        // Without this check the rest would prove nothing: had the edits all been refused, there
        // would be nothing to undo and the bytes would match anyway.
        Assert.NotEqual(original, editor.Draft.Bytes);
        // Undo returns false once no step is left, which ends the loop without the test having to
        // know how many steps the edits made.
        while (editor.Undo()) { }
        editor.Save();
        Assert.Equal(original, File.ReadAllBytes(editor.Draft.Path));
        Assert.False(editor.Draft.Unsaved);
    }

    [Fact]
    public void A_field_edit_changes_that_value_only_and_every_other_byte_stays()
    {
        // Covers the three ways a field can change in the text: a value replaced, a field taken
        // out together with the comma before it, and a field added before the closing brace.
        var editor = OpenCopy("20-the-last-round.json");
        string before = Encoding.UTF8.GetString(editor.Draft.Bytes);
        editor.Select("rounds");
        Assert.True(editor.SetField("viewRange", "3.5"));
        editor.Select("cover");
        Assert.True(editor.SetField("size", "")); // taken out: the default holds
        editor.Select("goal");
        editor.Turn(90);
        string after = Encoding.UTF8.GetString(editor.Draft.Bytes);
        // The expected text is the original with three plain replacements, so any other changed
        // byte fails the test. The search strings quote the shipped file exactly; if that stage is
        // reworded, Replace finds nothing, the expected text lacks that edit, and the strings here
        // must follow.
        string expected = before
            .Replace("\"viewRange\": 3,", "\"viewRange\": 3.5,", StringComparison.Ordinal)
            .Replace("\"at\": [-2.2, 1.2], \"size\": 1.3 }", "\"at\": [-2.2, 1.2] }", StringComparison.Ordinal)
            .Replace("\"kind\": \"goal\", \"at\": [-1, 10] }", "\"kind\": \"goal\", \"at\": [-1, 10], \"facing\": 90 }", StringComparison.Ordinal);
        Assert.Equal(expected, after);
        Assert.Empty(editor.Draft.Problems);
    }

    [Fact]
    public void A_broken_link_is_listed_and_marks_both_ends_and_a_drag_between_them_mends_it()
    {
        var editor = OpenCopy("20-the-last-round.json");
        editor.Select("vault-key");
        // Accepted although no such object exists: the value is of the right type, and whether the
        // id resolves is left to the problem list.
        editor.SetField("door", "nowhere");
        // both ends are said and marked: the key names nothing, the door's key no longer names it back
        Assert.Collection(editor.Draft.Problems,
            p => Assert.Equal(("vault-key", 3, true), (p.ObjectId, p.ObjectIndex, p.Message.EndsWith("object 'vault-key' (key), field 'door': no object has the id 'nowhere'", StringComparison.Ordinal))),
            p => Assert.Equal(("hall-door", 4, true), (p.ObjectId, p.ObjectIndex, p.Message.EndsWith("field 'key': 'vault-key' does not name 'hall-door' back in its field 'door'", StringComparison.Ordinal))));
        // A link to a missing id has no far end to draw to, so it is not listed. The door still
        // names the key, so its link is listed, but with Whole false because the key does not name
        // it back.
        Assert.DoesNotContain(editor.Links(), l => l.From.Id == "vault-key");
        Assert.Contains(editor.Links(), l => l is { From.Id: "hall-door", To.Id: "vault-key", Whole: false });

        // the link made again by a drag from the key to the door
        editor.Tool = EditorTool.Link;
        // Positions are looked up rather than written out, so the drag still hits both objects if
        // the stage moves them.
        var key = editor.Draft.View!.Find("vault-key")!.At;
        var door = editor.Draft.View!.Find("hall-door")!.At;
        editor.PointerDown(key);
        editor.PointerMove((key + door) / 2);
        // While the button is down, LinkDrag holds the id the drag began on and the pointer's
        // present position; the release clears it and makes the link.
        Assert.Equal(("vault-key", (key + door) / 2), editor.LinkDrag);
        editor.PointerUp(door);
        Assert.Null(editor.LinkDrag);
        Assert.Empty(editor.Draft.Problems);
        Assert.Contains(editor.Links(), l => l is { From.Id: "vault-key", To.Id: "hall-door", Whole: true });
        Assert.Equal("link vault-key and hall-door", editor.Draft.NextUndo);
    }

    /// <summary>A small room holding one of each kind that links, none linked yet.</summary>
    private const string Unlinked = """
        {
          "floor": ["XXXXXXXXX", "X#######X", "X#######X", "X###P###X", "XXXXXXXXX"],
          "objects": [
            { "id": "goal", "kind": "goal", "at": [3, 2] },
            { "id": "k", "kind": "key", "at": [-3, 2], "door": "" },
            { "id": "d", "kind": "door", "at": [-2, 2], "key": "" },
            { "id": "a", "kind": "alarm", "at": [-3, 1], "button": "" },
            { "id": "ab", "kind": "alarmButton", "at": [-2, 1], "alarm": "" },
            { "id": "h1", "kind": "hole", "at": [-1, 2], "pair": "" },
            { "id": "h2", "kind": "hole", "at": [1, 2], "pair": "" },
            { "id": "c", "kind": "cctv", "at": [2, 1] },
            { "id": "cb", "kind": "cctvButton", "at": [3, 1], "cctv": "" }
          ]
        }
        """;

    /// <summary>
    /// The first two rows drag the same pair in opposite directions and expect the same text, so
    /// direction does not matter. In the last row the camera has no link field of its own: the
    /// button's field is written even though the drag starts at the camera, and there is no second
    /// text to look for.
    /// </summary>
    [Theory]
    [InlineData("k", "d", "\"door\": \"d\"", "\"key\": \"k\"")]
    [InlineData("d", "k", "\"door\": \"d\"", "\"key\": \"k\"")]
    [InlineData("ab", "a", "\"button\": \"ab\"", "\"alarm\": \"a\"")]
    [InlineData("h2", "h1", "\"pair\": \"h2\"", "\"pair\": \"h1\"")]
    [InlineData("c", "cb", "\"cctv\": \"c\"", null)]
    public void A_drag_from_one_object_to_the_other_links_them_both_ways_where_the_kinds_name_each_other(string from, string to, string first, string? second)
    {
        var editor = new StageEditor(StageDraft.FromBytes("test/01-links.json", Encoding.UTF8.GetBytes(Unlinked)));
        int before = editor.Draft.Problems.Count;
        Assert.True(editor.Link(from, to));
        string text = Encoding.UTF8.GetString(editor.Draft.Bytes);
        Assert.Contains(first, text);
        if (second is not null) Assert.Contains(second, text);
        // Each unlinked field accounts for one problem. Linking k and d fills two fields and
        // removes two problems; linking c and cb fills one and removes one.
        Assert.Equal(before - (second is null ? 1 : 2), editor.Draft.Problems.Count);
        // A pair of kinds with no link between them is refused with a false result and a status
        // line, not an exception.
        Assert.False(editor.Link("goal", "k"));
        Assert.Equal("A goal does not link to a key", editor.Status);
    }

    [Fact]
    public void A_file_that_is_no_json_opens_with_its_problem_refuses_edits_and_saves_as_it_was()
    {
        string path = Path.Combine(_dir, "05-cut.json");
        // The first 300 bytes end in the middle of the document. The range needs a file at least
        // that long and would throw on a shorter one.
        byte[] cut = File.ReadAllBytes(Path.Combine(Shipped, "20-the-last-round.json"))[..300];
        File.WriteAllBytes(path, cut);
        var editor = new StageEditor(StageDraft.Open(path));
        Assert.Contains("not valid JSON", Assert.Single(editor.Draft.Problems).Message);
        // With no readable view the editor has nothing to place or paint on, so both tools are
        // tried below and neither may leave an undo step. Saving still writes the bytes as they
        // were read, so a damaged file is not damaged further.
        Assert.Null(editor.Draft.View);
        editor.Tool = EditorTool.Place;
        editor.PointerDown(Vector3.Zero);
        editor.PointerUp(Vector3.Zero);
        Assert.StartsWith("Cannot edit: not valid JSON", editor.Status);
        editor.Tool = EditorTool.Paint;
        editor.PointerDown(Vector3.Zero);
        editor.PointerUp(Vector3.Zero);
        Assert.Equal(0, editor.Draft.UndoCount);
        editor.Save();
        Assert.Equal(cut, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The number 5 is the second entry of the list, so "b" is the second object but the third
    /// entry. An editor that counted only objects when cutting text would remove the 5 instead of
    /// "b". The three steps also cover the comma before a removed last entry, the comma after a
    /// removed first one, and the one put in before an added entry.
    /// </summary>
    [Fact]
    public void An_entry_of_the_list_that_is_no_object_stays_when_its_neighbours_are_removed_or_added()
    {
        const string text = """{ "floor": ["#P#"], "objects": [ { "id": "a", "kind": "goal", "at": [1, 0] }, 5, { "id": "b", "kind": "goal", "at": [-1, 0] } ] }""";
        var editor = new StageEditor(StageDraft.FromBytes("test/01-odd.json", Encoding.UTF8.GetBytes(text)));
        editor.Select("b");
        editor.DeleteSelected();
        Assert.Equal("""{ "floor": ["#P#"], "objects": [ { "id": "a", "kind": "goal", "at": [1, 0] }, 5 ] }""", Encoding.UTF8.GetString(editor.Draft.Bytes));
        editor.Select("a");
        editor.DeleteSelected();
        Assert.Equal("""{ "floor": ["#P#"], "objects": [ 5 ] }""", Encoding.UTF8.GetString(editor.Draft.Bytes));
        editor.Place("goal", new Vector3(1, 0, 0));
        Assert.Equal("""{ "floor": ["#P#"], "objects": [ 5, { "id": "goal1", "kind": "goal", "at": [1, 0] } ] }""", Encoding.UTF8.GetString(editor.Draft.Bytes));
    }

    /// <summary>
    /// These values have the right type, so SetField takes them and the loader's checks then
    /// complain. Assert.Single also demands that one bad value does not set off further problems
    /// elsewhere in the stage.
    /// </summary>
    [Theory]
    [InlineData("at", "[0, 0]", "is on the player's start")]
    [InlineData("at", "[-6, 0]", "is off the floor")]
    [InlineData("route", "[[-4, 3.8], [-9, 3.8]]", "field 'route[1]': (-9, 3.8) is off the floor")]
    [InlineData("viewAngle", "300", "field 'viewAngle': 300 is not a cone angle")]
    public void A_problem_names_and_marks_the_object_or_point_at_fault(string field, string value, string said)
    {
        var editor = OpenCopy("20-the-last-round.json");
        editor.Select("rounds");
        Assert.True(editor.SetField(field, value));
        var problem = Assert.Single(editor.Draft.Problems);
        Assert.Contains(said, problem.Message);
        Assert.Equal("rounds", problem.ObjectId);
        // For a route the mark belongs on the faulty point, not on the guard. The file's pair [-9,
        // 3.8] becomes x -9 and z 3.8, with y 0.
        if (field == "route") Assert.Equal(new Vector3(-9, 0, 3.8f), problem.At);
    }

    [Fact]
    public void A_floor_problem_marks_its_cell_and_a_refused_stage_is_still_saved()
    {
        var editor = OpenCopy("20-the-last-round.json");
        // Apply takes a name for the step and a function from old bytes to new, which lets the
        // test plant a character the floor plan does not know. The row it changes has index 3 and
        // the '?' is its character 3, counting from zero, hence the cell (3, 3). The search text
        // assumes plain \n line ends in the shipped file.
        editor.Draft.Apply("bad row", b => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(b).Replace("\"X###X#######X\",\n    \"X###X#######X\",\n    \"XXXX", "\"X###X#######X\",\n    \"X##?X#######X\",\n    \"XXXX", StringComparison.Ordinal)));
        var problem = Assert.Single(editor.Draft.Problems);
        Assert.Equal((3, 3), problem.Cell);
        editor.Save();
        Assert.Equal(editor.Draft.Bytes, File.ReadAllBytes(editor.Draft.Path));
        Assert.Equal($"Saved {editor.Draft.Path}; the game refuses it as it stands, problems to mend: 1", editor.Status);
    }

    /// <summary>
    /// The test relies on Unix file modes, which File.SetUnixFileMode does not support on Windows;
    /// the attribute tells the platform analyser so.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_the_file_refuses_is_said_and_the_changes_stay_unsaved()
    {
        var editor = OpenCopy("01-first-steps.json");
        byte[] original = File.ReadAllBytes(editor.Draft.Path);
        editor.Select(editor.Draft.View!.Objects[0].Id);
        editor.Turn(90);
        // Only the file loses its write permission, while its directory stays writable. Renaming a
        // new file over this one would therefore still be allowed by the system, so the refusal
        // has to come from looking at the file's own mode.
        File.SetUnixFileMode(editor.Draft.Path, UnixFileMode.UserRead);
        editor.Save();
        Assert.Equal($"Cannot save {editor.Draft.Path}: {editor.Draft.Path}: is read-only; not rewritten", editor.Status);
        Assert.True(editor.Draft.Unsaved);
        Assert.Equal(original, File.ReadAllBytes(editor.Draft.Path));
        // Once the file can be written again, a plain second save succeeds, which shows that the
        // failed one lost none of the edits.
        File.SetUnixFileMode(editor.Draft.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        editor.Save();
        Assert.False(editor.Draft.Unsaved);
        Assert.Equal(editor.Draft.Bytes, File.ReadAllBytes(editor.Draft.Path));
    }

    /// <summary>
    /// Since positions count from the start, moving it by (-3, 2) must add (3, -2) to every stored
    /// position to keep things in place. The goal goes from (-1, 10) to (2, 8), and the route point
    /// [-4, 3.8] becomes [-1, 1.8].
    /// </summary>
    [Fact]
    public void Moving_the_start_keeps_every_object_and_route_point_on_its_cell()
    {
        var editor = OpenCopy("20-the-last-round.json");
        var view = editor.Draft.View!;
        var cellsBefore = view.Objects.Select(o => (o.Id, view.CellAt(o.At), o.Route.Select(p => view.CellAt(p)).ToList())).ToList();
        editor.Tool = EditorTool.Start;
        editor.PointerDown(new Vector3(-3, 0, 2));
        editor.PointerUp(new Vector3(-3, 0, 2));
        var moved = editor.Draft.View!;
        Assert.Equal((view.StartColumn - 3, view.StartRow - 2), (moved.StartColumn, moved.StartRow));
        // The route cells are joined into text because tuples compare lists by reference, so equal
        // lists from the two views would count as different.
        Assert.Equal(cellsBefore.Select(c => (c.Id, c.Item2, string.Join(" ", c.Item3))),
            moved.Objects.Select(o => (o.Id, moved.CellAt(o.At), string.Join(" ", o.Route.Select(p => moved.CellAt(p))))));
        Assert.Equal(new Vector3(2, 0, 8), moved.Find("goal")!.At);
        Assert.Equal("[[-1, 1.8], [3, 1.8]]", moved.Find("rounds")!.Value("route"));
    }

    [Fact]
    public void Playing_from_the_pointer_moves_the_start_of_a_copy_only_and_refuses_a_cell_that_is_no_floor()
    {
        var editor = OpenCopy("20-the-last-round.json");
        byte[] before = editor.Draft.Bytes;
        // With no position given, the draft's own byte array is handed out, not a copy, so callers
        // must not write into it.
        Assert.Same(before, editor.PlayCopy());
        // The pointer at (-2.2, 5.9) falls in the cell (-2, 6), so the copy's start moves two
        // columns and six rows, and the goal at (-1, 10) reads (1, 4) from there.
        var copy = DraftView.Read(StageDraft.TextOf(editor.PlayCopy(new Vector3(-2.2f, 0, 5.9f))!))!;
        Assert.Equal((editor.Draft.View!.StartColumn - 2, editor.Draft.View!.StartRow - 6), (copy.StartColumn, copy.StartRow));
        Assert.Equal(new Vector3(1, 0, 4), copy.Find("goal")!.At);
        Assert.Equal(before, editor.Draft.Bytes);
        Assert.Equal(0, editor.Draft.UndoCount);
        Assert.Null(editor.PlayCopy(new Vector3(-6, 0, 0)));
        Assert.Equal("The pointer is not on a floor cell", editor.Status);
    }

    [Fact]
    public void Painting_beyond_the_plan_grows_it_with_rows_and_columns_and_no_object_moves()
    {
        var editor = OpenCopy("01-first-steps.json");
        var before = editor.Draft.View!;
        var goal = before.Find("goal")!.At;
        editor.Tool = EditorTool.Paint;
        editor.Brush = CellKind.Floor;
        editor.BrushSize = 1;
        // one cell beyond the far left corner, then a drag along the near edge and one past it
        var corner = before.CellCenter(-1, -1);
        // Cell (-1, -1) lies one column before and one row beyond the plan, so both a column and a
        // row are added in front. Each index rises by one, the start's included, while the goal's
        // position is unchanged because it is measured from the start.
        editor.PointerDown(corner);
        editor.PointerUp(corner);
        var grown = editor.Draft.View!;
        Assert.Equal((before.Width + 1, before.Height + 1), (grown.Width, grown.Height));
        Assert.Equal(CellKind.Floor, grown.Cells[0, 0]);
        Assert.Equal((before.StartColumn + 1, before.StartRow + 1), (grown.StartColumn, grown.StartRow));
        Assert.Equal(goal, grown.Find("goal")!.At);
        Assert.Empty(editor.Draft.Problems);
        Assert.Equal(1, editor.Draft.UndoCount);

        editor.PointerDown(grown.CellCenter(1, grown.Height - 1));
        // The drag runs along row Height, one past the last, and ends at column Width, also one
        // past, so the plan grows by one each way during the drag. All targets come from the view
        // taken before it, so the loop's bound does not move as the plan grows.
        for (int c = 2; c <= grown.Width; c++) editor.PointerMove(grown.CellCenter(c, grown.Height));
        editor.PointerUp(grown.CellCenter(grown.Width, grown.Height));
        Assert.Equal(2, editor.Draft.UndoCount); // a drag is one step
        var dragged = editor.Draft.View!;
        Assert.Equal((grown.Width + 1, grown.Height + 1), (dragged.Width, dragged.Height));
        Assert.Equal(CellKind.Floor, dragged.Cells[dragged.Width - 1, dragged.Height - 1]);
    }

    [Fact]
    public void A_new_file_names_the_schema_and_starts_a_plan_with_the_start_in_it()
    {
        // The schema sits one folder above the new stage, so the test can tell a reference worked
        // out from the directories from a fixed one.
        Directory.CreateDirectory(Path.Combine(_dir, "stages", "mine"));
        File.Copy(Path.Combine(Shipped, StageCatalog.SchemaFileName), Path.Combine(_dir, "stages", StageCatalog.SchemaFileName));
        string path = Path.Combine(_dir, "stages", "mine", "31-night-walk.json");
        var draft = StageDraft.Open(path);
        Assert.True(draft.IsNew);
        // Opening a path with no file builds the text in memory only. It does not count as unsaved
        // work, and nothing reaches the disk until a save.
        Assert.False(draft.Unsaved);
        string text = Encoding.UTF8.GetString(draft.Bytes);
        Assert.Contains("\"$schema\": \"../stage.schema.json\"", text);
        Assert.Contains("\"name\": \"Night walk\"", text);
        Assert.True(draft.View!.HasStart);
        // nothing to reach yet: the file reads, and only its missing goal... is no problem to the loader
        Assert.DoesNotContain(draft.Problems, p => p.Message.Contains("not valid JSON", StringComparison.Ordinal));
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// One long session, whose steps depend on the selection and undo history left by the ones
    /// before. Keep the order, or recount the undo total near the end.
    /// </summary>
    [Fact]
    public void Place_turn_copy_paste_delete_and_a_route_by_clicks()
    {
        var editor = OpenCopy("20-the-last-round.json");
        int count = editor.Draft.View!.Objects.Count;
        editor.Tool = EditorTool.Place;
        editor.PlaceKind = "patrolGuard";
        // A press without the free option snaps to the nearest cell centre, here (3.4, 5.6) to (3,
        // 6). A new patrol guard starts with a route of one point, its own position.
        editor.PointerDown(new Vector3(3.4f, 0, 5.6f));
        editor.PointerUp(new Vector3(3.4f, 0, 5.6f));
        var guard = editor.Selected!;
        Assert.Equal(("patrolGuard1", new Vector3(3, 0, 6)), (guard.Id, guard.At));
        Assert.Equal([new Vector3(3, 0, 6)], guard.Route);

        editor.Tool = EditorTool.Route;
        editor.PointerDown(new Vector3(5.2f, 0, 6.1f));
        // Free placing still rounds to twentieths of a tile, so 5.23 becomes 5.25 while 8.9 stays.
        editor.PointerDown(new Vector3(5.23f, 0, 8.9f), free: true);
        Assert.Equal("[[3, 6], [5, 6], [5.25, 8.9]]", editor.Selected!.Value("route"));
        editor.SecondPress();
        Assert.Equal("[[3, 6], [5, 6]]", editor.Selected!.Value("route"));
        // a point of the route dragged to a new place, as one step
        editor.PointerDown(new Vector3(5.1f, 0, 5.9f));
        editor.PointerMove(new Vector3(5.6f, 0, 6.6f));
        editor.PointerMove(new Vector3(6.1f, 0, 7.2f));
        editor.PointerUp(new Vector3(6.1f, 0, 7.2f));
        Assert.Equal("[[3, 6], [6, 7]]", editor.Selected!.Value("route"));
        editor.Undo();
        Assert.Equal("[[3, 6], [5, 6]]", editor.Selected!.Value("route"));

        // Turning below zero wraps round, so the facing is stored as 315 rather than as a negative
        // angle.
        editor.Turn(-StageEditor.TurnStep);
        Assert.Equal(315f, editor.Selected!.Facing);

        // moved by a drag from where it was grabbed: on the grid, or free
        editor.Tool = EditorTool.Select;
        // The object moves by the distance dragged, not to the pointer: (0.9, 1.2) added to (3, 6)
        // gives (3.9, 7.2), which snaps to (4, 7). The route stays where it was, as the pasted
        // copy shows below.
        editor.PointerDown(new Vector3(3.2f, 0, 6.1f));
        editor.PointerMove(new Vector3(4.1f, 0, 7.3f));
        editor.PointerUp(new Vector3(4.1f, 0, 7.3f));
        Assert.Equal(new Vector3(4, 0, 7), editor.Selected!.At);

        // and from the keyboard: a tile, or a twentieth of one
        editor.Nudge(1, 0);
        editor.Nudge(0, -1, fine: true);
        Assert.Equal(new Vector3(5, 0, 6.95f), editor.Selected!.At);
        editor.Undo();
        editor.Undo();

        editor.Copy();
        editor.Paste(new Vector3(-2, 0, 5));
        Assert.Equal(("patrolGuard2", new Vector3(-2, 0, 5)), (editor.Selected!.Id, editor.Selected!.At));
        Assert.Equal("[[3, 6], [5, 6]]", editor.Selected!.Value("route"));
        Assert.Equal(count + 2, editor.Draft.View!.Objects.Count);
        editor.DeleteSelected();
        editor.Select("patrolGuard1");
        editor.DeleteSelected();
        Assert.Equal(count, editor.Draft.View!.Objects.Count);
        Assert.Empty(editor.Draft.Problems);
        // Placing, two route clicks and the removed point make 4. The route drag is undone, then
        // the turn and the move make 6, the paste 7 and the two deletions 9.
        Assert.Equal(9, editor.Draft.UndoCount); // every edit but the copy (and the two nudges undone)
        // Deleting cleared the selection, so stepping forward begins at the first object; stepping
        // back from there wraps round to the last.
        editor.SelectNext();
        Assert.Equal(editor.Draft.View!.Objects[0].Id, editor.SelectedId);
        editor.SelectNext(-1);
        Assert.Equal(editor.Draft.View!.Objects[^1].Id, editor.SelectedId);
    }

    [Fact]
    public void The_palette_lists_every_kind_the_loader_knows_and_the_panel_its_fields_with_defaults_and_bounds()
    {
        var editor = new StageEditor(StageDraft.Open(Path.Combine(_dir, "01-new.json")));
        Assert.Equal(StageKinds.Game.Names, editor.Palette);
        editor.Tool = EditorTool.Place;
        editor.PlaceKind = "bush";
        // The press alone places the bush and selects it, so its fields can be read without a
        // release.
        editor.PointerDown(new Vector3(1, 0, 0));
        var fields = editor.SelectedFields();
        Assert.Equal(["at", "size"], fields.Select(f => f.Field.Name));
        var size = fields[1].Field;
        Assert.Equal((1f, 0.5f, 4f), ((float)size.Default!, size.Least, size.Most));
        // Null means the file does not mention the field, which keeps an absent value apart from
        // one that happens to equal the default.
        Assert.Null(fields[1].Value);
        // a kind the game does not ship shows in the palette as soon as the loader's set has it
        var more = StageKinds.Game.With(new TestCrateKind());
        Assert.Contains("crate", new StageEditor(StageDraft.Open(Path.Combine(_dir, "02-new.json"), more)).Palette);
    }

    /// <summary>
    /// One row is text where a number belongs, the other is not even complete JSON. Both are
    /// stopped before they reach the bytes, unlike a well-typed value out of range, which is
    /// written and then listed as a problem.
    /// </summary>
    [Theory]
    [InlineData("size", "lots", "'lots' is not of the field's type (number)")]
    [InlineData("at", "[1,", "'[1,' is not of the field's type (position [x, z])")]
    public void A_value_that_is_not_of_the_fields_type_is_refused_and_changes_nothing(string field, string typed, string said)
    {
        var editor = OpenCopy("20-the-last-round.json");
        byte[] before = editor.Draft.Bytes;
        editor.Select("cover");
        Assert.False(editor.SetField(field, typed));
        Assert.Equal(said, editor.Status);
        Assert.Equal(before, editor.Draft.Bytes);
    }

    /// <summary>
    /// The least a kind can be: a name and no fields. Nothing is built from it, so both overrides
    /// do no work.
    /// </summary>
    private sealed class TestCrateKind() : StageObjectKind<object>("crate")
    {
        protected override object ReadConfig(ObjectFields fields, StageFile stage) => new();

        protected override void Build(StageBuildContext context, StageObject o, object config) { }
    }

    [Fact]
    public void Saving_never_writes_through_what_is_planted_beside_the_stage_and_writes_a_link_through_to_its_file()
    {
        var editor = OpenCopy("01-first-steps.json");
        string other = Path.Combine(_dir, "other.txt");
        File.WriteAllText(other, "keep me");
        // A save that opened this name for writing would follow the link and overwrite other.txt.
        File.CreateSymbolicLink(editor.Draft.Path + ".saving", other); // the name saving used to write to
        editor.Select(editor.Draft.View!.Objects[0].Id);
        editor.Turn(45);
        editor.Save();
        Assert.Equal("keep me", File.ReadAllText(other));
        Assert.Equal(editor.Draft.Bytes, File.ReadAllBytes(editor.Draft.Path));
        // Checked without following links, because a save that renamed the planted link onto the
        // stage would leave a link here whose contents could still read correctly.
        Assert.Equal(Platform.Storage.FileKind.Regular, Platform.Storage.FileKinds.Of(editor.Draft.Path, followLinks: false));

        // a stage opened through a link is saved into the file the link names; the link stays
        string real = Path.Combine(_dir, "real.json"), link = Path.Combine(_dir, "linked.json");
        File.Copy(editor.Draft.Path, real);
        File.CreateSymbolicLink(link, real);
        var linked = new StageEditor(StageDraft.Open(link));
        linked.Select(linked.Draft.View!.Objects[0].Id);
        // There must be a fresh change to write. Renaming a new file over linked.json would
        // replace the link and leave real.json with the old text; the two checks below catch both
        // halves of that.
        linked.Turn(45);
        linked.Save();
        Assert.Equal(linked.Draft.Bytes, File.ReadAllBytes(real));
        Assert.Equal(Platform.Storage.FileKind.SymbolicLink, Platform.Storage.FileKinds.Of(link, followLinks: false));
    }
}
