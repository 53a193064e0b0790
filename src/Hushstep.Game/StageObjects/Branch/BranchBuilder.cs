using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.Branch;

/// <summary>
/// A branch on the floor: a brown stick lying along its facing, with a leafy twig at each end, in two halves that
/// meet in the middle, each half a long piece and a splinter at the break. Its trigger covers the stick; its noise
/// lies under it, hidden until it snaps, with an ochre ring spreading to the edge of its radius. It lies on a patch of
/// pale dry leaves with a dark edge, so that on a small screen it reads at once against the floor.
/// </summary>
public static class BranchBuilder
{
    public static readonly Colour Bark = new(0.4f, 0.23f, 0.09f);
    public static readonly Colour DryLeaves = new(0.93f, 0.72f, 0.36f);
    public static readonly Colour LeafEdge = new(0.33f, 0.19f, 0.07f);
    public static readonly Colour Wood = new(0.92f, 0.78f, 0.5f);
    public static readonly Colour Leaf = new(0.3f, 0.66f, 0.22f);

    /// <summary>Half the length of the stick.</summary>
    public const float HalfLength = 0.44f;

    public static BranchObj Build(BranchConfig config, string name)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(config.At.X, 0f, config.At.Z);
        root.Transform.LocalRotation = Rotations.Euler(0f, config.Facing, 0f);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.4f, 1f, HalfLength * 2f);

        var bark = new Material("Branch bark", Bark) { EmissionColor = new Colour(0.1f, 0.06f, 0.02f) };
        var wood = new Material("Branch wood", Wood) { EmissionColor = new Colour(0.15f, 0.12f, 0.06f) };
        var leaf = new Material("Branch leaf", Leaf) { EmissionColor = new Colour(0.04f, 0.12f, 0.03f) };

        // the patch stays where the branch lies while its halves jump apart: the spot to step around
        SceneKit.Primitive("Edge", Mesh.Cylinder, new Material("Branch patch edge", LeafEdge), new Vector3(0f, 0.008f, 0f), new Vector3(0.68f, 0.008f, 1.3f), root.Transform);
        SceneKit.Primitive("Patch", Mesh.Cylinder, new Material("Branch patch", DryLeaves) { EmissionColor = new Colour(0.12f, 0.09f, 0.04f) },
            new Vector3(0f, 0.012f, 0f), new Vector3(0.58f, 0.012f, 1.18f), root.Transform);

        var branch = root.AddComponent<BranchObj>();
        branch.upPart = [Half(root.Transform, "Upper", 1f, bark, leaf), Splinter(root.Transform, "UpperSplinter", 1f, wood)];
        branch.downPart = [Half(root.Transform, "Lower", -1f, bark, leaf), Splinter(root.Transform, "LowerSplinter", -1f, wood)];
        branch.soundEffect = Noise(root.Transform, config.NoiseRadius);
        return branch;
    }

    /// <summary>One half of the stick, pointing away from the middle on the side of <paramref name="side"/>, with its twig.</summary>
    private static SceneObject Half(Transform root, string name, float side, Material bark, Material leaf)
    {
        // the piece's pivot lies on the middle line (local x 0), so that its sideways jump lands it to one side
        var piece = new SceneObject(name, root);
        piece.Transform.LocalPosition = new Vector3(0f, 0.09f, side * HalfLength / 2f);
        var stick = SceneKit.Primitive("Stick", Mesh.Capsule, bark, Vector3.Zero, new Vector3(0.17f, HalfLength / 2f, 0.17f), piece.Transform);
        stick.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
        var twig = SceneKit.Primitive("Twig", Mesh.Capsule, bark, new Vector3(side * 0.09f, 0f, side * 0.12f), new Vector3(0.08f, 0.11f, 0.08f), piece.Transform);
        twig.Transform.LocalRotation = Rotations.Euler(90f, side * 40f, 0f);
        var tuft = side * 0.16f;
        SceneKit.Primitive("Leaf", Mesh.Sphere, leaf, new Vector3(tuft, 0.03f, side * 0.2f), new Vector3(0.16f, 0.07f, 0.12f), piece.Transform);
        SceneKit.Primitive("Leaf2", Mesh.Sphere, leaf, new Vector3(-side * 0.05f, 0.04f, side * 0.22f), new Vector3(0.13f, 0.06f, 0.1f), piece.Transform);
        return piece;
    }

    /// <summary>A pale splinter at the break, on the side of <paramref name="side"/>.</summary>
    private static SceneObject Splinter(Transform root, string name, float side, Material wood)
    {
        var piece = new SceneObject(name, root);
        piece.Transform.LocalPosition = new Vector3(0f, 0.09f, side * 0.03f);
        SceneKit.Primitive("Chip", Mesh.Cube, wood, Vector3.Zero, new Vector3(0.09f, 0.09f, 0.07f), piece.Transform)
            .Transform.LocalRotation = Rotations.Euler(0f, 0f, 45f);
        return piece;
    }

    /// <summary>The snap's noise, heard a moment after the branch breaks.</summary>
    private static SceneObject Noise(Transform root, float radius) =>
        NoiseSphere.Add("BranchSound", root, new Vector3(0, 0.03f, 0), radius, BranchObj.HeardAfter, 0.9f, new Colour(0.95f, 0.62f, 0.2f, 0.65f));
}
