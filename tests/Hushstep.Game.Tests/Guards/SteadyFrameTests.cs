using System.Numerics;
using Hushstep.Game.Guards;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

public class SteadyFrameTests
{
    [Fact]
    public void Guards_at_work_allocate_nothing_a_frame_once_warm()
    {
        // a patrol, a turning post, a sleeper running at the player and a post guard chasing it, all at once
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "w", "kind": "patrolGuard", "at": [-4, 4], "facing": 90, "route": [[4, 4], [-4, 4]] },
            { "id": "t", "kind": "turningGuard", "at": [4, -4], "rotateSpeed": 2 },
            { "id": "s", "kind": "sleepingGuard", "at": [-4, -4], "speed": 0.3 },
            { "id": "p", "kind": "postGuard", "at": [0, -5], "speed": 0.2 }
            """));
        run.HoldPlayer(new Vector3(0, 0, 0.5f), hide: true);
        var sleeper = run.Guard<SleepEnemy>("s");
        sleeper.HearFloatTimer = 100f;
        sleeper.HearSound(run.Player.Object);
        var post = run.Guard<StayEnemy>("p");
        post.HearFloatTimer = 100f;
        post.HearSound(run.Player.Object);
        run.Host.StepSeconds(3);
        Assert.Equal(_state.GotoPos, sleeper.stateIndex);
        Assert.Equal(_state.GotoPos, post.stateIndex);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // the player moves a little every frame, so the sleeper finds a new path each time
            run.Place(new Vector3(MathF.Sin(i * 0.1f), 0, 0.5f));
            run.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(_state.GotoPos, sleeper.stateIndex);
        Assert.Equal(0, allocated);
    }
}
