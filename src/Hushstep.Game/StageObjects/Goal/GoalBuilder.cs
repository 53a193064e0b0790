using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.Goal;

/// <summary>
/// The stage's exit: a glowing pad under an arch, a trigger over the tile, a light of its own that flares on the
/// clear, and the see-through door that pops and fades during the clearing sequence.
/// </summary>
public static class GoalBuilder
{
    public static readonly Colour PadColour = new(0.35f, 0.95f, 0.55f);
    public static readonly Colour LightColour = new(0.7f, 1f, 0.8f);

    public static GoalObj Build(Vector3 at, float facing = 0f)
    {
        var root = new SceneObject("Goal");
        root.Transform.Position = new Vector3(at.X, 0f, at.Z);
        root.Transform.LocalRotation = Rotations.Euler(0f, facing, 0f);

        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.8f, 2f, 0.8f);

        var light = root.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = LightColour;
        light.Intensity = 1.2f;
        light.Range = 3f;

        var pad = new Material("Goal pad", PadColour) { EmissionColor = new Colour(0.15f, 0.55f, 0.25f) };
        var frame = new Material("Goal arch", new Colour(0.95f, 0.96f, 0.9f)) { EmissionColor = new Colour(0.2f, 0.25f, 0.2f) };
        SceneKit.Primitive("Pad", Mesh.Cylinder, pad, new Vector3(0, 0.02f, 0), new Vector3(0.85f, 0.02f, 0.85f), root.Transform);
        SceneKit.Primitive("Ring", Mesh.Cylinder, frame, new Vector3(0, 0.03f, 0), new Vector3(0.55f, 0.02f, 0.55f), root.Transform);
        SceneKit.Primitive("PostL", Mesh.Cube, frame, new Vector3(-0.42f, 0.8f, 0), new Vector3(0.1f, 1.6f, 0.1f), root.Transform);
        SceneKit.Primitive("PostR", Mesh.Cube, frame, new Vector3(0.42f, 0.8f, 0), new Vector3(0.1f, 1.6f, 0.1f), root.Transform);
        SceneKit.Primitive("Lintel", Mesh.Cube, frame, new Vector3(0, 1.62f, 0), new Vector3(0.94f, 0.1f, 0.1f), root.Transform);

        // the door: scale 1 at rest, popped to 1.2 while it fades
        var door = new SceneObject("TransparentDoor", root.Transform);
        door.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        SceneKit.Primitive("Pane", Mesh.Cube, new Material("Goal door", new Colour(0.75f, 1f, 0.85f, 0.6f), transparent: true),
            Vector3.Zero, new Vector3(0.74f, 1.5f, 0.04f), door.Transform);
        door.SetActive(false);

        var goal = root.AddComponent<GoalObj>();
        goal.transparentDoor = door;
        return goal;
    }
}
