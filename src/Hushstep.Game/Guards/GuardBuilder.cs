/*
 * Assembles one complete guard from its checked configuration, with no state of its own beyond
 * constants and colours. GuardStageKind calls Build once per guard object of a stage; Build makes
 * the root with its body and agent, then hangs the figure, marks, cone and catch sphere on it as
 * children that move with it. The behaviours are wired by hand: the controller receives its marks
 * and catch collider, while the cone and catch sphere receive the controller so their triggers can
 * report to it. EnemyController.SetUp later relies on this result, fetching the agent and animator
 * from the root, reading the agent's speed and hiding the marks.
 */
using System.Numerics;
using Hushstep.Game.Scenes;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Navigation;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Tweens;

namespace Hushstep.Game.Guards;

/// <summary>
/// A guard on the stage: a uniformed figure of primitives on a kinematic body tagged "Enemy", with its agent at
/// the stage's speed, its clips, the two marks above its head, its view cone (the trigger and the fan drawn on
/// the floor) and its catch sphere, switched off until it gives chase.
/// </summary>
public static class GuardBuilder
{
    /// <summary>The tag of a guard's body, the one noises and the player's run look for.</summary>
    public const string Tag = "Enemy";
    /// <summary>
    /// Height of the root's origin above the floor, half the capsule's height of 2, so local y = -1
    /// is floor level for every child.
    /// </summary>
    public const float Height = 1f;
    /// <summary>
    /// Also returned by GuardStageKind.BodyRadius, so the stage code and the collider work with the
    /// same size.
    /// </summary>
    public const float BodyRadius = 0.35f;

    public static readonly Colour Uniform = new(0.16f, 0.22f, 0.4f);
    public static readonly Colour SleeperUniform = new(0.33f, 0.28f, 0.42f);
    public static readonly Colour Skin = new(0.86f, 0.7f, 0.56f);
    public static readonly Colour QuestionColour = new(1f, 0.84f, 0.15f);
    public static readonly Colour SurprisedColour = new(0.95f, 0.16f, 0.12f);

    /// <summary>The band on the cap tells the kinds apart.</summary>
    private static Colour CapColour(GuardKind kind) => kind switch
    {
        GuardKind.Patrol => new Colour(0.2f, 0.6f, 0.95f),
        GuardKind.Post => new Colour(0.95f, 0.75f, 0.2f),
        GuardKind.Turning => new Colour(0.75f, 0.35f, 0.9f),
        _ => new Colour(0.6f, 0.62f, 0.7f),
    };

    /// <summary>
    /// Checks nothing itself: ranges and required fields, such as a patroller's non-empty route,
    /// are enforced earlier by GuardConfig.Read. The returned controller sits on the root object.
    /// </summary>
    public static EnemyController Build(GuardConfig config, string name = "Guard")
    {
        var root = new SceneObject(name) { Tag = Tag };
        // Only x and z come from the stage; the y of the configured point is ignored.
        root.Transform.Position = new Vector3(config.At.X, Height, config.At.Z);
        root.Transform.LocalRotation = Rotations.Euler(0f, config.Facing, 0f);
        root.AddComponent<Body>().Kind = BodyKind.Kinematic;
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = BodyRadius;
        col.Height = 2f;
        var agent = root.AddComponent<NavAgent>();
        // SetUp reads this speed back as the walking speed, and a chase adds 0.5 to it: a guard
        // set to 1 runs at 1.5.
        agent.Speed = config.Speed;
        agent.AngularSpeed = 360f;
        // Arrival is judged by a remaining distance under ArriveDistance (0.2), so an agent
        // stopping farther out than that would never count as arrived.
        agent.StoppingDistance = 0f;

        Figure(root.Transform, config.Kind);
        var animator = root.AddComponent<Animator>();
        foreach (var (value, clip) in GuardClips.All) animator.SetClip(value, clip);

        // The behaviour goes on the root beside the agent and animator because SetUp looks both up
        // with GetComponent. A kind not listed becomes a sleeper.
        EnemyController guard = config.Kind switch
        {
            GuardKind.Patrol => root.AddComponent<WalkEnemy>(),
            GuardKind.Post => root.AddComponent<StayEnemy>(),
            GuardKind.Turning => root.AddComponent<StayAroundEnemy>(),
            _ => root.AddComponent<SleepEnemy>(),
        };
        // Hands over what only one kind uses; a StayEnemy needs nothing extra and matches no case.
        switch (guard)
        {
            case WalkEnemy walk:
                walk.PatrolPointer = config.Route.ToArray();
                break;
            case StayAroundEnemy turning:
                turning.rotateSpeed = config.RotateSpeed;
                break;
            case SleepEnemy sleeper:
                sleeper.sleepEffect = SleepMark(root.Transform);
                break;
        }
        guard.SurprisedEffect = Mark(root.Transform, "Surprised", SpriteShape.Exclamation, SurprisedColour);
        guard.QuestionEffect = Mark(root.Transform, "Question", SpriteShape.QuestionMark, QuestionColour);
        // A sleeper's default range of 0 leaves it without trigger, Fov or drawn fan, so it can be
        // roused by noise but not by sight.
        if (config.ViewRange > 0f) ViewCone(root.Transform, guard, config.ViewRange, config.ViewAngle);
        guard.catchCollider = CatchSphere(root.Transform, guard, config.CatchRadius);
        return guard;
    }

