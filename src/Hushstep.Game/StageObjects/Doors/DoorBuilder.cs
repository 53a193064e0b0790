using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.Doors;

/// <summary>
/// Locked doors and their keys. A door is a painted leaf in a frame across its tile, solid, with dust waiting at
/// its foot; its key is a key shape on a floor plate, a trigger over the tile. A door and its key share a colour,
/// a different one for each door of the stage. The door links the two through the build context, whichever is built first.
/// </summary>
public static class DoorBuilder
{
    /// <summary>The leaf stands this high above the floor and is this thick; it sinks its full height.</summary>
    public const float LeafHeight = 1f;
    public const float LeafThickness = 0.24f;

    public static readonly Colour[] PairColours =
    {
        new(0.98f, 0.7f, 0.16f),
        new(0.2f, 0.78f, 0.86f),
        new(0.9f, 0.32f, 0.72f),
        new(0.5f, 0.86f, 0.26f),
        new(0.55f, 0.5f, 0.98f),
    };

    public static readonly Colour FrameColour = new(0.3f, 0.3f, 0.36f);
    public static readonly Colour PlateColour = new(0.32f, 0.33f, 0.38f);
    public static readonly Colour DustColour = new(0.72f, 0.66f, 0.56f, 0.6f);

    /// <summary>The colour of a door and its key: by the door's place among the stage's doors.</summary>
    public static Colour PairColour(StageFile stage, string doorId) => StagePairs.Colour(PairColours, stage, DoorStageKind.KindName, doorId);

    public static DoorObj BuildDoor(StageBuildContext context, StageObject o, DoorConfig config)
    {
        var colour = PairColour(context.Stage, o.Id);
        var root = new SceneObject(o.Id);
        root.Transform.Position = new Vector3(o.At.X, 0f, o.At.Z);
        root.Transform.LocalRotation = Rotations.Euler(0f, config.Facing, 0f);

        var frame = new Material("Door frame", FrameColour);
        SceneKit.Primitive("PostL", Mesh.Cube, frame, new Vector3(-0.46f, 0.65f, 0), new Vector3(0.08f, 1.3f, 0.34f), root.Transform);
        SceneKit.Primitive("PostR", Mesh.Cube, frame, new Vector3(0.46f, 0.65f, 0), new Vector3(0.08f, 1.3f, 0.34f), root.Transform);
        SceneKit.Primitive("Lintel", Mesh.Cube, frame, new Vector3(0, 1.3f, 0), new Vector3(1f, 0.1f, 0.34f), root.Transform);
        // the pair's colour glows on the lintel too, so the door still shows whose it was once the leaf is gone
        SceneKit.Primitive("Badge", Mesh.Cube, new Material("Door badge", colour) { EmissionColor = colour * 0.5f },
            new Vector3(0, 1.3f, 0), new Vector3(0.3f, 0.06f, 0.36f), root.Transform);

        var leaf = new SceneObject("Leaf", root.Transform) { Layer = config.Layer };
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1f, LeafHeight, LeafThickness);
        var paint = new Material("Door leaf", colour) { EmissionColor = colour * 0.15f };
        var trim = new Material("Door trim", colour * 0.6f);
        var lockPlate = new Material("Door lock", new Colour(0.95f, 0.92f, 0.8f)) { EmissionColor = new Colour(0.3f, 0.28f, 0.2f) };
        SceneKit.Primitive("Slab", Mesh.Cube, paint, new Vector3(0, LeafHeight / 2, 0), new Vector3(0.84f, LeafHeight, 0.2f), leaf.Transform);
        SceneKit.Primitive("Rail", Mesh.Cube, trim, new Vector3(0, 0.62f, 0), new Vector3(0.86f, 0.06f, 0.22f), leaf.Transform);
        SceneKit.Primitive("Rail2", Mesh.Cube, trim, new Vector3(0, 0.2f, 0), new Vector3(0.86f, 0.06f, 0.22f), leaf.Transform);
        // a keyhole on each face
        foreach (float side in new[] { 1f, -1f })
        {
            SceneKit.Primitive("Lock", Mesh.Cube, lockPlate, new Vector3(0, 0.42f, 0.11f * side), new Vector3(0.16f, 0.22f, 0.02f), leaf.Transform);
            SceneKit.Primitive("Hole", Mesh.Cube, trim, new Vector3(0, 0.44f, 0.12f * side), new Vector3(0.04f, 0.1f, 0.02f), leaf.Transform);
        }

