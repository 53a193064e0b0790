/*
 * Checks which runtime counts as current. Making a Runtime makes it current for the running flow
 * of async work, and the tests then read Runtime.Current from other tasks or create objects that
 * depend on it.
 */
using Hushstep.Platform.Objects;

namespace Hushstep.Platform.Tests;

/// <summary>The current runtime is the one made current in a flow of work: runs side by side never see each other's.</summary>
public sealed class CurrentRuntimeTests
{
    [Fact]
    public async Task Two_flows_at_once_each_keep_their_own_and_a_task_a_flow_starts_sees_its_own()
    {
        // Neither flow passes the barrier before both runtimes exist, so a single shared slot
        // would show one flow the other's runtime.
        using var both = new Barrier(2);
        async Task<(Runtime Made, Runtime Seen, Runtime InItsTask)> Flow()
        {
            var made = new Runtime();
            // the other flow makes its runtime in between
            Assert.True(both.SignalAndWait(TimeSpan.FromMinutes(1)));
            // After the yield the flow may go on with another thread, so a value tied to the
            // thread would be lost.
            await Task.Yield();
            return (made, Runtime.Current, await Task.Run(() => Runtime.Current));
        }
        var flows = await Task.WhenAll(Task.Run(Flow), Task.Run(Flow));
        Assert.NotSame(flows[0].Made, flows[1].Made);
        Assert.All(flows, f => Assert.Same(f.Made, f.Seen));
        Assert.All(flows, f => Assert.Same(f.Made, f.InItsTask));
    }

    [Fact]
    public async Task A_flow_that_made_none_current_has_none()
    {
        _ = new Runtime();
        Task<bool> elsewhere;
        // Task.Run normally hands the caller's context to the task; suppressed, the task starts
        // without it. The await stays outside the block because the suppression must be undone on
        // the thread that set it.
        using (ExecutionContext.SuppressFlow()) elsewhere = Task.Run(() => Runtime.HasCurrent);
        Assert.False(await elsewhere);
        Assert.True(Runtime.HasCurrent);
    }

    [Fact]
    public void An_object_made_under_a_parent_is_of_the_parent_s_runtime_whichever_is_current()
    {
        var first = new Runtime();
        var parent = new SceneObject(first, "parent");
        var second = new Runtime();
        var child = new SceneObject("child", parent.Transform);
        var loose = new SceneObject("loose");
        Assert.Same(first, child.Runtime);
        Assert.Same(second, loose.Runtime);
    }
}
