/*
 * Checks that RemoteSetter copies remote values into its static flags on its first frame and again
 * at each completed update, using the scene's defaults for absent keys.
 */
using Hushstep.Game.GameFlow;

namespace Hushstep.Game.Tests.GameFlow;

public class RemoteSetterTests
{
    [Fact]
    public void Flags_take_the_scene_defaults_when_the_keys_are_absent_and_follow_every_completed_update()
    {
        using var run = GameRun.Start(firstScene: 1, beforeStart: r => r.Remote.Set("AD3", true));
        var setter = run.Host.Runtime.FindFirst<RemoteSetter>()!;
        Assert.False(RemoteSetter.easyControl); // false until a setter has run its first frame
        run.Host.Step();
        Assert.True(RemoteSetter.testStage);
        Assert.Equal(setter.defaultEasyControl, RemoteSetter.easyControl);

        run.Remote.Set("EasyControl", true);
        Assert.False(RemoteSetter.easyControl); // read again only when an update completes
        run.Remote.CompleteUpdate();
        Assert.True(RemoteSetter.easyControl);

        // Removing the key must bring the default back, not keep the true that was read last.
        run.Remote.Remove("EasyControl");
        run.Remote.CompleteUpdate();
        Assert.Equal(setter.defaultEasyControl, RemoteSetter.easyControl);
    }
}
