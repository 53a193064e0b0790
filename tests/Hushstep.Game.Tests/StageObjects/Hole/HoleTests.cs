using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Game.StageObjects.Hole;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Animation;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.StageObjects.Hole;

public class HoleTests
{
    // hole a at (2, 0) leads to hole b at (-3, 3)
    private const string Pair = """
        { "id": "a", "kind": "hole", "at": [2, 0], "pair": "b" },
        { "id": "b", "kind": "hole", "at": [-3, 3], "pair": "a" }
        """;

    private static readonly string Stage = StageRun.Open(Pair);

    private static HoleObj Hole(StageRun run, string id) => run.Host.Runtime.FindObject(id)!.GetComponent<HoleObj>()!;

    private static int Pose(StageRun run) => run.Player._ani!.GetInteger(Animator.ClipParameter);

    private static Collider Volume(StageRun run) => run.Player.GetComponent<Collider>()!;

    private static bool SoundPlaying(int id) => SoundManager.instance!.sounds[id].Source!.IsPlaying;

    /// <summary>Puts the player on the hole's tile and runs the physics step that finds them there.</summary>
    private static void StepOnto(StageRun run, HoleObj hole)
    {
        run.Place(hole.Transform.Position);
        run.PhysicsSteps(1);
    }

    /// <summary>Frames of 1/60 s until <paramref name="done"/>; fails past <paramref name="max"/>.</summary>
    private static int FramesUntil(StageRun run, Func<bool> done, int max = 600)
    {
        for (int n = 1; n <= max; n++)
        {
            run.Host.Step();
            if (done()) return n;
        }
        throw new Xunit.Sdk.XunitException($"not done within {max} frames");
    }

    private static void Press(StageRun run, float x = 270, float y = 700)
    {
        run.Host.PointerDown(x, y);
        run.Host.Step();
        run.Host.PointerUp();
    }

    [Fact]
    public void The_player_hops_into_one_hole_waits_under_the_other_and_climbs_out_on_the_next_press()
    {
        using var run = StageRun.Start(Stage);
        var (a, b) = (Hole(run, "a"), Hole(run, "b"));
        var focus = GameManager.instace!.HoleFocus!;
        Assert.False(focus.Object.ActiveSelf);
        run.Place(new Vector3(1.2f, 0, 0.3f));
        run.PhysicsSteps(1);

        StepOnto(run, a);
        Assert.False(Volume(run).Enabled);
        Assert.False(run.Player.Enabled);
        Assert.True(a.isJustUse && b.isJustUse);
        Assert.Equal(PlayerPose.Jump, Pose(run));
        Assert.True(SoundPlaying(SoundId.HoleDrop));
        Assert.Equal(HapticKind.Light, run.Haptics.Played.Last());
        Assert.True(focus.Object.ActiveSelf);

        // the hop: up to 2 over the hole's centre, with the lid swinging open
        run.Host.StepSeconds(0.45);
        var at = run.Player.Transform.Position;
        Assert.True(at.Y > 1.9f, $"the hop is at {at.Y}");
        Assert.Equal(2f, at.X, 1);
        Assert.Equal(0f, at.Z, 1);
        Assert.Equal(-135f, Signed(a.doors[0]!.Transform.LocalEulerAngles.Z), 0);
        Assert.Equal(135f, Signed(a.doors[1]!.Transform.LocalEulerAngles.Z), 0);

        // a press during the drop does nothing; the arrival comes all the same
        Press(run);
        int frames = FramesUntil(run, () => b.isInHole);
        Assert.Equal(new Vector3(-3, -1, 3), run.Player.Transform.Position);
        Assert.Equal(PlayerPose.LieInHole, Pose(run));
        Assert.Equal(Vector3.Zero, a.doors[0]!.Transform.LocalEulerAngles);
        Assert.True(b._sprite!.ActiveSelf);
        Assert.Equal(45f, b._sprite.Transform.EulerAngles.Y, 2);
        Assert.False(a._sprite!.ActiveSelf);
        Assert.Equal(HoleObj.DirtColour, focus.Color);
        // the press made no difference: the hint blinks for as long as the player lies there
        // sampled between the changes, half a second apart: one frame or the other, never both, each time the other one
        run.Host.StepSeconds(0.25);
        var seen = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            Assert.NotEqual(b._dooropen_sprite!.ActiveSelf, b._doorclose_sprite!.ActiveSelf);
            seen.Add(b._dooropen_sprite.ActiveSelf);
            run.Host.StepSeconds(0.5);
        }
        Assert.Equal([true, false, true, false, true, false], seen.Select(open => open == seen[0]));
        Assert.True(b.isInHole);
        Assert.False(run.Player.Enabled);
        Assert.False(Volume(run).Enabled);

        Press(run);
        Assert.False(b.isInHole);
        Assert.False(b._sprite.ActiveSelf);
        Assert.False(b._dooropen_sprite!.ActiveSelf || b._doorclose_sprite!.ActiveSelf);
        Assert.True(b.holeOutEffect!.ActiveSelf);
        Assert.True(SoundPlaying(SoundId.HoleClimb));
        Assert.Equal(PlayerPose.Jump, Pose(run));
        FramesUntil(run, () => run.Player.Enabled);
        Assert.True(Volume(run).Enabled);
        Assert.Equal(new Vector3(-3, 1, 3), run.Player.Transform.Position);
        Assert.Equal(PlayerPose.Idle, Pose(run));
        Assert.False(focus.Object.ActiveSelf);
        Assert.All(b._mesh, m => Assert.Equal(HoleObj.UsedColour, m.Material.Color));
        Assert.All(a._mesh, m => Assert.Equal(Colour.White, m.Material.Color));
        _ = frames;
    }

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
