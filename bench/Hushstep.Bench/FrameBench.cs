/*
 * Measures what one step of the runtime costs in time and managed memory when many small things
 * run at once. Run builds the objects inside a headless host, steps it until warm, then times one
 * batch of steps and divides by the frame count. Spinner and Sequencer supply the behaviour and
 * routine load; tweens run on some of the same objects.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Bench;

/// <summary>
/// One frame of the runtime core: 1,000 objects with a per-frame behaviour, 200 running tweens and 100 timed
/// sequences. Reports time and managed bytes allocated per frame once warm.
/// </summary>
public static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Speed;
        /// <summary>
        /// Adds to X alone, so the height a tween sets on the same object is kept.
        /// </summary>
        protected internal override void OnFrame() =>
            Transform.LocalPosition += new Vector3(Speed * Hushstep.Platform.Timing.Time.DeltaTime, 0, 0);
    }

    private sealed class Sequencer : Behaviour
    {
        public int Ticks;
        protected internal override void OnFirstFrame() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            // Made once and yielded on every round, so the loop itself creates no wait object per
            // pass.
            var pause = Hushstep.Platform.Routines.Wait.Seconds(0.05f);
            while (true)
            {
                Ticks++;
                yield return null;
                yield return pause;
            }
        }
    }

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 20_000;
        var host = new HeadlessHost();
        host.Build(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("o" + i);
                o.AddComponent<Spinner>().Speed = i % 7;
                // Endless yoyo loops keep the tweens running throughout the measurement. Durations
                // from 1.0 to 1.4 s keep them from all turning at the same moment.
                if (i < 200) o.Transform.TweenMoveY(3f, 1f + i % 5 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                if (i < 100) o.AddComponent<Sequencer>();
            }
        });
        for (int i = 0; i < 5000; i++) host.Step(); // warm up past tiered compilation
        // Counts this thread's allocations only, and is read after the warm-up so that building
        // the scene is left out.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"objects 1000, tweens {host.Runtime.Tweens.Count}, sequences {host.Runtime.Routines.Count}");
        Console.WriteLine($"frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us, allocated {(double)bytes / frames:0.##} bytes/frame over {frames} frames");
    }
}
