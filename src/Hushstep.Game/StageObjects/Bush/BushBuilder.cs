using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.Bush;

/// <summary>
/// A bush on the floor: a leafy clump of spheres in greens over a dark patch of ground, with a round trigger a
/// little inside its leaves, and the burst of leaves shown where the player steps in (its own object, so the
/// bush's pulse never scales it).
/// </summary>
public static class BushBuilder
{
    public static readonly Colour DarkLeaf = new(0.1f, 0.34f, 0.14f);
    public static readonly Colour Leaf = new(0.17f, 0.48f, 0.2f);
    public static readonly Colour LightLeaf = new(0.3f, 0.62f, 0.24f);
    public static readonly Colour Highlight = new(0.56f, 0.8f, 0.3f);

    /// <summary>How far from its middle the trigger reaches, in bush widths: the player hides on touching it.</summary>
    public const float TriggerRadius = 0.4f;

    // the clump of a bush one tile across, in world units: where each ball of leaves sits, how big it is, its shade
    private static readonly (Vector3 At, float Diameter, int Shade)[] Clump =
    {
        (new Vector3(0f, 0.42f, 0f), 0.9f, 0),
        (new Vector3(0.27f, 0.36f, 0.18f), 0.58f, 1),
        (new Vector3(-0.29f, 0.38f, 0.14f), 0.6f, 1),
        (new Vector3(0.04f, 0.36f, -0.3f), 0.58f, 0),
        (new Vector3(-0.22f, 0.3f, -0.24f), 0.48f, 1),
        (new Vector3(0.3f, 0.28f, -0.18f), 0.46f, 0),
        (new Vector3(0.05f, 0.3f, 0.34f), 0.44f, 2),
        (new Vector3(0.04f, 0.78f, 0.04f), 0.52f, 2),
        (new Vector3(-0.16f, 0.7f, 0.18f), 0.42f, 2),
        (new Vector3(0.22f, 0.68f, -0.06f), 0.4f, 1),
        (new Vector3(-0.12f, 0.68f, -0.2f), 0.36f, 2),
        (new Vector3(0.1f, 0.98f, -0.02f), 0.22f, 3),
        (new Vector3(-0.2f, 0.88f, 0.1f), 0.16f, 3),
        (new Vector3(0.3f, 0.84f, 0.12f), 0.15f, 3),
    };

    public static BushObj Build(Vector3 at, float size = BushConfig.DefaultSize, string name = "Bush")
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(at.X, 0f, at.Z);
        root.Transform.LocalScale = new Vector3(BushObj.RestScale);
        // everything under the root is drawn at the rest scale: sizes in world units are given over it
        float k = 1f / BushObj.RestScale;

        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius * size * k;

        // a wide bush grows less tall than it grows wide, so it never walls the view off
        float height = 1f + 0.3f * (size - 1f);
        var shades = new[]
        {
            Leaves("Bush leaves dark", DarkLeaf), Leaves("Bush leaves", Leaf), Leaves("Bush leaves light", LightLeaf), Leaves("Bush leaves tip", Highlight),
        };
        SceneKit.Primitive("Ground", Mesh.Cylinder, new Material("Bush ground", new Colour(0.08f, 0.2f, 0.08f)),
            new Vector3(0f, 0.01f, 0f) * k, new Vector3(size * 1.05f, 0.01f, size * 1.05f) * k, root.Transform);
        for (int i = 0; i < Clump.Length; i++)
        {
            var (p, d, shade) = Clump[i];
            var centre = new Vector3(p.X * size, p.Y * height, p.Z * size);
            var scale = new Vector3(d * size, d * height * 0.9f, d * size);
            SceneKit.Primitive($"Leaves{i}", Mesh.Sphere, shades[shade], centre * k, scale * k, root.Transform);
        }

        var bush = root.AddComponent<BushObj>();
        bush.BushEffect = LeafBurst(name + " leaf burst");
        return bush;
    }

    private static Material Leaves(string name, Colour colour) =>
        new(name, colour) { EmissionColor = colour * 0.18f };

    /// <summary>Leaves flung round in a ring at the player's middle and a bright ring on the floor; hidden at rest.</summary>
    private static SceneObject LeafBurst(string name)
    {
        var effect = new SceneObject(name);
        var spin = new SceneObject("Spin", effect.Transform);
        var shades = new[] { Leaf, LightLeaf, Highlight };
        const int count = 9;
        for (int i = 0; i < count; i++)
        {
            float a = i * 2f * MathF.PI / count;
            var at = new Vector3(MathF.Sin(a) * 0.6f, -0.45f + 0.35f * MathF.Sin(a * 3f), MathF.Cos(a) * 0.6f);
            var leaf = SceneKit.Primitive($"Leaf{i}", Mesh.Sphere, new Material($"Burst leaf {i}", shades[i % 3]) { EmissionColor = shades[i % 3] * 0.35f },
                at, new Vector3(0.2f, 0.06f, 0.12f), spin.Transform);
            leaf.Transform.LocalRotation = Rotations.Euler(25f * (i % 2 == 0 ? 1f : -1f), a * 57.29578f, 0f);
        }
        var ring = new Material("Burst ring", Highlight.WithAlpha(0.6f), transparent: true) { EmissionColor = Highlight * 0.5f };
        SceneKit.Primitive("Ring", PlayerBuilder.Ring, ring, new Vector3(0f, -0.96f, 0f), new Vector3(0.75f, 1f, 0.75f), spin.Transform);
        var pulse = spin.AddComponent<EffectPulse>();
        pulse.degreesPerSecond = 260f;
        pulse.swell = 0.18f;
        pulse.pulsesPerSecond = 2.5f;
        effect.SetActive(false);
        return effect;
    }
}
