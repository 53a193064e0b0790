using System.Numerics;
using Hushstep.Game.Player;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;

namespace Hushstep.Game.Scenes;

/// <summary>
/// The player's character: a figure of primitives on a dynamic body tagged "Player", its animation clips for the
/// animation values 0 to 5, the step waves under its feet, the speed-up and goal effects (all hidden at the start),
/// the direction trail and the run indicator.
/// </summary>
public static class PlayerBuilder
{
    public static readonly Colour Body = new(0.95f, 0.55f, 0.2f);
    public static readonly Colour Skin = new(0.98f, 0.85f, 0.72f);
    public static readonly Colour Trousers = new(0.24f, 0.27f, 0.4f);
    public static readonly Colour Visor = new(0.1f, 0.1f, 0.14f);
    /// <summary>What shows of the figure where a wall nearer the camera hides it: the shirt's orange, lighter, half seen through.</summary>
    public static readonly Colour Silhouette = new(1f, 0.7f, 0.35f, 0.7f);

    /// <summary>The footfall events of the walk and run clips, by phase of the clip: each foot once a cycle.</summary>
    public const string LeftWalkStep = "LeftWalkStep", RightWalkStep = "RightWalkStep";
    public const string LeftRunStep = "LeftRunStep", RightRunStep = "RightRunStep";
    public const float WalkCycle = 0.9f, RunCycle = 0.5f;

    /// <summary>The radius of the player's body on the floor.</summary>
    public const float BodyRadius = 0.3f;

    /// <summary>Local height of the floor under the player's centre.</summary>
    private const float Floor = -0.98f;

    /// <summary>A flat ring of outer radius 1 on the x-z plane, seen from above and below.</summary>
    internal static readonly Mesh Ring = MakeRing(0.8f, 1f, 40);

    public static PlayerMove Build()
    {
        var root = new SceneObject("Player") { Tag = PlayerBody.Tag };
        root.Transform.Position = PlayerMove.StartPosition;
        var body = root.AddComponent<Body>();
        body.Kind = BodyKind.Dynamic;
        var col = root.AddComponent<CapsuleCollider>();
        col.Radius = BodyRadius;
        col.Height = 2f;
        // the joystick step runs before the animator's, so a new animation value shows in the same frame
        var player = root.AddComponent<PlayerMove>();

        player._meshRenderer = BuildFigure(root.Transform);
        var animator = root.AddComponent<Animator>();
        AddClips(animator);
        animator.SetInteger(Animator.ClipParameter, PlayerPose.Idle);
        player._ani = animator;

        var walkWave = new Colour(1f, 1f, 1f, 0.55f);
        var runWave = new Colour(1f, 0.45f, 0.25f, 0.75f);
        player.walkStepWaveL = StepWave(root.Transform, "WalkStepWaveL", new Vector3(-0.12f, Floor, 0.12f), 0.45f, 0.6f, walkWave);
        player.walkStepWaveR = StepWave(root.Transform, "WalkStepWaveR", new Vector3(0.12f, Floor, 0.12f), 0.45f, 0.6f, walkWave);
        player.runStepWaveL = StepWave(root.Transform, "RunStepWaveL", new Vector3(-0.12f, Floor, 0.2f), 1.1f, 0.7f, runWave);
        player.runStepWaveR = StepWave(root.Transform, "RunStepWaveR", new Vector3(0.12f, Floor, 0.2f), 1.1f, 0.7f, runWave);

        player.speedupEffect = BuildSpeedupEffects(root.Transform);
        player.GoalEffect = BuildGoalEffect(root.Transform);
        JoystickBuilder.BuildTrail(player);
        return player;
    }

    // ---- the figure ----