        var door = root.AddComponent<DoorObj>();
        door._door = leaf;
        door.dustEffect = Dust(root.Transform);
        context.Built(o.Id, root);
        context.Link<KeyObj>(o.Id, config.Key, key =>
        {
            door._key = key.Object;
            key._door = door;
        });
        return door;
    }

    public static KeyObj BuildKey(StageBuildContext context, StageObject o, KeyConfig config)
    {
        var colour = PairColour(context.Stage, config.Door);
        var root = new SceneObject(o.Id);
        root.Transform.Position = new Vector3(o.At.X, 0f, o.At.Z);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.7f, 1f, 0.7f);

        // The key shape comes first: it is the key's renderer, and all its parts share the one material, so the
        // whole key greys together when its door opens.
        var metal = new Material("Key", colour);
        var shape = new SceneObject("KeyShape", root.Transform);
        shape.Transform.LocalPosition = new Vector3(0, 0.15f, 0);
        shape.Transform.LocalRotation = Rotations.Euler(0f, 35f, 0f);
        // large enough to fill its plate: a key must read as one at a glance on a phone's screen
        shape.Transform.LocalScale = new Vector3(1.3f);
        var bow = SceneKit.Primitive("Bow", Mesh.Cylinder, metal, new Vector3(-0.17f, 0, 0), new Vector3(0.2f, 0.03f, 0.2f), shape.Transform);
        bow.Material = metal;
        SceneKit.Primitive("Shaft", Mesh.Cube, metal, new Vector3(0.06f, 0, 0), new Vector3(0.3f, 0.05f, 0.06f), shape.Transform);
        SceneKit.Primitive("Bit1", Mesh.Cube, metal, new Vector3(0.15f, 0, -0.06f), new Vector3(0.05f, 0.05f, 0.08f), shape.Transform);
        SceneKit.Primitive("Bit2", Mesh.Cube, metal, new Vector3(0.06f, 0, -0.05f), new Vector3(0.04f, 0.05f, 0.06f), shape.Transform);
        SceneKit.Primitive("BowHole", Mesh.Cylinder, new Material("Key plate", PlateColour), new Vector3(-0.17f, 0.005f, 0), new Vector3(0.08f, 0.03f, 0.08f), shape.Transform);
        // a key in a bush or behind a wall shows through it in its colour, until its door opens
        foreach (var part in shape.GetComponentsInChildren<MeshRenderer>())
            if (part.SharedMaterial == metal) part.SilhouetteColour = colour.WithAlpha(0.8f);
        // tall enough that a sliver of plate and rim still shows once the key is pressed 0.1 into the floor
        SceneKit.Primitive("Plate", Mesh.Cylinder, new Material("Key plate", PlateColour), new Vector3(0, 0.0625f, 0), new Vector3(0.72f, 0.0625f, 0.72f), root.Transform);
        SceneKit.Primitive("Rim", Mesh.Cylinder, new Material("Key rim", colour * 0.7f) { EmissionColor = colour * 0.35f },
            new Vector3(0, 0.0575f, 0), new Vector3(0.8f, 0.0575f, 0.8f), root.Transform);

        var key = root.AddComponent<KeyObj>();
        // its door links the two
        context.Built(o.Id, root);
        return key;
    }

    /// <summary>Puffs along the door's foot, hidden until the door opens.</summary>
    private static SceneObject Dust(Transform root)
    {
        var o = new SceneObject("Dust", root);
        var material = new Material("Dust", DustColour, transparent: true);
        for (int i = 0; i < 10; i++)
        {
            // along the door's foot, on both sides of the leaf, in sizes that do not repeat
            float x = -0.42f + 0.093f * i;
            float z = (i % 2 == 0 ? 1f : -1f) * (0.14f + 0.03f * (i % 3));
            float size = 0.12f + 0.05f * ((i * 7) % 4);
            SceneKit.Primitive("Puff" + i, Mesh.Sphere, material, new Vector3(x, 0.06f, z), new Vector3(size, size * 0.8f, size), o.Transform);
        }
        o.AddComponent<DustCloud>().material = material;
        o.SetActive(false);
        return o;
    }
}
