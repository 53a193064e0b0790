using System.Numerics;
using Hushstep.Game.Audio;
using Hushstep.Game.GameFlow;
using Hushstep.Game.Player;
using Hushstep.Game.StageObjects.Goal;
using Hushstep.Game.Tests.Guards;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Physics;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.StageObjects.Goal;

/// <summary>What the clearing sequence does to the door, the camera, the player, the sounds, the light and the curtain.</summary>
public class GoalRuleTests
{
    private static readonly string Stage = StageRun.Open("""{ "id": "goal", "kind": "goal", "at": [0, 3] }""");

    private static GoalObj Goal(StageRun run) => run.Host.Runtime.FindFirst<GoalObj>()!;

    private static Platform.Audio.AudioSource Sound(int i) => SoundManager.instance!.sounds[i].Source!;

    [Fact]
    public void Walking_in_pops_and_fades_the_door_swings_the_camera_in_stops_the_player_chimes_and_flares_the_light()
    {
        using var run = StageRun.Start(Stage, Stage);
        var goal = Goal(run);
        var door = goal.transparentDoor!;
        var pane = goal._mesh!.Material;
        var light = goal.GetComponent<Light>()!;
        var follow = Camera.Main!.GetComponent<CameraMove>()!;
        float restingLight = light.Intensity;
        float restingAlpha = pane.Color.A;
        Assert.True(restingLight < 5f && restingAlpha > 0f);
        run.HoldPlayer(new Vector3(0, 0, 1.5f));
        Sound(10).Stop();
        Sound(8).Stop();

        run.Place(new Vector3(0, 0, 3));
        run.PhysicsSteps(1);
        Assert.True(Sound(10).IsPlaying && Sound(8).IsPlaying, "the goal's two chimes");
        Assert.Same(goal.Object, follow.chaseObj);
        Assert.True(follow.isGoal);
        Assert.True(run.Player.GoalEffect!.ActiveSelf);
        Assert.False(run.Player.GetComponent<Collider>()!.Enabled);

        run.Host.StepSeconds(0.3);
        Assert.Equal(20f, Camera.Main.FieldOfView, 3); // zoomed in on the goal
        Assert.True(door.ActiveSelf);
        Assert.True(door.Transform.LocalScale.X > 1f, $"the door pops ({door.Transform.LocalScale.X})");
        Assert.InRange(pane.Color.A, 0.01f, restingAlpha - 0.01f);
        Assert.InRange(light.Intensity, restingLight + 0.1f, 4.9f);

        run.Host.StepSeconds(0.75); // past the second of the pop, the fade and the flare, before the next stage
        Assert.Equal(2, run.Host.Runtime.ActiveScene.BuildIndex);
        Assert.False(door.ActiveSelf);
        Assert.Equal(1.2f, door.Transform.LocalScale.X, 3);
        Assert.Equal(0f, pane.Color.A, 3);
        Assert.Equal(5f, light.Intensity, 3);
    }

    [Theory]
    [InlineData(1f, 10)] // opaque: a tenth brighter over ten frames
    [InlineData(0.5f, 80)]
    [InlineData(1.1f / 1.01f, 1)] // exactly 1.1 after one frame: no longer below it
    [InlineData(0f, 100)] // an alpha that never grows: the frame bound ends it
    public void The_ambient_light_brightens_each_frame_until_its_alpha_reaches_1_1_or_for_100_frames_then_the_white_curtain_falls(float alpha, int frames)
    {
        using var run = StageRun.Start(Stage, Stage);
        run.HoldPlayer(new Vector3(-4, 0, -4));
        run.Host.StepSeconds(1.1); // the cover's opening fade is over
        var render = run.Host.Runtime.Render;
        var start = new Colour(0.4f, 0.4f, 0.4f, alpha);
        render.AmbientLight = start;
        var curtain = GameManager.instace!.startPanel!.GetComponent<Image>()!;
        Assert.Equal(0f, curtain.Color.R); // the first stage opened black
        curtain.Object.SetActive(false); // the sequence shows it whatever state it is in

        Goal(run).Goal();
        int frame = 0;
        while (curtain.Color.R < 1f && frame < 200)
        {
            Assert.Equal(start.R * MathF.Pow(1.01f, frame + 1), render.AmbientLight.R, 4);
            run.Host.Step();
            frame++;
        }
        Assert.Equal(frames, frame);
        Assert.Equal(start.R * MathF.Pow(1.01f, frames), render.AmbientLight.R, 4); // no brightening once it falls
        Assert.Equal((1f, 1f, 1f), (curtain.Color.R, curtain.Color.G, curtain.Color.B));
        float fallen = curtain.Color.A;
        Assert.InRange(fallen, 0f, 0.05f); // from transparent

        run.Host.Step(3);
        Assert.Equal(start.R * MathF.Pow(1.01f, frames), render.AmbientLight.R, 4);
        Assert.InRange(curtain.Color.A, fallen + 0.03f, 0.2f); // fading in
        Assert.True(curtain.Object.ActiveSelf);
    }
}