    /// <summary>Parts named for the clips: Figure (the whole), Head, Hip and Shoulder pivots on each side.</summary>
    private static MeshRenderer BuildFigure(Transform root)
    {
        var shirt = new Material("Player", Body);
        var skin = new Material("Skin", Skin);
        var trousers = new Material("Trousers", Trousers);
        var figure = new SceneObject("Figure", root).Transform;

        var torso = SceneKit.Primitive("Torso", Mesh.Capsule, shirt, new Vector3(0, -0.2f, 0), new Vector3(0.5f, 0.33f, 0.36f), figure);
        var head = Pivot("Head", figure, new Vector3(0, 0.33f, 0));
        SceneKit.Primitive("Skull", Mesh.Sphere, skin, Vector3.Zero, new Vector3(0.42f), head);
        // a dark band across the face shows from above which way the character looks
        SceneKit.Primitive("Visor", Mesh.Cube, new Material("Visor", Visor), new Vector3(0, 0.03f, 0.17f), new Vector3(0.3f, 0.09f, 0.12f), head);

        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var hip = Pivot("Hip" + side, figure, new Vector3(0.12f * x, -0.5f, 0));
            SceneKit.Primitive("Leg" + side, Mesh.Capsule, trousers, new Vector3(0, -0.24f, 0), new Vector3(0.15f, 0.25f, 0.15f), hip);
            var shoulder = Pivot("Shoulder" + side, figure, new Vector3(0.33f * x, 0.02f, 0));
            SceneKit.Primitive("Arm" + side, Mesh.Capsule, shirt, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.22f, 0.12f), shoulder);
        }
        // the player never loses sight of the character behind a wall
        foreach (var part in figure.Object.GetComponentsInChildren<MeshRenderer>()) part.SilhouetteColour = Silhouette;
        return torso;
    }

    private static Transform Pivot(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }

    // ---- the clips ----

    private static void AddClips(Animator animator)
    {
        animator.SetClip(PlayerPose.LieInHole, new AnimationClip("LieInHole", 2f, true, LieInHole));
        animator.SetClip(PlayerPose.Idle, new AnimationClip("Idle", 2f, true, Idle));
        animator.SetClip(PlayerPose.Walk, new AnimationClip("Walk", WalkCycle, true, Walk)
            .AddEvent(0.25f, LeftWalkStep)
            .AddEvent(0.75f, RightWalkStep));
        animator.SetClip(PlayerPose.Run, new AnimationClip("Run", RunCycle, true, Run)
            .AddEvent(0.25f, LeftRunStep)
            .AddEvent(0.75f, RightRunStep));
        animator.SetClip(PlayerPose.Caught, new AnimationClip("Caught", 0.5f, false, Caught));
        animator.SetClip(PlayerPose.Jump, new AnimationClip("Jump", 0.6f, false, Jump));
    }

    private const float Tau = 2f * MathF.PI;

    /// <summary>
    /// Places the figure. Pitch turns a limb about the side axis: negative swings it forward (and a leg forward at
    /// the phase of its footfall), positive tips the whole figure forward.
    /// </summary>
    private static void Place(AnimationPose p, float bob, float lean, float hipL, float hipR, float shoulderL, float shoulderR,
        float spread = 4f, float nod = 0f)
    {
        var figure = p.Part("Figure");
        figure.LocalPosition = new Vector3(0, bob, 0);
        figure.LocalRotation = Rotations.Euler(lean, 0, 0);
        p.Part("Head").LocalRotation = Rotations.Euler(nod, 0, 0);
        p.Part("HipL").LocalRotation = Rotations.Euler(hipL, 0, 0);
        p.Part("HipR").LocalRotation = Rotations.Euler(hipR, 0, 0);
        p.Part("ShoulderL").LocalRotation = Rotations.Euler(shoulderL, 0, -spread);
        p.Part("ShoulderR").LocalRotation = Rotations.Euler(shoulderR, 0, spread);
    }

    private static void LieInHole(AnimationPose p, float phase)
    {
        float breathe = MathF.Sin(phase * Tau);
        Place(p, -0.72f + 0.01f * breathe, -90f, -4f, 4f, 0f, 0f, 8f + 2f * breathe);
    }

    private static void Idle(AnimationPose p, float phase)
    {
        float breathe = MathF.Sin(phase * Tau);
        Place(p, 0.012f * breathe, 0f, 0f, 0f, 2f * breathe, -2f * breathe, 5f + 1.5f * breathe, -2f * breathe);
    }

    private static void Walk(AnimationPose p, float phase)
    {
        float swing = MathF.Sin(phase * Tau);
        // lowest as a foot lands (phases 0.25 and 0.75), highest as the legs pass
        float bob = 0.03f * MathF.Cos(2f * phase * Tau);
        Place(p, bob, 3f, -22f * swing, 22f * swing, 20f * swing, -20f * swing, 6f);
    }

    private static void Run(AnimationPose p, float phase)
    {
        float swing = MathF.Sin(phase * Tau);
        float bob = 0.07f * MathF.Cos(2f * phase * Tau);
        Place(p, bob, 14f, -46f * swing, 46f * swing, 55f * swing - 10f, -55f * swing - 10f, 10f, -8f);
    }

    private static void Caught(AnimationPose p, float phase)
    {
        float t = 1f - (1f - phase) * (1f - phase);
        Place(p, 0.05f * t, -10f * t, -8f * t, 6f * t, -150f * t, -150f * t, 4f + 22f * t, -15f * t);
    }

    private static void Jump(AnimationPose p, float phase)
    {
        // a crouch, then a spring upward with the arms thrown up
        float crouch = phase < 0.35f ? phase / 0.35f : 1f - (phase - 0.35f) / 0.65f;
        float spring = phase < 0.35f ? 0f : (phase - 0.35f) / 0.65f;
        Place(p, -0.16f * crouch + 0.12f * spring, 12f * crouch, -40f * crouch - 20f * spring, -40f * crouch + 10f * spring,
            30f * crouch - 170f * spring, 30f * crouch - 170f * spring, 10f);
    }

    // ---- effects ----

    private static SceneObject StepWave(Transform root, string name, Vector3 at, float radius, float seconds, Colour colour)
    {
        var o = new SceneObject(name, root);
        o.Transform.LocalPosition = at;
        var ring = SceneKit.Primitive("Ring", Ring, new Material(name, colour, transparent: true), Vector3.Zero, Vector3.Zero, o.Transform);
        var wave = o.AddComponent<StepWave>();
        wave.ring = ring;
        wave.radius = radius;
        wave.seconds = seconds;
        wave.colour = colour;
        return o;
    }

    private static SceneObject[] BuildSpeedupEffects(Transform root)
    {
        var glow = new Colour(0.3f, 0.95f, 1f, 0.55f);
        var ringMaterial = new Material("SpeedRing", glow, transparent: true) { EmissionColor = new Colour(0.2f, 0.7f, 0.8f) };
        var ring = SceneKit.Primitive("SpeedRing", Ring, ringMaterial, new Vector3(0, Floor + 0.01f, 0), new Vector3(0.6f, 1f, 0.6f), root);
        ring.Object.AddComponent<EffectPulse>().degreesPerSecond = 240f;

        var auraMaterial = new Material("SpeedAura", glow.WithAlpha(0.18f), transparent: true) { EmissionColor = new Colour(0.1f, 0.4f, 0.45f) };
        var aura = SceneKit.Primitive("SpeedAura", Mesh.Cylinder, auraMaterial, new Vector3(0, -0.2f, 0), new Vector3(0.85f, 0.8f, 0.85f), root);
        var pulse = aura.Object.AddComponent<EffectPulse>();
        pulse.degreesPerSecond = 0f;
        pulse.pulsesPerSecond = 4f;

        var effects = new[] { ring.Object, aura.Object };
        foreach (var e in effects) e.SetActive(false);
        return effects;
    }

    private static SceneObject BuildGoalEffect(Transform root)
    {
        var effect = new SceneObject("GoalEffect", root);
        var gold = new Colour(1f, 0.85f, 0.3f, 0.35f);
        var column = new Material("GoalColumn", gold, transparent: true) { EmissionColor = new Colour(0.8f, 0.6f, 0.2f) };
        SceneKit.Primitive("Column", Mesh.Cylinder, column, new Vector3(0, 0.5f, 0), new Vector3(1.1f, 1.5f, 1.1f), effect.Transform);
        var ring = new Material("GoalRing", gold.WithAlpha(0.8f), transparent: true) { EmissionColor = new Colour(0.9f, 0.7f, 0.2f) };
        SceneKit.Primitive("Ring", Ring, ring, new Vector3(0, Floor + 0.01f, 0), new Vector3(0.9f, 1f, 0.9f), effect.Transform);
        effect.AddComponent<EffectPulse>().swell = 0.12f;
        effect.SetActive(false);
        return effect;
    }

    private static Mesh MakeRing(float inner, float outer, int segments)
    {
        var vertices = new Vector3[segments * 2];
        var triangles = new int[segments * 12];
        for (int i = 0; i < segments; i++)
        {
            float a = i * Tau / segments;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            vertices[2 * i] = dir * inner;
            vertices[2 * i + 1] = dir * outer;
            int j = (i + 1) % segments;
            int a0 = 2 * i, a1 = 2 * i + 1, b0 = 2 * j, b1 = 2 * j + 1;
            int t = i * 12;
            // both windings, so the ring shows whichever side the camera sees
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (a0, a1, b1);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (a0, b1, b0);
            (triangles[t + 6], triangles[t + 7], triangles[t + 8]) = (a0, b1, a1);
            (triangles[t + 9], triangles[t + 10], triangles[t + 11]) = (a0, b0, b1);
        }
        return Mesh.Custom(vertices, triangles, "Ring");
    }
}
