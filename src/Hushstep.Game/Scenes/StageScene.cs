using System.Numerics;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Navigation;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Scenes;

/// <summary>
/// Builds a stage scene from its file: the floor of tiles, the walls, the camera and light, the player, the stage
/// controller with its screen, and the objects the file lists.
/// </summary>
public static class StageScene
{
    public const float TileHeight = 0.2f;
    /// <summary>Blocked tiles stand at this height: their top, and the height of the wall they make.</summary>
    public const float BlockedTileY = 1.5f;

    /// <summary>Colour presets: floor tile, floor base (and background), and the matching ambient light.</summary>
    public static readonly (Colour Tile, Colour Base, Colour Light)[] Presets =
    {
        (new Colour(0.74f, 0.76f, 0.8f), new Colour(0.27f, 0.31f, 0.4f), new Colour(0.42f, 0.44f, 0.5f)),
        (new Colour(0.8f, 0.72f, 0.58f), new Colour(0.42f, 0.31f, 0.24f), new Colour(0.46f, 0.42f, 0.36f)),
        (new Colour(0.62f, 0.76f, 0.68f), new Colour(0.18f, 0.35f, 0.36f), new Colour(0.38f, 0.46f, 0.44f)),
        (new Colour(0.74f, 0.7f, 0.84f), new Colour(0.3f, 0.26f, 0.44f), new Colour(0.44f, 0.42f, 0.52f)),
    };

    public static readonly Colour WallColour = new(0.36f, 0.38f, 0.46f);

    public static void Build(Runtime runtime, StageFile stage)
    {
        // in a normal run this copy removes itself; a stage played on its own keeps it, with the file's number
        var data = LobbyScene.BuildPersistent();
        data.StageOfScene = stage.Number is int n ? n - 1 : -1;
        // the fronts come with the first scene of the run: here only when the stage is played on its own
        MonetizationBuilder.BuildOnce(runtime, data.GetComponentInChildren<Retention>()!);

        var tile = new Material("Tile", Presets[0].Tile);
        var floorBase = new Material("Base", Presets[0].Base);
        var wall = new Material("Wall", WallColour);

        var cam = SceneKit.MainCamera(PlayerMove.StartPosition + stage.CameraOffset, new Vector3(stage.CameraPitch, 0, 0), stage.CameraFieldOfView, Presets[0].Base);
        SceneKit.Sun(new Vector3(55, -35, 0));

        BuildFloor(runtime, stage, tile, floorBase, wall);
        var player = PlayerBuilder.Build();
        NoiseBuilder.Build(player, stage.IsSwamp);
        player.camera = cam;
        switch (stage.Shot)
        {
            case CameraShot.Swoop:
                cam.Object.AddComponent<CTRCameraMove>();
                break;
            case CameraShot.PullBack:
                cam.Object.AddComponent<CTR2CameraWalk>();
                break;
            default:
                // after the player, so that each frame the camera follows where the joystick step has just put it
                var follow = cam.Object.AddComponent<CameraMove>();
                follow.chaseObj = player.Object;
                follow._player = player.Object;
                break;
        }
        var ui = StageScreen.Build(runtime, stage, tile, floorBase, player);
        StageScreen.Frame(ui, cam);

        var context = new StageBuildContext(runtime, stage, ui.Manager, player);
        foreach (var obj in stage.Objects) obj.Kind.Build(context, obj);
        context.CheckEveryLinkMade();
    }

    private static void BuildFloor(Runtime runtime, StageFile stage, Material tile, Material floorBase, Material wall)
    {
        var floor = new SceneObject(runtime, "Floor");
        var walls = new SceneObject(runtime, "Walls");
        var edges = new SceneObject(runtime, "Edges");
        var grid = new NavGrid(stage.Width, stage.Height, new Vector2(-stage.StartColumn, stage.StartRow - (stage.Height - 1)), 1f);
        for (int r = 0; r < stage.Height; r++)
        for (int c = 0; c < stage.Width; c++)
        {
            Vector3 at = stage.CellCenter(c, r);
            var (gx, gy) = (c, stage.Height - 1 - r);
            switch (stage.Cells[c, r])
            {
                case CellKind.Floor:
                    SceneKit.Primitive($"Tile {c},{r}", Mesh.Cube, tile, at + new Vector3(0, -TileHeight / 2, 0), new Vector3(0.96f, TileHeight, 0.96f), floor.Transform);
                    grid.SetWalkable(gx, gy, true);
                    break;
                case CellKind.Blocked:
                    var block = new SceneObject($"Wall {c},{r}", walls.Transform);
                    block.Transform.LocalPosition = at + new Vector3(0, BlockedTileY, 0);
                    SceneKit.Primitive("Block", Mesh.Cube, wall, new Vector3(0, -BlockedTileY / 2, 0), new Vector3(1f, BlockedTileY, 1f), block.Transform);
                    block.AddComponent<BoxCollider>().Size = Vector3.One;
                    grid.SetWalkable(gx, gy, false);
                    break;
                default:
                    grid.SetWalkable(gx, gy, false);
                    if (TouchesFloor(stage, c, r)) Edge(edges.Transform, at);
                    break;
            }
        }
        // a ring of solid edges around the plan so nothing walks off a floor that reaches the border
        for (int c = -1; c <= stage.Width; c++)
        {
            if (IsFloor(stage, c, 0)) Edge(edges.Transform, stage.CellCenter(c, -1));
            if (IsFloor(stage, c, stage.Height - 1)) Edge(edges.Transform, stage.CellCenter(c, stage.Height));
        }
        for (int r = 0; r < stage.Height; r++)
        {
            if (IsFloor(stage, 0, r)) Edge(edges.Transform, stage.CellCenter(-1, r));
            if (IsFloor(stage, stage.Width - 1, r)) Edge(edges.Transform, stage.CellCenter(stage.Width, r));
        }

        Vector3 centre = (stage.CellCenter(0, 0) + stage.CellCenter(stage.Width - 1, stage.Height - 1)) / 2;
        SceneKit.Primitive("Base", Mesh.Cube, floorBase, centre + new Vector3(0, -TileHeight - 0.25f, 0),
            new Vector3(stage.Width + 0.8f, 0.5f, stage.Height + 0.8f));
        // none of it moves: a few meshes, one per material, draw the tiles and the blocks (the edges are only solid;
        // the tiles keep their shared material, so the floor's colour preset still recolours them)
        StaticBatch.Combine(floor);
        StaticBatch.Combine(walls);
        runtime.Navigation.Grid = grid;
    }

    private static bool IsFloor(StageFile s, int c, int r) =>
        c >= 0 && r >= 0 && c < s.Width && r < s.Height && s.Cells[c, r] == CellKind.Floor;

    private static bool TouchesFloor(StageFile s, int c, int r)
    {
        for (int dc = -1; dc <= 1; dc++)
        for (int dr = -1; dr <= 1; dr++)
            if (IsFloor(s, c + dc, r + dr)) return true;
        return false;
    }

    private static void Edge(Transform parent, Vector3 at)
    {
        var o = new SceneObject("Edge", parent);
        o.Transform.LocalPosition = at + new Vector3(0, 1f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
    }
}
