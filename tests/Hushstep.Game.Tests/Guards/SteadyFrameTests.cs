using System.Numerics;
using Hushstep.Game.Guards;
using static Hushstep.Game.Guards.EnemyController;

namespace Hushstep.Game.Tests.Guards;

[Collection(FrameAllocationCollection.Name)]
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

    [Fact]
    public void Guards_changing_state_allocate_nothing_once_each_change_has_been_seen_once()
    {
        // a patrol and a post guard hear the player and calm down, then chase to a point, look round and go home;
        // the sleeper stirs and sleeps on. The second round must make nothing the first one did not.
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "w", "kind": "patrolGuard", "at": [-4, 4], "facing": 90, "route": [[4, 4], [-4, 4]] },
            { "id": "p", "kind": "postGuard", "at": [0, -5] },
            { "id": "s", "kind": "sleepingGuard", "at": [4, -4] }
            """));
        run.HoldPlayer(new Vector3(0, 0, 0.5f), hide: true);
        var walker = run.Guard<WalkEnemy>("w");
        var post = run.Guard<StayEnemy>("p");
        var sleeper = run.Guard<SleepEnemy>("s");
        EnemyController[] awake = [walker, post];
        long bytes = 0;

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }

        void Round()
        {
            // the recorder of haptics is the test's, not the game's: emptied so that its list never grows here
            run.Haptics.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var g in awake) g.HearSound(run.Player.Object);
            sleeper.HearSound(run.Player.Object);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(awake, g => Assert.Equal(_state.HearSound, g.stateIndex));
            Frames(120); // calm again: the question mark shrinks away
            Assert.Equal(_state.Patrol, walker.stateIndex);
            Assert.Equal(_state.Idle, post.stateIndex);
            Assert.Equal(_state.Sleep, sleeper.stateIndex);

            before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var g in awake)
            {
                g.FindPlayer();
                g.goalPos = StageRun.Beside(g, 0f, 1f);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Frames(60);
            // there: the look round (both turns), then the walk home and the turn to the home orientation
            Assert.All(awake, g => Assert.Equal(_state.Idle, g.stateIndex));
            Frames(600);
            Assert.Equal(_state.Patrol, walker.stateIndex);
            Assert.Equal(_state.Idle, post.stateIndex);
        }

        Round();
        bytes = 0;
        Round();
        Assert.Equal(0, bytes);
    }
}
