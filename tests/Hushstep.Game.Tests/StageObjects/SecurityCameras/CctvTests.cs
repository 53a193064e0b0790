using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Guards;
using Hushstep.Game.Player;
using Hushstep.Platform.Hosting;
using Hushstep.Game.StageObjects.SecurityCameras;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Services;

namespace Hushstep.Game.Tests.StageObjects.SecurityCameras;

/// <summary>Security cameras and their buttons on the headless host.</summary>
public class CctvTests
{
    // the camera at (-4, 3) looks along +x; its head's pivot is 0.7 up. The button comes first in the file, so
    // the camera's builder is the one that links the two (the door tests have it the other way round).
    private static readonly Vector3 Head = new(-4, CctvBuilder.HeadHeight, 3);

    private static string Stage(float range = 6f, string more = "") => StageRun.Open($$"""
        { "id": "button", "kind": "cctvButton", "at": [-3, -3], "cctv": "cam" },
        { "id": "cam", "kind": "cctv", "at": [-4, 3], "facing": 90, "range": {{range.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
        {{more}}
        """);

    private static CCTVObj Camera(StageRun run) => run.Host.Find("cam")!.GetComponent<CCTVObj>()!;
    private static LineRenderer Beam(StageRun run) => Camera(run).cctvObj!.GetComponent<LineRenderer>()!;
    private static Platform.Audio.AudioSource Sound(int i) => SoundManager.instance!.sounds[i].Source!;

    /// <summary>Where a blocked tile's wall block stands (its top, at the middle of the tile).</summary>
    private static Vector3 WallAt(float x, float z) => new(x, 1.5f, z);

