using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Tests.Guards;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Game.Tests.Player;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Tests.Scenes;

/// <summary>What the player must be able to read on the screen: the floor around them while walking, the cones.</summary>
public class ReadablePlayTests
{
    private const string Hall = """
        { "name": "hall", "floor": ["XXXXXXXXXXXXX", "X###########X", "X###########X", "X###########X", "X###########X", "X###########X",
          "X###########X", "X###########X", "X#####P#####X", "XXXXXXXXXXXXX"],
          "camera": { "offset": [0, 14, -4.5], "pitch": 64, "fov": 50 } }
        """;

    [Fact]
    public void While_walking_the_dim_leaves_clear_what_is_within_a_tile_and_a_half_ahead_and_beside_the_player()
    {
        using var stage = PlayerStage.Open(Hall);
        stage.Drag(0, 60); // a walking drag, ahead
        stage.Host.StepSeconds(1.0); // the walking zoom has settled
        Assert.True(PlayerStage.Hero.focusPanel!.Object.ActiveSelf);
        Vector3 at = stage.Position;
        for (int deg = -180; deg < 180; deg += 15)
        for (float r = 0.5f; r <= 1.5f; r += 0.25f)
        {
            // ahead and beside; the walking view ends just behind the player, who stands low on the screen
            if (Math.Abs(deg) > 100) continue;
            // a guard's head or a cone on the floor, that far in any direction
            foreach (float y in new[] { 0f, 1.6f })
            {
                var point = new Vector3(at.X + r * MathF.Sin(deg * MathF.PI / 180f), y, at.Z + r * MathF.Cos(deg * MathF.PI / 180f));
                Vector3 v = PlayerStage.Cam.WorldToViewportPoint(point);
                Assert.True(JoystickBuilder.VignetteAlpha(v.X, v.Y) == 0f, $"{point} lies under the dim at ({v.X:F2}, {v.Y:F2})");
            }
        }
        // the full tint lies at the rim
        Assert.True(JoystickBuilder.VignetteAlpha(0f, 0f) >= 0.999f && JoystickBuilder.VignetteAlpha(1f, 1f) >= 0.999f);
    }

    private static float Luminance(Colour c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    private static float Contrast(Colour a, Colour b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static Colour Over(Colour top, Colour under) => new(
        under.R + (top.R - under.R) * top.A, under.G + (top.G - under.G) * top.A, under.B + (top.B - under.B) * top.A);

    public static TheoryData<int> Presets() => new(Enumerable.Range(0, StageScene.Presets.Length));

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_cone_stands_out_on_every_floor_preset_and_its_red_is_not_its_calm(int preset)
    {
        Colour tile = StageScene.Presets[preset].Tile;
        // the outline is dark against the floor, calm or watching
        Assert.True(Contrast(ViewFan.CalmEdge, tile) >= 4f, $"calm outline {Contrast(ViewFan.CalmEdge, tile):F1}:1");
        Assert.True(Contrast(ViewFan.WatchEdge, tile) >= 4f, $"watching outline {Contrast(ViewFan.WatchEdge, tile):F1}:1");
        // the fill tints the floor visibly
        Colour calm = Over(ViewFan.CalmFill, tile), watch = Over(ViewFan.WatchFill, tile);
        float Distance(Colour a, Colour b) => new Vector3(a.R - b.R, a.G - b.G, a.B - b.B).Length();
        Assert.True(Distance(calm, tile) >= 0.2f, $"the calm fill is {Distance(calm, tile):F2} from the floor");
        Assert.True(Distance(watch, tile) >= 0.35f, $"the watching fill is {Distance(watch, tile):F2} from the floor");
        // red while watching: far more red than green or blue, and far from the calm fill
        Assert.True(watch.R - MathF.Max(watch.G, watch.B) >= 0.4f && Distance(watch, calm) >= 0.3f);
    }

    [Fact]
    public void The_floor_and_the_blocks_are_drawn_as_merged_meshes_and_the_floor_wears_the_stage_preset()
    {
        using var run = StageRun.Start(StageRun.Open("""{ "id": "g", "kind": "goal", "at": [0, 4] }"""));
        var drawn = run.Host.Runtime.Render.MeshRenderers.Where(r => r.Enabled && r.Object.ActiveInHierarchy).ToList();
        var tiles = drawn.Where(r => r.SharedMaterial?.Name == "Tile").ToList();
        var blocks = drawn.Where(r => r.SharedMaterial?.Name == "Wall").ToList();
        Assert.Single(tiles);
        Assert.Single(blocks);
        Assert.Equal(11 * 11 * Mesh.Cube.VertexCount, tiles[0].Mesh!.VertexCount);
        // the start picked a preset and recoloured the shared tile material: the merged floor shows it
        var gm = GameManager.instace!;
        Assert.Same(gm.tile_material, tiles[0].SharedMaterial);
        Assert.Contains(gm.color_set, c => c._colorpreset[0] == tiles[0].SharedMaterial!.Color);
        // the blocks still stand in the way one by one
        Assert.NotNull(run.Host.Find("Wall 0,0")?.GetComponent<BoxCollider>());
    }
}
