using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.StageObjects.Hole;

/// <summary>
/// A hole: a trapdoor set into its floor tile, a white frame (gray for a moment after the player climbs out), a dark
/// pit, a two-leaf lid hinged at the frame's sides, the blinking hint that floats over it while the player waits
/// inside, the dust ring of climbing out and the trigger over the tile. The two holes of a pair share the colour of
/// their lids and hint, and the number of studs on each leaf, so a player can tell which hole leads where.
/// </summary>
public static class HoleBuilder
{
    /// <summary>The trigger's side: the player walks onto the lid itself, not merely past the tile's edge.</summary>
    public const float TriggerSize = 0.5f;
    public const float HintHeight = 2f;

    /// <summary>One colour a pair, in the order the pairs first appear in the stage file.</summary>
    public static readonly Colour[] PairColours =
    {
        new(0.15f, 0.72f, 0.78f),
        new(0.88f, 0.3f, 0.72f),
        new(0.96f, 0.8f, 0.18f),
        new(0.5f, 0.86f, 0.25f),
        new(0.32f, 0.45f, 0.96f),
        new(0.92f, 0.26f, 0.24f),
    };

    public static readonly Colour PitColour = new(0.07f, 0.05f, 0.04f);
    public static readonly Colour DustColour = new(0.55f, 0.42f, 0.3f, 0.8f);

    /// <summary>The overlay while the player is inside a hole: earth closing in from the screen's edges, clear in the middle.</summary>
    internal static readonly PixelBuffer EarthFrame = MakeEarthFrame(90, 160);

    /// <summary>Builds the hole and, once its partner exists, ties the two together.</summary>
    public static HoleObj Build(StageBuildContext context, StageObject o, HoleConfig config)
    {
        // pairs are counted in the order their first hole appears
        var hole = Build(o.At, o.Id, StagePairs.Number(context.Stage, HoleStageKind.KindName, o.Id));
        context.Built(o.Id, hole.Object);
        context.Link<HoleObj>(o.Id, config.Pair, partner => hole.oppHole = partner.Object);
        return hole;
    }

    public static HoleObj Build(Vector3 at, string name, int pair)
    {
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(at.X, 0f, at.Z);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(TriggerSize, 2f, TriggerSize);

        Colour colour = PairColours[pair % PairColours.Length];
        int studs = pair % 3 + 1;

        var hole = root.AddComponent<HoleObj>();
        hole._mesh = Frame(root.Transform);
        // each piece of the frame tints on its own: its own material is made now, not at the first tint
        foreach (var piece in hole._mesh) _ = piece.Material;
        SceneKit.Primitive("Pit", Mesh.Cube, new Material("Hole pit", PitColour), new Vector3(0, 0.006f, 0), new Vector3(0.72f, 0.012f, 0.72f), root.Transform);
        var lid = new Material("Hole lid", colour) { EmissionColor = colour * 0.18f };
        var stud = new Material("Hole stud", new Colour(0.96f, 0.95f, 0.9f));
        // leaf 0 hangs from the right side and opens over it, leaf 1 from the left
        hole.doors = new SceneObject?[] { Leaf(root.Transform, "DoorR", 1f, lid, stud, studs), Leaf(root.Transform, "DoorL", -1f, lid, stud, studs) };
        (hole._sprite, hole._dooropen_sprite, hole._doorclose_sprite) = Hint(root.Transform, colour);
        hole.holeOutEffect = OutEffect(root.Transform);
        return hole;
    }

    /// <summary>The overlay of the stage screen while the player is in a hole; clear until a hole tints it.</summary>
    public static Image BuildFocus(Transform canvas)
    {
        var focus = UiBuilder.CreatePanel(canvas, "HoleFocus", Colour.Clear);
        focus.Texture = EarthFrame;
        return focus;
    }

    private static MeshRenderer[] Frame(Transform root)
    {
        var white = new Material("Hole frame", Colour.White);
        const float y = 0.03f, h = 0.06f, bar = 0.08f, reach = 0.4f;
        return new[]
        {
            SceneKit.Primitive("FrameN", Mesh.Cube, white, new Vector3(0, y, reach), new Vector3(2 * reach + bar, h, bar), root),
            SceneKit.Primitive("FrameS", Mesh.Cube, white, new Vector3(0, y, -reach), new Vector3(2 * reach + bar, h, bar), root),
            SceneKit.Primitive("FrameE", Mesh.Cube, white, new Vector3(reach, y, 0), new Vector3(bar, h, 2 * reach - bar), root),
            SceneKit.Primitive("FrameW", Mesh.Cube, white, new Vector3(-reach, y, 0), new Vector3(bar, h, 2 * reach - bar), root),
        };
    }

