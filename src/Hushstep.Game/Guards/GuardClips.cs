/*
 * Computes the guards' poses by formula, one clip for each animation value. Build makes the table
 * once, when the class is initialised. Each clip's lambda takes a pose and a time t, works out
 * angles in degrees and hands them to Set, directly or through Asleep for sleeping and waking. Set
 * alone writes to the pose, so a changed sign or axis there alters every clip. The formulas run
 * over t from 0 to 1, and the looping ones end on the values they began with.
 */
using System.Numerics;
using Hushstep.Game.Guards;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;

namespace Hushstep.Game.Guards;

/// <summary>
/// The guards' motions, one clip for each "animation" value the guard code sets. Every pose places every part,
/// so no clip leaves a limb where the last one put it.
/// </summary>
public static class GuardClips
{
    public const string FigurePart = "Figure", Torso = "Torso", Head = "Head", ArmL = "ArmL", ArmR = "ArmR", LegL = "LegL", LegR = "LegR";

    /// <summary>The guard's "animation" values and their clips.</summary>
    public static IReadOnlyList<(int Value, AnimationClip Clip)> All { get; } = Build();

    /// <summary>
    /// The wake-up clip lasts 1.8 seconds, the same as the wait in SleepEnemy before the chase
    /// starts; change both together or the rise is cut short or held at its end.
    /// </summary>
    private static (int, AnimationClip)[] Build()
    {
        // A constant, because the static lambdas below cannot capture a local variable.
        const float Tau = MathF.PI * 2f;
        return new (int, AnimationClip)[]
        {
            // six idle poses
            (GuardPose.Idle, new AnimationClip("idle", 2.4f, true, static (p, t) =>
                Set(p, bob: 0.015f * MathF.Sin(t * Tau), headYaw: 0f, armL: 4f, armR: 4f))),
            (GuardPose.IdleHandsBehind, new AnimationClip("idle hands behind", 3f, true, static (p, t) =>
                Set(p, bob: 0.01f * MathF.Sin(t * Tau), armL: -35f, armR: -35f, armRoll: 12f))),
            (GuardPose.IdleArmsFolded, new AnimationClip("idle arms folded", 2.8f, true, static (p, t) =>
                Set(p, bob: 0.012f * MathF.Sin(t * Tau), headPitch: 6f, armL: 70f, armR: 70f, armRoll: -55f))),
            (GuardPose.IdleGlancing, new AnimationClip("idle glancing", 4f, true, static (p, t) =>
                Set(p, headYaw: 35f * MathF.Sin(t * Tau), armL: 3f, armR: 3f))),
            (GuardPose.IdleTapping, new AnimationClip("idle tapping", 0.8f, true, static (p, t) =>
                Set(p, armL: 2f, armR: 2f, legR: 12f * MathF.Max(0f, MathF.Sin(t * Tau))))),
            (GuardPose.IdleStretching, new AnimationClip("idle stretching", 3.2f, true, static (p, t) =>
            {
                // Rises from 0 at t = 0 to 1 at t = 0.5 and falls back to 0 at t = 1, so the
                // stretch loops without a jump.
                float up = 0.5f - 0.5f * MathF.Cos(t * Tau);
                Set(p, bob: 0.03f * up, headPitch: -15f * up, armL: 160f * up, armR: 160f * up);
            })),
            (GuardPose.Walk, new AnimationClip("walk", 1f, true, static (p, t) =>
            {
                float s = MathF.Sin(t * Tau);
                // Each arm swings against the leg on its side: at t = 0.25 the left arm is at -25
                // and the left leg at 25. The bob peaks twice a loop, as the legs pass each other.
                Set(p, bob: 0.03f * MathF.Abs(MathF.Cos(t * Tau)), armL: -25f * s, armR: 25f * s, legL: 25f * s, legR: -25f * s);
            })),
            (GuardPose.Run, new AnimationClip("run", 0.55f, true, static (p, t) =>
            {
                float s = MathF.Sin(t * Tau);
                // The added 20 shifts the arm swing forward, so each arm runs from -30 to 70.
                Set(p, bob: 0.06f * MathF.Abs(MathF.Cos(t * Tau)), lean: 12f, armL: -50f * s + 20f, armR: 50f * s + 20f, legL: 45f * s, legR: -45f * s);
            })),
            (GuardPose.Catch, new AnimationClip("catch", 0.3f, false, static (p, t) =>
                Set(p, lean: 10f * t, armL: 85f * t, armR: 85f * t, armRoll: -10f * t))),
            (GuardPose.LookAround, new AnimationClip("look around", 3f, true, static (p, t) =>
                Set(p, headYaw: 45f * MathF.Sin(t * Tau), headPitch: -5f, armL: 5f, armR: 5f))),
            (GuardPose.Sleep, new AnimationClip("sleep", 3f, true, static (p, t) =>
                Asleep(p, 1f, 0.02f * MathF.Sin(t * Tau)))),
            (GuardPose.WakeUp, new AnimationClip("wake up", 1.8f, false, static (p, t) =>
                Asleep(p, 1f - Ease(t), 0f))),
            (GuardPose.SleeperChase, new AnimationClip("sleeper chase", 0.7f, true, static (p, t) =>
            {
                float s = MathF.Sin(t * Tau);
                // The footstep events at 0.25 and 0.75 fall where s is 1 and -1: the stride is
                // widest and the bob is 0.
                Set(p, bob: 0.05f * MathF.Abs(MathF.Cos(t * Tau)), lean: 18f, headPitch: 10f, armL: 80f + 8f * s, armR: 80f - 8f * s, legL: 40f * s, legR: -40f * s);
            }).AddEvent(0.25f, nameof(SleepEnemy.FootStep)).AddEvent(0.75f, nameof(SleepEnemy.FootStep))),
        };
    }

