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
/// The garage's frame in the real menu scene, in steady state: the showroom idling on its
/// turntable, a finger dragging the orbit round the bike, and the rider customisation. Each frame
/// is the game step, the 3D frame's preparation and the UI's draw list, as the window draws them.
/// The goal is no allocation at all; the exit code is 1 if a phase allocates.
/// </summary>
internal sealed class GarageBench : IBench
{
    public string Name => "garage";
    public string About => "the garage's frame (turntable, orbit drag, customisation): µs and bytes allocated per frame";

    /// <summary>A finger held down off the buttons, swept to and fro: the orbit's drag, with no script to parse.</summary>
    private sealed class DragFinger : IInputSource
    {
        public bool Down;
        private int _t;

        public void Poll(InputState state, GameTime time)
        {
            if (!Down) return;
            _t++;
            state.SetTouch(5, new Vector2(820f + 120f * MathF.Sin(_t * 0.05f), 320f + 40f * MathF.Sin(_t * 0.031f)), down: true);
        }
    }

    public int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 6000;
        using var run = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        var finger = new DragFinger();
        run.Game.InputSources.Add(finger);
        run.Start("MainMenu");
        run.Frames(10);
        var menu = FindMenu(run.Game);
        menu.OpenGarage();

        var failed = false;
        Console.WriteLine($"garage: the menu scene's showroom, {frames} frames each (game step + 3D preparation + UI draw list)");
        failed |= Phase(run, "turntable", frames, () => { });
        failed |= Phase(run, "orbit drag", frames, () => finger.Down = true);
        var orbit = menu.MainCamera!.GetComponent<OrbitCam>()!;
        if (!orbit.Enabled) Console.WriteLine("  (the drag did not reach the orbit camera)");
        failed |= Phase(run, "customisation", frames, () =>
        {
            finger.Down = false;
            run.Game.Input.ReleaseTouch(5);
            run.Frames(2);
            menu.OpenBikerSkinPanel();
            menu.OpenBikerSetting();
        });
        return failed ? 1 : 0;
    }

    private static bool Phase(GameRunner run, string name, int frames, Action enter)
    {
        enter();
        var world = RenderWorld.Of(run.Game);
        var ui = UiSystem.For(run.Game);
        // Warm up long enough for the JIT's tiers to settle and the lists to reach their size.
        for (var i = 0; i < 3000; i++) Frame(run, world, ui);
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(run, world, ui);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var perFrame = (double)allocated / frames;
        Console.WriteLine($"  {name,-14} median {times[frames / 2],7:F1} µs, p99 {times[(int)(frames * 0.99)],7:F1} µs; {perFrame:F2} bytes per frame");
        if (run.Game.Log.ErrorCount > 0) Console.WriteLine($"  the log has {run.Game.Log.ErrorCount} errors");
        return allocated > 0;
    }

    private static void Frame(GameRunner run, RenderWorld world, UiSystem ui)
    {
        run.Game.Step(GameRunner.Frame);
        world.Prepare(1280, 720);
        ui.BuildDrawList();
    }

    private static MainMenu FindMenu(Game game)
    {
        foreach (var root in game.Scenes.Active.RootObjects)
            if (root.GetComponentInChildren<MainMenu>(includeInactive: true) is { } menu) return menu;
        throw new InvalidOperationException("The menu scene has no MainMenu.");
    }
}
