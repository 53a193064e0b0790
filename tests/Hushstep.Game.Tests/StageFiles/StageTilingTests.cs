using System.Text;
using Hushstep.Game.StageFiles;

namespace Hushstep.Game.Tests.StageFiles;

public class StageTilingTests
{
    private const string Path = "test/01-tiling.json";

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);
    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>A plan with floor on its edges and no blocked cell, laid out as a designer might, comments and all.</summary>
    private const string Open = """
    {
      // a stage before its walls
      "name":"open",
      "floor": [
          "##.##",   // the far end
          "#####",
          "  #  ",
          "##P##"
      ],
      "camera" : { "pitch": 70 },
      "objects": [ { "id": "goal", "kind": "goal", "at": [1, 3] } ]
    }

    """;

    /// <summary>The file's text before the floor rows and after them.</summary>
    private static (string Before, string After) AroundFloor(string text)
    {
        int open = text.IndexOf('[', text.IndexOf("\"floor\"", StringComparison.Ordinal));
        int close = text.IndexOf(']', open);
        return (text[..(open + 1)], text[close..]);
    }

    [Fact]
    public void Tiling_closes_the_floor_off_growing_the_plan_where_the_floor_reaches_its_edge()
    {
        var tiled = StageTiling.Tile(Bytes(Open), Path);
        string text = Text(tiled.File);
        var stage = StageFile.Parse(text, Path);
        // a ring around the plan, the row above the far end and the one below the start included
        Assert.Equal((7, 6), (stage.Width, stage.Height));
        Assert.Equal(
            """
            .XX.XX.
            X##X##X
            X#####X
            .XX#XX.
            X##P##X
            .XXXXX.
            """.ReplaceLineEndings("\n"),
            string.Join("\n", Rows(stage)));
        // only the rows changed; a row added above the first and below the last is spaced as the rows are
        Assert.Equal(AroundFloor(Open), AroundFloor(text));
        Assert.Contains("\"X##X##X\",   // the far end", text, StringComparison.Ordinal);
        Assert.Contains("[\n      \".XX.XX\",\n      \"X##X##X\"", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Equal(4 + 3 + 2 + 4 + 2 + 5, tiled.Changed);
        // the origin is still the player's start: the goal stands where it stood
        Assert.Equal(stage.CellCenter(4, 1), stage.Objects[0].At);
    }

    [Fact]
    public void Tiling_then_untiling_gives_back_the_plan_it_started_with_and_every_other_byte()
    {
        var open = StageFile.Parse(Open, Path);
        byte[] tiled = StageTiling.Tile(Bytes(Open), Path).File;
        var untiled = StageTiling.Untile(tiled, Path);
        string text = Text(untiled.File);
        var back = StageFile.Parse(text, Path);
        Assert.Equal(20, untiled.Changed);
        Assert.Equal(AroundFloor(Open), AroundFloor(text));
        // the ring the tiling grew stays, empty; inside it every cell is what it was
        for (int r = 0; r < back.Height; r++)
        for (int c = 0; c < back.Width; c++)
        {
            var at = back.CellCenter(c, r);
            Assert.Equal(open.KindAt(at), back.KindAt(at));
        }
        // tiled again, it is what the first tiling made
        Assert.Equal(tiled, StageTiling.Tile(untiled.File, Path).File);
    }

    public static TheoryData<string> Shipped =>
        new(StageCatalog.FilesIn(System.IO.Path.Combine(AppContext.BaseDirectory, "stages")).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Every_shipped_stage_is_closed_off_already_and_untiling_it_empties_only_its_blocked_cells(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var tiled = StageTiling.Tile(bytes, file);
        Assert.Equal(0, tiled.Changed);
        Assert.Same(bytes, tiled.File);

        var stage = StageFile.Parse(Text(bytes), file);
        // an alarm mounted on a wall needs its wall: such a stage cannot be opened up, and the tool says so
        if (stage.Objects.Any(o => stage.KindAt(o.At) == CellKind.Blocked))
        {
            Assert.Contains("untiling would break the stage", Assert.Throws<StageFileException>(() => StageTiling.Untile(bytes, file)).Message);
            return;
        }
        string untiled = Text(StageTiling.Untile(bytes, file).File);
        var open = StageFile.Parse(untiled, file);
        Assert.Equal(AroundFloor(Text(bytes)), AroundFloor(untiled));
        Assert.Equal((stage.Width, stage.Height), (open.Width, open.Height));
        for (int r = 0; r < stage.Height; r++)
        for (int c = 0; c < stage.Width; c++)
            Assert.Equal(stage.Cells[c, r] == CellKind.Blocked ? CellKind.Empty : stage.Cells[c, r], open.Cells[c, r]);
    }

    [Fact]
    public void The_legend_s_own_characters_are_written_and_a_blocked_cell_keeps_the_character_it_had()
    {
        const string file = """
        { "legend": { "o": "floor", "W": "blocked", "H": "blocked", "_": "empty" }, "floor": [ "Ho_", "_P_" ] }
        """;
        string tiled = Text(StageTiling.Tile(Bytes(file), Path).File);
        Assert.Contains("\"floor\": [ \"_W\", \"HoW\", \"WPW\", \"_W\" ]", tiled, StringComparison.Ordinal);
        string untiled = Text(StageTiling.Untile(Bytes(tiled), Path).File);
        Assert.Contains("\"floor\": [ \"__\", \"_o_\", \"_P_\", \"__\" ]", untiled, StringComparison.Ordinal);
    }

    [Theory]
    // no character stands for blocked: nothing can be written
    [InlineData("""{ "legend": { "#": "floor" }, "floor": ["P#"] }""", "'legend': no character stands for a blocked cell")]
    // the file must be a stage the game reads
    [InlineData("""{ "floor": ["P#"], "objects": [ { "id": "g", "kind": "goal", "at": [5, 0] } ] }""", "object 'g' (goal), field 'at'")]
    // a plan the ring would grow past the most rows a plan may have
    [InlineData("ROWS", "tiling would break the stage")]
    public void A_file_the_tool_cannot_rewrite_is_refused_with_its_place(string file, string message)
    {
        if (file == "ROWS")
            file = "{ \"floor\": [" + string.Join(", ", Enumerable.Range(0, StageFile.MaxRows).Select(i => i == 0 ? "\"P\"" : "\"#\"")) + "] }";
        var e = Assert.Throws<StageFileException>(() => StageTiling.Tile(Bytes(file), Path));
        Assert.StartsWith(Path, e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    private static IEnumerable<string> Rows(StageFile s) =>
        Enumerable.Range(0, s.Height).Select(r => new string(Enumerable.Range(0, s.Width).Select(c =>
            c == s.StartColumn && r == s.StartRow ? 'P' : s.Cells[c, r] switch { CellKind.Floor => '#', CellKind.Blocked => 'X', _ => '.' }).ToArray()));
}
