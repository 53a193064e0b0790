/*
 * Measures what it costs to advance a fixed set of 200 endlessly looping tweens, apart from the
 * rest of a frame. Run creates them on a headless host, steps whole frames so that they start,
 * then calls the host's tween runner directly, first for an unmeasured round and then for a timed
 * one. A last round of whole frames gives the allocation figure for a complete step. The order
 * matters, because the timed round relies on the earlier ones having warmed the code.
 */
using System.Diagnostics;
using System.Numerics;
using Hushstep.Platform.Hosting;
using Hushstep.Platform.Maths;
using Hushstep.Platform.Objects;
using Hushstep.Platform.Tweens;

namespace Hushstep.Bench;

/// <summary>
/// 200 running tweens of mixed kinds (most of them infinite yoyos, so the set never shrinks) on a headless host:
/// the time of one tween pass and the bytes it allocates once warm. Args: [frames] (default 20000).
/// </summary>
public static class TweenBench
{
    private const int TweenCount = 200;

    /// <summary>
    /// Target for the tweens that work through getter and setter delegates; it is a class, so a
    /// tween's two closures read and write the same instance.
    /// </summary>
    private sealed class Swatch
    {
        public Colour Colour = Colour.White;
        public float Level;
    }

    public static void Run(string[] args)
    {
        // A missing, unparsable, zero or negative argument gives 20,000, so the divisions by
        // frames below never meet a zero.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 20_000;
        var host = new HeadlessHost(seed: 1);
        int callbacks = 0;
        for (int i = 0; i < TweenCount; i++)
        {
            var t = new SceneObject("tweened " + i).Transform;
            var swatch = new Swatch();
            // Seven durations from 0.5 to 2 s: i = 13 gives 0.5 + 6 * 0.25 = 2. As 7 and 10 share
            // no factor, each kind of tween meets all seven.
            float d = 0.5f + (i % 7) * 0.25f;
            switch (i % 10)
            {
                case 0: t.TweenMove(new Vector3(i, 1, 2), d).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenLocalMoveX(3f, d).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo); break;
                case 2: t.TweenRotate(new Vector3(0, 90, 0), d, RotateMode.LocalAxisAdd).SetLoops(-1, LoopType.Incremental); break;
                case 3: t.TweenLocalRotate(new Vector3(20, 240, 0), d, RotateMode.Fast).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                case 4: t.TweenScale(2f, d).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo); break;
                case 5:
                    Tween.To(swatch, () => swatch.Colour, c => swatch.Colour = c, new Colour(0, 0, 1, 1), d).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 6:
                    Tween.ToAlpha(swatch, () => swatch.Colour, c => swatch.Colour = c, 0f, d).SetUnscaled().SetLoops(-1, LoopType.Yoyo);
                    break;
                case 7: t.TweenShakePosition(d, 0.3f).SetLoops(-1); break;
                case 8:
                    Tween.To(swatch, () => swatch.Level, v => swatch.Level = v, 40f, d).SetDelay(0.2f).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    // The move and the scale overlap, so one pass lasts 2d + 0.1 s: for i = 9, d
                    // is 1 and the pass takes 2.1 s.
                    Tween.Sequence()
                        .Append(t.TweenMoveY(2f, d))
                        .Join(t.TweenScale(1.5f, d))
                        .AppendInterval(0.1f)
                        .AppendCallback(() => callbacks++)
                        .Append(Tween.To(swatch, () => swatch.Level, v => swatch.Level = v, 1f, d))
                        .SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }

        host.Step(600); // warm: every tween has begun, the JIT has settled
        var tweens = host.Runtime.Tweens;
        const float frame = 1f / 60f;
        // the first few thousand passes allocate a little while the JIT recompiles the hot methods; then nothing
        for (int i = 0; i < 20_000; i++) tweens.Advance(frame, frame);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) tweens.Advance(frame, frame);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        long frameBefore = GC.GetAllocatedBytesForCurrentThread();
        // The divisor 1000.0 in the printout must match this count.
        host.Step(1000);
        long frameAllocated = GC.GetAllocatedBytesForCurrentThread() - frameBefore;

        Console.WriteLine($"tweens running:           {tweens.Count} ({TweenCount / 10} of them sequences of three)");
        Console.WriteLine($"tween pass:               {watch.Elapsed.TotalMicroseconds / frames:F2} µs ({frames} passes)");
        Console.WriteLine($"allocated per tween pass: {(double)allocated / frames:F2} bytes");
        Console.WriteLine($"allocated per whole frame (the runtime's other steps included): {frameAllocated / 1000.0:F2} bytes");
        // Counted from the first step on, so the warm-up passes are included along with the timed
        // ones.
        Console.WriteLine($"sequence callbacks run:   {callbacks}");
    }
}
