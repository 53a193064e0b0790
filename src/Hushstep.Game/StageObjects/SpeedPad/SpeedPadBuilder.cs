using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.SpeedPad;

/// <summary>
/// A speed pad: a dark rim set in the tile and, inside it, a white plate with three glowing arrows pointing the
/// pad's way. The plate is the pad: its renderer, its trigger and its behaviour, at local height 0 in a holder
/// raised so that the sunk plate still shows above the tile.
/// </summary>
public static class SpeedPadBuilder
{
    public static readonly Colour ArrowColour = new(0.3f, 0.92f, 1f);
    public static readonly Colour RimColour = new(0.16f, 0.17f, 0.22f);

    /// <summary>Height of the plate's middle at rest; sunk it sits 0.1 lower.</summary>
    public const float RestHeight = 0.085f;
    public const float PlateWidth = 0.84f, PlateThickness = 0.08f;
    /// <summary>The player steps on once their body reaches this square, smaller than the plate.</summary>
    public const float TriggerWidth = 0.6f;

    public static SpeedObj Build(Vector3 at, float facing = 0f, string name = "SpeedPad")
    {
        var holder = new SceneObject(name);
        holder.Transform.Position = new Vector3(at.X, RestHeight, at.Z);
        holder.Transform.LocalRotation = Rotations.Euler(0f, facing, 0f);

        var rim = new Material("Speed pad rim", RimColour);
        const float rimHeight = 0.12f, rimWidth = 0.06f, inner = PlateWidth / 2f + rimWidth / 2f + 0.005f;
        float rimY = rimHeight / 2f - RestHeight;
        float span = PlateWidth + 2f * rimWidth + 0.01f;
        SceneKit.Primitive("RimN", Mesh.Cube, rim, new Vector3(0, rimY, inner), new Vector3(span, rimHeight, rimWidth), holder.Transform);
        SceneKit.Primitive("RimS", Mesh.Cube, rim, new Vector3(0, rimY, -inner), new Vector3(span, rimHeight, rimWidth), holder.Transform);
        SceneKit.Primitive("RimE", Mesh.Cube, rim, new Vector3(inner, rimY, 0), new Vector3(rimWidth, rimHeight, span), holder.Transform);
        SceneKit.Primitive("RimW", Mesh.Cube, rim, new Vector3(-inner, rimY, 0), new Vector3(rimWidth, rimHeight, span), holder.Transform);

        var plate = SceneKit.Primitive("Plate", Mesh.Cube, new Material("Speed pad", Colour.White) { EmissionColor = new Colour(0.08f, 0.1f, 0.12f) },
            Vector3.Zero, new Vector3(PlateWidth, PlateThickness, PlateWidth), holder.Transform);
        var trigger = plate.Object.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(TriggerWidth / PlateWidth, 1f, TriggerWidth / PlateWidth);

        // the arrows ride on the plate, so they sink with it
        var glow = new Material("Speed pad arrow", ArrowColour) { EmissionColor = ArrowColour * 0.8f };
        for (int i = 0; i < 3; i++) Chevron(plate.Transform, glow, -0.22f + 0.22f * i, i);

        return plate.Object.AddComponent<SpeedObj>();
    }

    /// <summary>A ">" laid flat on the plate pointing ahead, its tip <paramref name="tipZ"/> from the middle.</summary>
    private static void Chevron(Transform plate, Material glow, float tipZ, int index)
    {
        const float reach = 0.17f, thickness = 0.065f, height = 0.015f;
        float armLength = reach * MathF.Sqrt(2f) + thickness * 0.5f;
        // sizes and places are in world units; the plate's own scale is taken off
        var unscale = new Vector3(1f / PlateWidth, 1f / PlateThickness, 1f / PlateWidth);
        float y = 0.5f + height / 2f / PlateThickness;
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = (new Vector3(side * reach / 2f, 0f, tipZ - reach / 2f) * unscale) with { Y = y };
            var arm = SceneKit.Primitive($"Arrow{index}{(side < 0 ? "L" : "R")}", Mesh.Cube, glow, centre,
                new Vector3(thickness, height, armLength) * unscale, plate);
            arm.Transform.LocalRotation = Rotations.Euler(0f, -side * 45f, 0f);
        }
    }
}
