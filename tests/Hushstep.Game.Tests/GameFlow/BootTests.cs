using Hushstep.Game.GameFlow;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;
using Hushstep.Platform.UI;

namespace Hushstep.Game.Tests.GameFlow;

public class BootTests
{
    [Fact]
    public void The_splash_fades_in_holds_and_fades_out_then_lobby_comes_in()
    {
        using var run = GameRun.Start(firstScene: 0);
        var splash = run.Host.Runtime.FindFirst<PelloranSplash>()!.GetComponent<Image>()!;
        run.Host.Step(); // the first frame makes it transparent white and starts the fade in
        Assert.InRange(splash.Color.A, 0f, 0.05f);
        Assert.Equal((1f, 1f, 1f), (splash.Color.R, splash.Color.G, splash.Color.B));
        run.Host.StepSeconds(1.0);
        Assert.Equal(1f, splash.Color.A, 2);
        run.Host.StepSeconds(0.95); // held until 2 s
        Assert.Equal(1f, splash.Color.A, 2);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        run.Host.Step(179 - 1 - 60 - 57); // the last frame before 3 s
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        // the switch to "Lobby" on the frame that reaches 3 s; "Lobby" at once sends the player on into the first stage
        run.Host.Step();
        Assert.Equal(3.0, run.Host.Runtime.Time.RealtimeSinceStartup, 6);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        run.StepUntilScene(2, maxFrames: 2);
    }

    [Fact]
    public void Without_the_switch_the_loaded_scene_never_comes_in()
    {
        using var run = GameRun.Start(firstScene: 0);
        run.Host.Runtime.FindFirst<PelloranSplash>()!.Enabled = false; // no first frame: the animation never starts
        run.Host.StepSeconds(5);
        Assert.Equal(0, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(0.9f, run.Host.Runtime.FindFirst<AsyncSceneTransfer>()!.Load!.Progress);
    }

    [Theory]
    [InlineData(1080, 2340, 0.9f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1000, 2000, 1f)] // exactly 1 : 2 is not scaled
    public void Tall_screens_shrink_an_in_game_scaler(int width, int height, float expected)
    {
        var host = new HeadlessHost();
        host.Runtime.ScreenWidth = width;
        host.Runtime.ScreenHeight = height;
        InGameScaler s = null!;
        host.Build(() => s = new SceneObject("hud").AddComponent<InGameScaler>());
        Assert.Equal(expected, s.Transform.LocalScale.X);
        Assert.Equal(expected, s.Transform.LocalScale.Y);
        Assert.Equal(1f, s.Transform.LocalScale.Z);
        Assert.Equal(expected, InGameScaler.scale);
    }
}