    /// <summary>
    /// Builds the visible body from primitives without giving it any gameplay role. The moving
    /// parts are named by GuardClips constants, the same class that supplies the clips, so names
    /// and hierarchy have to stay in step with it.
    /// </summary>
    private static void Figure(Transform root, GuardKind kind)
    {
        var uniform = new Material("Guard uniform", kind == GuardKind.Sleeping ? SleeperUniform : Uniform);
        var skin = new Material("Guard skin", Skin);
        var cap = new Material("Guard cap", new Colour(0.1f, 0.12f, 0.2f));
        var band = new Material("Guard band", CapColour(kind));
        var boots = new Material("Guard boots", new Colour(0.08f, 0.08f, 0.1f));

        var figure = new SceneObject(GuardClips.FigurePart, root).Transform;
        // Sleepers are stouter, and the shoulders follow: the arm joints sit at 0.6 of the girth,
        // 0.372 to each side for a sleeper and 0.3 for the rest.
        float girth = kind == GuardKind.Sleeping ? 0.62f : 0.5f;
        SceneKit.Primitive(GuardClips.Torso, Mesh.Capsule, uniform, new Vector3(0, 0.05f, 0), new Vector3(girth, 0.38f, girth * 0.8f), figure);
        var head = Pivot(figure, GuardClips.Head, new Vector3(0, 0.5f, 0));
        SceneKit.Primitive("Face", Mesh.Sphere, skin, new Vector3(0, 0.2f, 0), new Vector3(0.36f, 0.36f, 0.36f), head);
        SceneKit.Primitive("Nose", Mesh.Cube, skin, new Vector3(0, 0.18f, 0.18f), new Vector3(0.07f, 0.07f, 0.08f), head);
        SceneKit.Primitive("Cap", Mesh.Cylinder, cap, new Vector3(0, 0.36f, 0), new Vector3(0.38f, 0.07f, 0.38f), head);
        SceneKit.Primitive("Band", Mesh.Cylinder, band, new Vector3(0, 0.3f, 0), new Vector3(0.39f, 0.025f, 0.39f), head);
        SceneKit.Primitive("Peak", Mesh.Cube, cap, new Vector3(0, 0.3f, 0.2f), new Vector3(0.3f, 0.03f, 0.16f), head);
        Limb(figure, GuardClips.ArmL, new Vector3(-girth * 0.6f, 0.33f, 0), 0.12f, 0.25f, uniform, skin);
        Limb(figure, GuardClips.ArmR, new Vector3(girth * 0.6f, 0.33f, 0), 0.12f, 0.25f, uniform, skin);
        Limb(figure, GuardClips.LegL, new Vector3(-0.12f, -0.42f, 0), 0.16f, 0.29f, uniform, boots);
        Limb(figure, GuardClips.LegR, new Vector3(0.12f, -0.42f, 0), 0.16f, 0.29f, uniform, boots);
    }

