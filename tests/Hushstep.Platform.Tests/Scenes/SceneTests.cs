/*
 * Exercises scene loading through SceneManager on a HeadlessHost, whose frames run when Step is
 * called. The tests build their scenes from the list Lobby returns, ask for a load, step the host
 * and then look at what is live. Keeper holds its survivor in a static field that outlives a
 * single test, so a test that relies on it clears that field before starting the host.
 */
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Scenes;

namespace Hushstep.Platform.Tests.Scenes;

public class SceneTests
{
    /// <summary>A single instance that survives loads and whose later copies destroy themselves at creation.</summary>
    private sealed class Keeper : Behaviour
    {
        public static Keeper? instance;
        public int Frames;
        protected internal override void OnCreate()
        {
            if (instance is not null && !instance.IsDestroyed)
            {
                // The early return leaves instance on the survivor; without it the dying copy
                // would go on to be kept and take its place.
                SceneObject.Destroy(Object);
                return;
            }
            SceneObject.KeepAlive(Object);
            instance = this;
        }
        protected internal override void OnFrame() => Frames++;
    }

    private static SceneList Lobby() => new SceneList()
        .Add("boot", _ => { })
        .Add("Lobby", _ =>
        {
            var holder = new SceneObject("holder");
            // The keeper starts as a child, so the test can see that being kept lifts it out of
            // its holder.
            new SceneObject("keeper", holder.Transform).AddComponent<Keeper>();
        })
        .Add("stage", _ => new SceneObject("floor"));

    [Fact]
    public void A_kept_object_survives_scene_loads_and_a_later_copy_of_it_destroys_itself_at_creation()
    {
        Keeper.instance = null;
        var host = new HeadlessHost(Lobby()).Start(1);
        var first = Keeper.instance!;
        Assert.Null(first.Transform.Parent); // detached to the top level to be kept
        SceneManager.LoadScene(2);
        host.Step();
        Assert.False(first.IsDestroyed);
        Assert.NotNull(host.Find("floor"));
        SceneManager.LoadScene(1);
        host.Step();
        // The steps since Start(1) are 1 + 1 + 2 = 4, the count Frames must reach.
        host.Step(2);
        Assert.Same(first, Keeper.instance);
        Assert.Single(host.Runtime.FindAll<Keeper>());
        Assert.Equal(4, first.Frames); // the survivor kept running through both loads
    }

    [Fact]
    public void A_background_load_waits_at_nine_tenths_until_activation_is_allowed()
    {
        var host = new HeadlessHost(Lobby()).Start(0);
        var op = SceneManager.LoadSceneAsync("stage");
        op.AllowSceneActivation = false;
        host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("boot", SceneManager.ActiveScene.Name);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(new Scene("stage", 2), SceneManager.ActiveScene);
        // Three is the length of the scene list, not a number of loaded scenes.
        Assert.Equal(3, SceneManager.SceneCount);
    }

    [Fact]
    public void Loading_an_index_outside_the_list_is_refused()
    {
        var host = new HeadlessHost(Lobby()).Start(0);
        // Valid indexes are 0 to 2, so 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(3));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("nowhere"));
        host.Step();
    }
}
