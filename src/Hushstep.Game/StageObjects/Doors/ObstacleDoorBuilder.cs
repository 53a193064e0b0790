using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>
/// A gate lying in the floor: a striped barrier across its tile whose top shows level with the floor, inside a
/// hazard frame on the tiles. It rises to stand a wall's height once the player has crossed it.
/// </summary>
public static class ObstacleDoorBuilder
{
    /// <summary>The barrier reaches this far below and above its origin: at height 1 it stands from the floor up.</summary>
    public const float Below = 1f, Above = 0.5f;
    public const float Thickness = 0.3f;

    public static readonly Colour Stripe = new(0.98f, 0.78f, 0.12f);
    public static readonly Colour Dark = new(0.16f, 0.16f, 0.18f);

    public static ObstacleDoorObj Build(string name, Vector3 at, ObstacleDoorConfig config)
    {
        var facing = Rotations.Euler(0f, config.Facing, 0f);

        // the frame stays on the floor and shows where the gate will stand
        var mark = new SceneObject(name + " frame");
        mark.Transform.Position = new Vector3(at.X, 0f, at.Z);
        mark.Transform.LocalRotation = facing;
        var hazard = new Material("Gate frame", Stripe) { EmissionColor = Stripe * 0.25f };
        SceneKit.Primitive("EdgeA", Mesh.Cube, hazard, new Vector3(0, 0.01f, 0.22f), new Vector3(0.96f, 0.02f, 0.06f), mark.Transform);
        SceneKit.Primitive("EdgeB", Mesh.Cube, hazard, new Vector3(0, 0.01f, -0.22f), new Vector3(0.96f, 0.02f, 0.06f), mark.Transform);

        var root = new SceneObject(name) { Layer = config.Layer };
        root.Transform.Position = new Vector3(at.X, config.StartHeight, at.Z);
        root.Transform.LocalRotation = facing;
        var col = root.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.MayTurnSolid = true;
        col.Size = new Vector3(1f, Below + Above, Thickness);

        var yellow = new Material("Gate stripe", Stripe) { EmissionColor = Stripe * 0.15f };
        var dark = new Material("Gate dark", Dark);
        float height = Below + Above, mid = (Above - Below) / 2;
        SceneKit.Primitive("Core", Mesh.Cube, dark, new Vector3(0, mid - 0.03f, 0), new Vector3(0.94f, height - 0.06f, Thickness - 0.04f), root.Transform);
        // upright stripes across both faces
        for (int i = 0; i < 4; i++)
            SceneKit.Primitive("Stripe" + i, Mesh.Cube, yellow, new Vector3(-0.33f + 0.22f * i, mid - 0.05f, 0), new Vector3(0.1f, height - 0.14f, Thickness), root.Transform);
        SceneKit.Primitive("Cap", Mesh.Cube, yellow, new Vector3(0, Above - 0.03f, 0), new Vector3(0.98f, 0.06f, Thickness + 0.02f), root.Transform);
        return root.AddComponent<ObstacleDoorObj>();
    }
}