    /// <summary>
    /// An empty joint at unit scale: turning it swings the parts below, and their own stretched
    /// scales do not distort one another.
    /// </summary>
    private static Transform Pivot(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    /// <summary>A limb hanging from its joint, so a turn of the joint swings it.</summary>
    private static void Limb(Transform parent, string name, Vector3 joint, float thickness, float halfLength, Material cloth, Material end)
    {
        var pivot = Pivot(parent, name, joint);
        SceneKit.Primitive(name + "Mesh", Mesh.Capsule, cloth, new Vector3(0, -halfLength, 0), new Vector3(thickness, halfLength, thickness), pivot);
        // The hand or boot sits just short of the limb's full length: for an arm, -0.25 * 2 + 0.12
        // * 0.3 = -0.464 below the joint.
        SceneKit.Primitive(name + "End", Mesh.Sphere, end, new Vector3(0, -halfLength * 2f + thickness * 0.3f, 0.02f), new Vector3(thickness * 1.05f), pivot);
    }

    /// <summary>A mark above the head, drawn at local scale 2 when it shows; hidden at set-up.</summary>
    private static SceneObject Mark(Transform root, string name, SpriteShape shape, Colour colour)
    {
        var o = new SceneObject(name, root);
        // Both marks share this spot, so showing one has to switch the other off, as the
        // controller's show methods do.
        o.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        // The same scale the pop tweens end at; with a sprite size of 0.5 the mark shows at size
        // 1.
        o.Transform.LocalScale = new Vector3(2f);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Shape = shape;
        sprite.Color = colour;
        sprite.Size = 0.5f;
        return o;
    }

    /// <summary>Bubbles rising over a sleeper, slowly breathing.</summary>
    private static SceneObject SleepMark(Transform root)
    {
        var o = new SceneObject("Sleep", root);
        o.Transform.LocalPosition = new Vector3(0.2f, 0.8f, 0);
        var colour = new Colour(0.85f, 0.93f, 1f);
        float[] sizes = { 0.2f, 0.3f, 0.42f };
        for (int i = 0; i < sizes.Length; i++)
        {
            var bubble = new SceneObject("Zz" + i, o.Transform);
            // Each bubble steps right and up from the last: (0, 0), (0.22, 0.32), (0.44, 0.64).
            bubble.Transform.LocalPosition = new Vector3(0.22f * i, 0.32f * i, 0);
            var sprite = bubble.AddComponent<SpriteRenderer>();
            sprite.Shape = SpriteShape.Ring;
            sprite.Color = colour;
            sprite.Size = sizes[i];
        }
        // One endless tween on the parent carries all the bubbles from y 0.8 to 1 and back, 2.4
        // seconds a round. It targets the mark's own transform, so the controller's KillTarget on
        // the guard's transform leaves it running.
        o.Transform.TweenLocalMoveY(1f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        return o;
    }

    /// <summary>
    /// The same range and angle feed the trigger and the drawn fan, so the area the player sees
    /// matches the one that detects; change them together.
    /// </summary>
    private static void ViewCone(Transform root, EnemyController guard, float range, float angle)
    {
        var o = new SceneObject("ViewCone", root);
        // the fan lies just above the floor tiles; the trigger counts only on the floor plane
        o.Transform.LocalPosition = new Vector3(0, 0.03f - Height, 0);
        var cone = o.AddComponent<PolygonCollider>();
        cone.IsTrigger = true;
        // eyes meet who walks in: walls only cut the sight ray and the drawn fan
        cone.ContactsWalls = false;
        Span<Vector2> corners = stackalloc Vector2[ConeShape.CornerCount];
        ConeShape.Corners(range, angle, corners);
        cone.SetPoints(corners);
        // Sits on the trigger's object to receive its contacts, and ignores them all while it has
        // no controller.
        o.AddComponent<Fov>()._enemyController = guard;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("View cone", ViewFan.CalmFill, transparent: true);
        var outline = o.AddComponent<LineRenderer>();
        // Outline points are read in the cone's local space, so the line follows the guard as it
        // walks and turns.
        outline.UseWorldSpace = false;
        outline.StartWidth = outline.EndWidth = ViewFan.EdgeWidth;
        outline.Color = ViewFan.CalmEdge;
        var fan = o.AddComponent<ViewFan>();
        fan._outline = outline;
        fan._enemyController = guard;
        fan._renderer = renderer;
        fan.range = range;
        fan.angle = angle;
    }

    /// <summary>
    /// The sphere has its own child object because the controller switches that whole object on in
    /// GotoPosStep and off in Arrived; on the root, this would switch off the guard itself.
    /// </summary>
    private static SphereCollider CatchSphere(Transform root, EnemyController guard, float radius)
    {
        var o = new SceneObject("Catch", root);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.ContactsWalls = false;
        sphere.Radius = radius;
        o.AddComponent<CatchCollider>().enemyController = guard;
        // A guard that is not chasing must not catch: without this, merely brushing past a calm or
        // sleeping one would end the attempt.
        o.SetActive(false);
        return sphere;
    }
}
