using System.Diagnostics;
using System.Numerics;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.UI;

namespace MotoFlip.Bench;

/// <summary>
/// The menu scene's frame in the headless host, as the window would run it: the frame (the menu,
/// the carousel, the camera's drift, UI layout and routing), the 3D frame description of the
/// backdrop, and the UI draw list. Three runs: the main panel left alone; the Island level panel
/// with a finger dragging its carousel back and forth; the same panel worked by the keyboard
/// (focus moving along the levels, the carousel following). Reports median and p99 time and bytes
/// allocated per frame in steady state. The goal is none outside the frames that write a log line;
/// the exit code is 1 if another frame allocates.
/// </summary>
internal sealed class MenuBench : IBench
{
    public string Name => "menu";
    public string About => "menu scene headless: frame + 3D frame description + UI draw list, time and allocations (--allocations: by hook)";

    private enum Mode { Idle, Drag, Keys }

    private sealed class Player : IInputSource
    {
        public Mode Mode;
        private int _frame;

        public void Poll(InputState state, GameTime time)
        {
            _frame++;
            switch (Mode)
            {
                case Mode.Drag:
                    var phase = _frame % 120;
                    if (phase == 0) state.SetTouch(0, state.FromReference(new Vector2(640, 380)), down: true);
                    else if (phase < 100) state.SetTouch(0, state.FromReference(new Vector2(640 + 300 * MathF.Sin(phase / 100f * MathF.PI * 2), 380)), down: true);
                    else if (phase == 100) state.ReleaseTouch(0);
                    break;
                case Mode.Keys:
                    // Right four times, then left four times, a key every half second.
                    var step = _frame % 30;
                    var key = (_frame / 240) % 2 == 0 ? Key.Right : Key.Left;
                    state.SetKey(key, step == 0);
                    break;
            }
        }
    }

    public int Run(string[] args)
    {
        var frames = args.Length > 0 && char.IsDigit(args[0][0]) ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
        var probe = args.Contains("--allocations") ? new AllocationProbe() : null;
        using var run = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        new MotoFlip.MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Game.Prefs.SetInt(Keys.LevelCompleteMode1, 10);
        var player = new Player();
        run.Game.InputSources.Add(player);
        run.Start("MainMenu");
        var ui = UiSystem.For(run.Game);
        var world = RenderWorld.Of(run.Game);
        // A log line is text made for the file; the frames that write one are counted apart.
        var logLines = 0;
        run.Game.Log.LineWritten += _ => logLines++;
        var failed = false;
        Console.WriteLine($"menu: {frames} frames each");
        foreach (var mode in new[] { Mode.Idle, Mode.Drag, Mode.Keys })
        {
            player.Mode = mode;
            if (mode == Mode.Drag)
            {
                // The Island level panel, every level open (as after a finished world).
                run.Game.Prefs.SetInt(Keys.Mode, 1);
                var menu = MainMenu.Live!;
                menu.Mode1Shipped = 10;
                menu.UnlockAllLevel();
                menu.OpenModePannel();
                menu.OPENLEVELPANEL();
            }
            for (var i = 0; i < 600; i++) Frame(run, world, ui);
            run.Game.AllocationProbe = probe;
            var times = new double[frames];
            var sw = new Stopwatch();
            long allocated = 0, inLoggedFrames = 0, loggedFrames = 0;
            for (var i = 0; i < frames; i++)
            {
                var lines = logLines;
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                Frame(run, world, ui);
                times[i] = sw.Elapsed.TotalMicroseconds;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                if (logLines == lines) continue;
                loggedFrames++;
                inLoggedFrames += bytes;
            }
            run.Game.AllocationProbe = null;
            Array.Sort(times);
            Console.WriteLine($"  {mode.ToString().ToLowerInvariant(),-4}: {ui.NodeCount} UI objects, {ui.DrawList.Count} draw commands; " +
                $"median {times[frames / 2]:F1} µs, p99 {times[(int)(frames * 0.99)]:F1} µs; {(double)allocated / frames:F2} bytes per frame");
            if (loggedFrames > 0)
                Console.WriteLine($"        {inLoggedFrames} B of it in the {loggedFrames} frames that wrote a log line (the carousel's newly centred level)");
            failed |= allocated > inLoggedFrames;
        }
        if (probe is not null) LevelRideBench.PrintAllocations(probe, 0);
        return failed ? 1 : 0;
    }

    private static void Frame(GameRunner run, RenderWorld world, UiSystem ui)
    {
        run.Game.Step(GameRunner.Frame);
        run.Game.PrepareDraw();
        world.Prepare(1280, 720);
        ui.BuildDrawList();
    }
}
