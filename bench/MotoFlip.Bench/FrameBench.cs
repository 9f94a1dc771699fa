using System.Diagnostics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Bench;

/// <summary>
/// The cost of the frame loop itself: a headless frame with 1,000 live components that each take
/// a frame step, a physics step and an after-frame step, doing almost nothing. Reports the median
/// and p99 frame time and the bytes allocated per frame in steady state (the goal is zero).
/// </summary>
internal sealed class FrameBench : IBench
{
    public string Name => "frame";
    public string About => "empty headless frame with 1,000 live components: time and allocations per frame";

    private sealed class Busy : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
        protected internal override void FixedUpdate() => Ticks++;
        protected internal override void LateUpdate() => Ticks++;
    }

    public int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
        using var run = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        run.Start(_ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var parent = new GameObject("Thing" + i);
                parent.AddComponent<Busy>();
            }
        });
        run.Frames(600); // warm up: starts, JIT, list growth
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            run.Game.Step(GameRunner.Frame);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine($"frame: 1,000 live components, {frames} frames");
        Console.WriteLine($"  median {times[frames / 2]:F1} µs, p99 {times[(int)(frames * 0.99)]:F1} µs, max {times[^1]:F1} µs");
        Console.WriteLine($"  allocated {allocated} bytes in all, {(double)allocated / frames:F2} bytes per frame");
        return 0;
    }
}