    public static TheoryData<string, float, float> Blockers => new()
    {
        // nothing within reach: the beam's full length
        { "", 6f, 6f },
        // the walls round the floor: the beam ends at the middle of the wall block, past its face at x = 5.5
        { "", 20f, Vector3.Distance(WallAt(6, 3), Head) },
        // a door across the beam, on layer 0: to the middle of its leaf, not to its face
        { """, { "id": "d", "kind": "door", "at": [0, 3], "key": "k", "facing": 90 }, { "id": "k", "kind": "key", "at": [0, -2], "door": "d" }""",
            20f, Vector3.Distance(new Vector3(0, 0, 3), Head) },
        // the same door on another layer neither stops nor shortens it
        { """, { "id": "d", "kind": "door", "at": [0, 3], "key": "k", "facing": 90, "layer": 2 }, { "id": "k", "kind": "key", "at": [0, -2], "door": "d" }""",
            20f, Vector3.Distance(WallAt(6, 3), Head) },
        { """, { "id": "d", "kind": "door", "at": [0, 3], "key": "k", "facing": 90, "layer": 2 }, { "id": "k", "kind": "key", "at": [0, -2], "door": "d" }""",
            6f, 6f },
        // a guard's body stops it, at the guard's middle
        { """, { "id": "s", "kind": "postGuard", "at": [1, 3], "facing": 180, "viewRange": 1, "viewAngle": 10 }""",
            20f, Vector3.Distance(new Vector3(1, GuardBuilder.Height, 3), Head) },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void The_beam_runs_to_the_middle_of_the_first_thing_on_layer_0_within_reach_or_its_full_length(string more, float range, float length)
    {
        using var run = StageRun.Start(Stage(range, more));
        run.HoldPlayer(new Vector3(-4, 0, -4));
        run.Host.Step(3);
        var cam = Camera(run);
        Assert.Equal(range, cam.defulatLineLength);
        Assert.Equal(length, cam.leng_Line, 4);
        Assert.Equal(new Vector3(length, CCTVObj.BeamHeight, 0f), Beam(run).GetPosition(1));
        Assert.Null(run.Outcome);
    }

    [Fact]
    public void A_hidden_player_in_the_beam_is_caught_and_the_camera_then_checks_no_more()
    {
        using var run = StageRun.Start(Stage());
        var player = run.HoldPlayer(new Vector3(-1, 0, 0), hide: true);
        run.Host.Step();
        Assert.Null(run.Outcome);

        run.Place(new Vector3(-1, 0, 3));
        run.Host.Step();
        Assert.Equal(AttemptOutcome.Caught, run.Outcome);
        float toPlayer = Vector3.Distance(player.Transform.Position, Head);
        Assert.Equal(toPlayer, Camera(run).leng_Line, 4);
        Assert.Equal(toPlayer, Beam(run).GetPosition(1).X, 4);
        Assert.Equal(PlayerPose.Caught, player._ani!.GetInteger(Platform.Animation.Animator.ClipParameter));

        // the beam stays where it caught the player: nothing measures it again
        run.Place(new Vector3(-1, 0, 0));
        run.Host.Step(15);
        Assert.Equal(toPlayer, Beam(run).GetPosition(1).X, 4);
        // and the view closes in on the catch as a guard's does: field of view 25, size 4, in a fifth of a second
        var view = Platform.Rendering.Camera.Main!;
        Assert.Equal((25f, 4f), (view.FieldOfView, view.OrthographicSize));
    }

    [Fact]
    public void The_button_switches_its_camera_off_for_good_and_a_second_press_does_nothing()
    {
        using var run = StageRun.Start(Stage());
        var cam = Camera(run);
        var beam = Beam(run);
        var button = run.Host.Find("button")!;
        Assert.Same(cam, button.GetComponent<CCTVBtnObj>()!._cctv);
        Assert.Same(button, cam.cctv_Btn);
        run.HoldPlayer(new Vector3(-3, 0, -1));

        run.Place(new Vector3(-3, 0, -3));
        run.PhysicsSteps(1);
        Assert.False(button.GetComponent<Collider>()!.Enabled);
        Assert.Equal(new[] { HapticKind.Light }, run.Haptics.Played);
        // the press and the switch-off sound a frame later
        Assert.False(Sound(SoundId.ButtonPress).IsPlaying || Sound(SoundId.CameraOff).IsPlaying);
        run.Host.Step();
        Assert.True(Sound(SoundId.ButtonPress).IsPlaying && Sound(SoundId.CameraOff).IsPlaying);

        run.Host.StepSeconds(0.3);
        Assert.Equal(-0.1f, button.Transform.LocalPosition.Y, 4);
        Assert.Equal(CCTVBtnObj.Spent, button.GetComponentInChildren<MeshRenderer>()!.Material.Color);

        Assert.True(run.Host.StepUntil(() => !beam.Enabled, 60), "the beam goes out");
        // the player walks right through where the beam was
        for (float x = -4f; x <= 4f; x += 0.5f)
        {
            run.Place(new Vector3(x, 0, 3));
            run.Host.Step();
        }
        Assert.Null(run.Outcome);

        // off the button and on again: nothing more
        Sound(SoundId.ButtonPress).Stop();
        Sound(SoundId.CameraOff).Stop();
        run.Place(new Vector3(-3, 0, -1));
        run.PhysicsSteps(2);
        run.Place(new Vector3(-3, 0, -3));
        run.PhysicsSteps(3);
        Assert.False(Sound(SoundId.ButtonPress).IsPlaying || Sound(SoundId.CameraOff).IsPlaying);
        Assert.Single(run.Haptics.Played);
        Assert.False(beam.Enabled);
    }

    [Theory]
    [InlineData(0.06f)]
    [InlineData(0.2f)]
    [InlineData(0.25f)]
    [InlineData(0.035f)]
    public void Switched_off_the_beam_flares_to_a_fifth_then_thins_away_and_a_beam_that_wide_already_only_thins(float startWidth)
    {
        using var run = StageRun.Start(Stage());
        var beam = Beam(run);
        beam.StartWidth = startWidth;
        beam.EndWidth = startWidth;

        Camera(run).ClickCCTVBtn();
        var widths = new List<float> { beam.StartWidth };
        while (beam.Enabled && widths.Count < 100)
        {
            Assert.Equal(beam.StartWidth, beam.EndWidth);
            run.Host.Step();
            widths.Add(beam.StartWidth);
        }
        Assert.False(beam.Enabled);
        int peak = widths.IndexOf(widths.Max());
        if (startWidth >= CCTVObj.FlareWidth)
        {
            Assert.True(widths[0] < startWidth, "it thins from the first step");
        }
        else
        {
            Assert.InRange(widths[peak], CCTVObj.FlareWidth - 1e-4f, CCTVObj.FlareWidth + CCTVObj.WidthStep);
            for (int i = 1; i <= peak; i++) Assert.Equal(widths[i - 1] + CCTVObj.WidthStep, widths[i], 4);
        }
        for (int i = peak + 1; i < widths.Count; i++) Assert.True(widths[i] < widths[i - 1] || widths[i] == 0f);
        Assert.InRange(widths[^1], 0f, 1e-4f);
    }

    [Fact]
    public void A_guard_on_the_button_changes_nothing()
    {
        using var run = StageRun.Start(Stage(more: """
            , { "id": "walker", "kind": "patrolGuard", "at": [-5, -3], "facing": 90, "route": [[4, -3], [-5, -3]], "viewRange": 1, "viewAngle": 20, "speed": 2 }
            """));
        run.HoldPlayer(new Vector3(4, 0, 0), hide: true);
        var walker = run.Guard<WalkEnemy>("walker");
        Assert.True(run.Host.StepUntil(() => walker.Transform.Position.X > 0f, 600), "the guard crosses the button");
        run.Host.StepSeconds(0.5);
        Assert.True(run.Host.Find("button")!.GetComponent<Collider>()!.Enabled);
        Assert.True(Beam(run).Enabled);
        Assert.Equal(6f, Camera(run).leng_Line);
        Assert.Equal(CctvBuilder.BeamWidth, Beam(run).StartWidth);
    }
}
