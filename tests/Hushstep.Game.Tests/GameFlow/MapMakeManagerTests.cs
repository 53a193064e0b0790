using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;

namespace Hushstep.Game.Tests.GameFlow;

public class MapMakeManagerTests
{
    /// <summary>The tool on a headless runtime, with walkable tiles at the given places under their parent.</summary>
    private sealed class Bench
    {
        public HeadlessHost Host { get; } = new();
        public MapMakeManager Tool { get; private set; } = null!;
        public Transform Blocked => Tool.walkDisableTileTransform!;

        public Bench(params (float X, float Y, float Z)[] walkable)
        {
            Host.Build(() =>
            {
                var able = new SceneObject(Host.Runtime, "Walkable");
                foreach (var (x, y, z) in walkable)
                    new SceneObject(Host.Runtime, "Tile", able.Transform).Transform.Position = new Vector3(x, y, z);
                var template = new SceneObject(Host.Runtime, "Blocked tile");
                template.Transform.Position = new Vector3(50, 7, 50);
                Tool = new SceneObject(Host.Runtime, "Map maker").AddComponent<MapMakeManager>();
                Tool.MapWalkDisableTile = template;
                Tool.walkAbleTileTransform = able.Transform;
                Tool.walkDisableTileTransform = new SceneObject(Host.Runtime, "Blocked").Transform;
            });
        }

        public List<Vector3> BlockedPositions() => Blocked.Children.Select(t => t.Position).ToList();
    }

    public static TheoryData<(float, float, float)[], (float, float, float)[]> Layouts => new()
    {
        // one tile at the origin: right, left, forward, back, in that order, all at height 1.5
        { [(0, 0, 0)], [(1, 1.5f, 0), (-1, 1.5f, 0), (0, 1.5f, 1), (0, 1.5f, -1)] },
        // two side by side: neither gets a blocked tile on the other's cell; six in all, in the tiles' order
        { [(0, 0, 0), (1, 0, 0)], [(-1, 1.5f, 0), (0, 1.5f, 1), (0, 1.5f, -1), (2, 1.5f, 0), (1, 1.5f, 1), (1, 1.5f, -1)] },
        // a cell reached from two tiles gets one blocked tile, made when it is first reached
        { [(0, 0, 0), (2, 0, 0)], [(1, 1.5f, 0), (-1, 1.5f, 0), (0, 1.5f, 1), (0, 1.5f, -1), (3, 1.5f, 0), (2, 1.5f, 1), (2, 1.5f, -1)] },
        // the tile's own height is dropped; far from the origin on the negative side
        { [(-3, 0.4f, -7)], [(-2, 1.5f, -7), (-4, 1.5f, -7), (-3, 1.5f, -6), (-3, 1.5f, -8)] },
        // off the whole units cells are cut toward zero: (-0.5, -0.5) falls in the origin's cell, and so do its
        // right and forward neighbours (0.5 and -0.5 both cut to 0), so only left and back get a tile
        { [(-0.5f, 0, -0.5f)], [(-1.5f, 1.5f, -0.5f), (-0.5f, 1.5f, -1.5f)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Blocked_tiles_go_on_the_free_cells_beside_the_floor_in_tile_and_direction_order((float, float, float)[] walkable, (float, float, float)[] expected)
    {
        var b = new Bench(walkable);
        b.Tool.MakeDisableTiling();
        Assert.Equal(expected.Select(e => new Vector3(e.Item1, e.Item2, e.Item3)), b.BlockedPositions());
        Assert.All(b.Blocked.Children, t => Assert.Equal("Blocked tile", t.Object.Name));
        Assert.Equal(["map make!"], b.Host.Log.Lines);
    }

    [Theory]
    [InlineData(0f, 0f, 1000, 1000)]
    [InlineData(0.99f, -0.99f, 1000, 1000)]
    [InlineData(-1f, 1f, 999, 1001)]
    [InlineData(-1.7f, 2.3f, 999, 1002)]
    [InlineData(-1000f, 999f, 0, 1999)]
    public void A_position_falls_in_the_cell_of_its_coordinates_cut_toward_zero(float x, float z, int cellX, int cellZ) =>
        Assert.Equal((cellX, cellZ), MapMakeManager.CellOf(new Vector3(x, 123f, z)));

    [Fact]
    public void A_second_run_without_delete_puts_a_second_tile_on_every_blocked_cell()
    {
        var b = new Bench((0, 0, 0), (1, 0, 0));
        b.Tool.MakeDisableTiling();
        var first = b.BlockedPositions();
        b.Tool.MakeDisableTiling();
        Assert.Equal(first.Concat(first), b.BlockedPositions());
    }

    [Fact]
    public void Delete_destroys_every_blocked_tile_at_once_and_forgets_the_marks()
    {
        var b = new Bench((0, 0, 0));
        b.Tool.MakeDisableTiling();
        b.Tool.MakeDisableTiling();
        var made = b.Blocked.Children.Select(t => t.Object).ToList();
        b.Tool.MakeDelete();
        // no frame has ended: the tiles are gone now, not at the end of the frame
        Assert.Equal(0, b.Blocked.ChildCount);
        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.False(b.Tool.walkAbleExist![1000, 1000]);
        Assert.False(b.Tool.walkDisableExist![1001, 1000]);
        Assert.Equal(["map make!", "map make!", "map delete!"], b.Host.Log.Lines);
        // the template and the floor are left alone
        Assert.False(b.Tool.MapWalkDisableTile!.IsDestroyed);
        Assert.Equal(1, b.Tool.walkAbleTileTransform!.ChildCount);
    }

    [Fact]
    public void Delete_with_no_blocked_tiles_only_resets_the_grids_and_logs()
    {
        var b = new Bench((0, 0, 0));
        b.Tool.MakeDelete();
        Assert.Equal(0, b.Blocked.ChildCount);
        Assert.Equal((MapMakeManager.GridSize, MapMakeManager.GridSize), (b.Tool.walkAbleExist!.GetLength(0), b.Tool.walkDisableExist!.GetLength(1)));
        Assert.Equal(["map delete!"], b.Host.Log.Lines);
        // and a run after it starts from empty grids
        b.Tool.MakeDisableTiling();
        Assert.Equal(4, b.Blocked.ChildCount);
    }

    [Fact]
    public void The_grids_are_made_once_and_every_run_starts_from_empty_marks()
    {
        var b = new Bench((0, 0, 0));
        b.Tool.MakeDisableTiling();
        var able = b.Tool.walkAbleExist;
        Assert.True(able![1000, 1000] && b.Tool.walkDisableExist![999, 1000]);
        // the floor moves: the marks of the last run must not keep its old cells
        b.Tool.walkAbleTileTransform!.GetChild(0).Position = new Vector3(5, 0, 5);
        b.Tool.MakeDelete();
        b.Tool.MakeDisableTiling();
        Assert.Same(able, b.Tool.walkAbleExist);
        Assert.False(able[1000, 1000]);
        Assert.Equal([new(6, 1.5f, 5), new(4, 1.5f, 5), new(5, 1.5f, 6), new Vector3(5, 1.5f, 4)], b.BlockedPositions());
    }
}
