using System.Diagnostics;
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Bench;

/// <summary>
/// The UI's cost per frame on the widget gallery (every widget, about 200 UI objects) in the
/// headless host: a frame (layout, touch routing, touch-controls axes) plus building the draw list
/// the window would draw. Two runs: idle, and busy (a finger dragging the level carousel back and
/// forth while another holds the throttle). Reports median and p99 time and bytes allocated per
/// frame in steady state (the goal is none).
/// </summary>
internal sealed class UiBench : IBench
{
    public string Name => "ui";
    public string About => "widget gallery headless: layout + routing + draw list per frame, time and allocations";

    private sealed class Fingers : IInputSource
    {
        public bool Busy;
        private int _frame;

        public void Poll(InputState state, GameTime time)
        {
            if (!Busy) return;
            _frame++;
            // Finger 1 holds the throttle; finger 0 sweeps the carousel 200 units each way.
            state.SetTouch(1, state.FromReference(new Vector2(1190, 630)), down: true);
            var phase = _frame % 120;
            if (phase == 0) state.SetTouch(0, state.FromReference(new Vector2(640, 560)), down: true);
            else if (phase < 100)
            {
                var x = 640 + 200 * MathF.Sin(phase / 100f * MathF.PI * 2);
                state.SetTouch(0, state.FromReference(new Vector2(x, 560)), down: true);
            }
            else if (phase == 100) state.ReleaseTouch(0);
        }
    }

    public int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
        using var run = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        new MotoFlip.MotoFlipGame().Setup(run.Game, new HostOptions());
        var fingers = new Fingers();
        run.Game.InputSources.Add(fingers);
        run.Start("WidgetGallery");
        var ui = UiSystem.For(run.Game);
        Console.WriteLine($"ui: widget gallery, {frames} frames each");
        foreach (var busy in new[] { false, true })
        {
            fingers.Busy = busy;
            for (var i = 0; i < 600; i++) { run.Game.Step(GameRunner.Frame); ui.BuildDrawList(); }
            var times = new double[frames];
            var sw = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                sw.Restart();
                run.Game.Step(GameRunner.Frame);
                ui.BuildDrawList();
                times[i] = sw.Elapsed.TotalMicroseconds;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Console.WriteLine($"  {(busy ? "busy" : "idle"),-4}: {ui.NodeCount} UI objects, {ui.DrawList.Count} draw commands; " +
                $"median {times[frames / 2]:F1} µs, p99 {times[(int)(frames * 0.99)]:F1} µs; {(double)allocated / frames:F2} bytes per frame");
        }
        return 0;
    }
}
