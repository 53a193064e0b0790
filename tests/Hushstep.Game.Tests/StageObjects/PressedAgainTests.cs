using System.Numerics;
using Hushstep.Game.StageObjects.Alarm;
using Hushstep.Game.StageObjects.SecurityCameras;
using Hushstep.Game.StageObjects.SpeedPad;
using Hushstep.Game.Tests.Guards;

namespace Hushstep.Game.Tests.StageObjects;

/// <summary>
/// The floor's devices pressed in play make nothing: what a press and a release play is made when the stage opens,
/// so pressing them again and again never feeds the collector (a collection is a hitch a player sees).
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public class PressedAgainTests
{
    [Fact]
    public void Speed_pads_alarm_buttons_and_camera_buttons_pressed_and_left_make_nothing_once_warm()
    {
        using var run = StageRun.Start(StageRun.Open("""
            { "id": "pad", "kind": "speedPad", "at": [2, 2] },
            { "id": "ab", "kind": "alarmButton", "at": [-2, 2], "alarm": "a" },
            { "id": "a", "kind": "alarm", "at": [-4, 4], "button": "ab" },
            { "id": "c1", "kind": "cctv", "at": [5, -5], "facing": 90 },
            { "id": "c2", "kind": "cctv", "at": [5, -3], "facing": 90 },
            { "id": "b1", "kind": "cctvButton", "at": [-2, -2], "cctv": "c1" },
            { "id": "b2", "kind": "cctvButton", "at": [0, -4], "cctv": "c2" }
            """));
        var away = new Vector3(0, 0, 0);
        run.HoldPlayer(away, hide: true);
        run.PhysicsSteps(2);
        long bytes = 0;
        void Visit(Vector3 at, int frames, int after)
        {
            run.Place(at);
            for (int i = 0; i < frames + after; i++)
            {
                if (i == frames) run.Place(away);
                long before = GC.GetAllocatedBytesForCurrentThread();
                run.Host.Step();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        var pad = run.Host.Find("pad")!.GetComponentInChildren<SpeedObj>()!;
        var alarm = run.Host.Find("a")!.GetComponent<AlarmObj>()!;
        for (int round = 0; round < 3; round++)
        {
            // the first round warms up; the second camera's button is pressed in the last, the first's in the first
            if (round == 1) bytes = 0;
            run.Haptics.Clear();
            Visit(new Vector3(2, 0, 2), 30, 60);
            Assert.Equal(0f, pad.Transform.LocalPosition.Y, 3);
            Visit(new Vector3(-2, 0, 2), 30, 200);
            Assert.False(alarm.IsRinging);
            if (round != 1) Visit(round == 0 ? new Vector3(-2, 0, -2) : new Vector3(0, 0, -4), 30, 30);
        }
        Assert.False(run.Host.Find("c1")!.Transform.Find("Head")!.Object.GetComponent<Hushstep.Platform.Rendering.LineRenderer>()!.Enabled);
        Assert.False(run.Host.Find("c2")!.Transform.Find("Head")!.Object.GetComponent<Hushstep.Platform.Rendering.LineRenderer>()!.Enabled);
        Assert.Equal(0, bytes);
    }
}
