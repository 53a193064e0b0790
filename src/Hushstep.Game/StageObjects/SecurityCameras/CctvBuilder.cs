using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Game.StageFiles;
using Hushstep.Platform;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.StageObjects.SecurityCameras;

/// <summary>
/// Security cameras and their buttons. A camera is a head on a post, its red beam running from the lens along the
/// head's right-hand axis; its button is a round pad on the floor, joined to the camera's foot by a cable on the
/// floor, the pad and a band on the head in a colour of their own for each camera of the stage. Whichever of the
/// two is built second links them.
/// </summary>
public static class CctvBuilder
{
    /// <summary>The head's pivot stands this high; the beam runs <see cref="CCTVObj.BeamHeight"/> above it.</summary>
    public const float HeadHeight = 0.7f;
    public const float BeamWidth = 0.07f;
    /// <summary>Where the beam leaves the lens, along the head's axis.</summary>
    public const float LensFront = 0.31f;

    public static readonly Colour BeamColour = new(1f, 0.12f, 0.08f, 0.95f);
    public static readonly Colour Casing = new(0.88f, 0.89f, 0.92f);
    public static readonly Colour PostColour = new(0.22f, 0.23f, 0.27f);

    public static readonly Colour[] PairColours =
    {
        new(0.25f, 0.85f, 1f),
        new(0.72f, 0.45f, 1f),
        new(0.4f, 1f, 0.55f),
        new(1f, 0.55f, 0.85f),
    };

    /// <summary>The colour of a camera and its buttons: by the camera's place among the stage's cameras.</summary>
    public static Colour PairColour(StageFile stage, string cameraId) => StagePairs.Colour(PairColours, stage, CctvStageKind.KindName, cameraId);

    public static CCTVObj BuildCamera(StageBuildContext context, StageObject o, CctvConfig config)
    {
        var colour = PairColour(context.Stage, o.Id);
        var root = new SceneObject(o.Id);
        root.Transform.Position = new Vector3(o.At.X, 0f, o.At.Z);
        // the post is solid; the beam starts inside it, so it never stops its own beam
        root.AddComponent<SphereCollider>().Radius = 0.16f;

        var post = new Material("Camera post", PostColour);
        var casing = new Material("Camera casing", Casing);
        var band = new Material("Camera band", colour) { EmissionColor = colour * 0.45f };
        var lens = new Material("Camera lens", new Colour(0.15f, 0.02f, 0.02f)) { EmissionColor = new Colour(1f, 0.15f, 0.1f) };
        SceneKit.Primitive("Foot", Mesh.Cylinder, band, new Vector3(0, 0.03f, 0), new Vector3(0.38f, 0.03f, 0.38f), root.Transform);
        SceneKit.Primitive("Post", Mesh.Cylinder, post, new Vector3(0, (HeadHeight + 0.2f) / 2, 0), new Vector3(0.1f, (HeadHeight + 0.2f) / 2, 0.1f), root.Transform);

        var head = new SceneObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, HeadHeight, 0);
        // a guard's facing turns its forward axis; the beam runs along the head's right-hand axis
        head.Transform.LocalRotation = Rotations.Euler(0f, config.Facing - 90f, 0f);
        float y = CCTVObj.BeamHeight;
        SceneKit.Primitive("Mount", Mesh.Cube, post, new Vector3(-0.05f, y - 0.12f, 0), new Vector3(0.08f, 0.1f, 0.08f), head.Transform);
        SceneKit.Primitive("Body", Mesh.Cube, casing, new Vector3(0, y, 0), new Vector3(0.5f, 0.22f, 0.26f), head.Transform);
        SceneKit.Primitive("Band", Mesh.Cube, band, new Vector3(-0.08f, y, 0), new Vector3(0.12f, 0.23f, 0.27f), head.Transform);
        SceneKit.Primitive("Hood", Mesh.Cube, casing, new Vector3(0.06f, y + 0.13f, 0), new Vector3(0.5f, 0.03f, 0.3f), head.Transform);
        var barrel = new SceneObject("Lens", head.Transform);
        barrel.Transform.LocalPosition = new Vector3(0.27f, y, 0);
        barrel.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        SceneKit.Primitive("Glass", Mesh.Cylinder, lens, Vector3.Zero, new Vector3(0.12f, 0.03f, 0.12f), barrel.Transform);

        var line = head.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = BeamWidth;
        line.EndWidth = BeamWidth;
        line.Color = BeamColour;
        // point 1's x is the beam's reach: the camera reads its range from there
        line.SetPosition(0, new Vector3(LensFront, y, 0));
        line.SetPosition(1, new Vector3(config.Range, y, 0));

        var cctv = root.AddComponent<CCTVObj>();
        cctv.cctvObj = head;
        // each button naming the camera links itself to it
        context.Built(o.Id, root);
        return cctv;
    }

    public static CCTVBtnObj BuildButton(StageBuildContext context, StageObject o, CctvButtonConfig config)
    {
        var colour = PairColour(context.Stage, config.Cctv);
        var root = new SceneObject(o.Id);
        root.Transform.Position = new Vector3(o.At.X, 0f, o.At.Z);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.7f, 1f, 0.7f);

        // the cap first: it is the button's own renderer, the part that greys
        // no glow of its own: once pressed, its grey shows plain
        SceneKit.Primitive("Cap", Mesh.Cylinder, new Material("Camera button", colour),
            new Vector3(0, 0.1f, 0), new Vector3(0.46f, 0.05f, 0.46f), root.Transform);
        SceneKit.Primitive("Housing", Mesh.Cylinder, new Material("Button housing", PostColour), new Vector3(0, 0.04f, 0),
            new Vector3(0.66f, 0.04f, 0.66f), root.Transform);
        // the camera's symbol on the cap: a small lens
        SceneKit.Primitive("Icon", Mesh.Cylinder, new Material("Button icon", new Colour(0.12f, 0.12f, 0.15f)), new Vector3(0, 0.152f, 0),
            new Vector3(0.16f, 0.005f, 0.16f), root.Transform);

        if (context.Stage.Objects.FirstOrDefault(x => x.Id == config.Cctv) is { } camera) Cable(root.Transform, o.At, camera.At, colour);

        var button = root.AddComponent<CCTVBtnObj>();
        context.Built(o.Id, root);
        context.Link<CCTVObj>(o.Id, config.Cctv, cctv =>
        {
            button._cctv = cctv;
            // a camera with two buttons shows the first it was linked to
            cctv.cctv_Btn ??= root;
        });
        return button;
    }

    /// <summary>A cable on the floor from the button to its camera's foot, in their colour.</summary>
    private static void Cable(Transform button, Vector3 from, Vector3 to, Colour colour)
    {
        var o = new SceneObject("Cable", button);
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.StartWidth = 0.05f;
        line.EndWidth = 0.05f;
        line.Color = colour.WithAlpha(0.55f);
        line.SetPosition(0, new Vector3(from.X, 0.015f, from.Z));
        line.SetPosition(1, new Vector3(to.X, 0.015f, to.Z));
    }
}
