using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;

namespace Hushstep.Platform.Tests.Scenes;

/// <summary>A scene built at the end of a frame is not drawn until its first-frame calls have run.</summary>
public class SceneDrawGateTests
{
    private sealed class Cover : Behaviour
    {
        public bool SetUp;
        protected internal override void OnFirstFrame() => SetUp = true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_that_builds_a_scene_is_not_drawn_and_the_next_one_is(bool inBackground)
    {
        var host = new HeadlessHost(new SceneList()
            .Add("first", _ => new SceneObject("old"))
            .Add("second", _ => new SceneObject("cover").AddComponent<Cover>())).Start(0);
        Assert.False(host.Runtime.SceneAwaitingFirstFrame); // the first scene is set up by the first frame, before any drawing
        host.Step();
        SceneLoadOperation? load = null;
        if (inBackground)
        {
            load = SceneManager.LoadSceneAsync("second");
            load.AllowSceneActivation = false;
        }
        else
        {
            SceneManager.LoadScene(1);
        }
        if (load is not null)
        {
            host.Step(2);
            Assert.False(host.Runtime.SceneAwaitingFirstFrame); // still loading: the old scene is drawn
            load.AllowSceneActivation = true;
        }
        host.Step();
        var cover = host.Runtime.FindFirst<Cover>()!;
        Assert.True(host.Runtime.SceneAwaitingFirstFrame);
        Assert.False(cover.SetUp);
        host.Step();
        Assert.False(host.Runtime.SceneAwaitingFirstFrame);
        Assert.True(cover.SetUp);
    }
}