    /// <summary>A leaf hinged at one side of the opening (<paramref name="side"/> +1 right, −1 left), reaching to the middle.</summary>
    private static SceneObject Leaf(Transform root, string name, float side, Material lid, Material stud, int studs)
    {
        var hinge = new SceneObject(name, root);
        hinge.Transform.LocalPosition = new Vector3(0.36f * side, 0.035f, 0);
        SceneKit.Primitive("Leaf", Mesh.Cube, lid, new Vector3(-0.18f * side, 0, 0), new Vector3(0.355f, 0.04f, 0.7f), hinge.Transform);
        for (int i = 0; i < studs; i++)
        {
            float z = (i - (studs - 1) / 2f) * 0.2f;
            SceneKit.Primitive("Stud" + i, Mesh.Cylinder, stud, new Vector3(-0.2f * side, 0.022f, z), new Vector3(0.1f, 0.008f, 0.1f), hinge.Transform);
        }
        return hinge;
    }

    /// <summary>A white bubble with an arrow down at the hole; its two frames, the lid open and shut, in the pair's colour.</summary>
    private static (SceneObject Hint, SceneObject Open, SceneObject Closed) Hint(Transform root, Colour colour)
    {
        var hint = new SceneObject("HoleHint", root);
        hint.Transform.LocalPosition = new Vector3(0, HintHeight, 0);
        Sprite(hint.Transform, "Bubble", Vector3.Zero, SpriteShape.Circle, Colour.White, 0.9f);
        Sprite(hint.Transform, "Pointer", new Vector3(0, -0.55f, 0), SpriteShape.Arrow, Colour.White, 0.4f);
        var open = Sprite(hint.Transform, "HintOpen", Vector3.Zero, SpriteShape.Ring, colour, 0.62f);
        var closed = Sprite(hint.Transform, "HintClosed", Vector3.Zero, SpriteShape.Square, colour, 0.5f);
        return (hint, open, closed);
    }

    private static SceneObject Sprite(Transform parent, string name, Vector3 at, SpriteShape shape, Colour colour, float size)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var s = o.AddComponent<SpriteRenderer>();
        s.Shape = shape;
        s.Color = colour;
        s.Size = size;
        return o;
    }

    /// <summary>A ring of dust that spreads from the hole once each time its object is switched on.</summary>
    private static SceneObject OutEffect(Transform root)
    {
        var o = new SceneObject("HoleOutEffect", root);
        o.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var ring = SceneKit.Primitive("Dust", PlayerBuilder.Ring, new Material("Hole dust", DustColour, transparent: true), Vector3.Zero, Vector3.Zero, o.Transform);
        var wave = o.AddComponent<StepWave>();
        wave.ring = ring;
        wave.radius = 0.95f;
        wave.seconds = 0.7f;
        wave.colour = DustColour;
        return o;
    }

    private static PixelBuffer MakeEarthFrame(int width, int height)
    {
        var picture = new PixelBuffer(width, height);
        var rgba = picture.Rgba;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float dx = (x + 0.5f) / width * 2f - 1f;
            float dy = (y + 0.5f) / height * 2f - 1f;
            // a rounded box, its inner edge lumpy like dug earth
            float box = MathF.Pow(MathF.Pow(MathF.Abs(dx), 4f) + MathF.Pow(MathF.Abs(dy), 4f), 0.25f);
            float a = MathF.Atan2(dy, dx);
            float lumps = 0.035f * MathF.Sin(7f * a) + 0.025f * MathF.Sin(13f * a + 1.3f) + 0.015f * MathF.Sin(29f * a + 0.4f);
            float t = Maths.Clamp01((box + lumps - 0.62f) / 0.22f);
            float alpha = t * t * (3f - 2f * t);
            // darker towards the very edge
            float shade = 1f - 0.35f * Maths.Clamp01((box - 0.8f) / 0.2f);
            int i = (y * width + x) * 4;
            rgba[i] = (byte)(160 * shade);
            rgba[i + 1] = (byte)(118 * shade);
            rgba[i + 2] = (byte)(80 * shade);
            rgba[i + 3] = (byte)MathF.Round(alpha * 255f);
        }
        picture.Version = 1;
        return picture;
    }
}