    /// <summary>
    /// Smoothstep: 0.25 gives about 0.16 and 0.5 gives 0.5, with no speed at either end, so the
    /// sleeper starts and finishes rising gently.
    /// </summary>
    private static float Ease(float t) => t * t * (3f - 2f * t);

    /// <summary>Sitting slumped on the floor, <paramref name="k"/> 1 fully asleep, 0 standing.</summary>
    private static void Asleep(AnimationPose p, float k, float breath) =>
        Set(p, bob: -0.45f * k + breath * k, lean: 25f * k, headPitch: 35f * k, armL: 20f * k, armR: 20f * k, armRoll: 15f * k, legL: 85f * k, legR: 85f * k);

    private static void Set(AnimationPose p, float bob = 0f, float lean = 0f, float headYaw = 0f, float headPitch = 0f,
        float armL = 0f, float armR = 0f, float armRoll = 0f, float legL = 0f, float legR = 0f)
    {
        var figure = p.Part(FigurePart);
        // Replaces the whole local position, so an offset put on this part elsewhere is lost when
        // a clip plays.
        figure.LocalPosition = new Vector3(0f, bob, 0f);
        figure.LocalRotation = Rotations.Euler(lean, 0f, 0f);
        p.Part(Head).LocalRotation = Rotations.Euler(headPitch, headYaw, 0f);
        // positive swings a limb forward; the roll brings the arms in across the body
        p.Part(ArmL).LocalRotation = Rotations.Euler(-armL, 0f, -armRoll);
        // The roll's sign is opposite to the left arm's, so one armRoll value moves both arms
        // symmetrically.
        p.Part(ArmR).LocalRotation = Rotations.Euler(-armR, 0f, armRoll);
        p.Part(LegL).LocalRotation = Rotations.Euler(-legL, 0f, 0f);
        p.Part(LegR).LocalRotation = Rotations.Euler(-legR, 0f, 0f);
    }
}
