using System.Diagnostics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Rendering.Gpu;
using Raylib_cs;

namespace MotoFlip.Platform.Hosting;

/// <summary>
/// A real window: resizable, vsync-paced (unless --uncapped), F11 or Alt+Enter toggle full screen.
/// Each frame runs the game with the real elapsed time, then draws through the renderer.
/// </summary>
public static class WindowedHost
{
    /// <summary>Frames a new scene draws (setting itself up) before the memory is handed back.</summary>
    private const int FramesBeforeCollect = 2;

    /// <summary>
    /// Merged ground lets go of its arrays as it first comes into view, all through a ride: once
    /// this much is garbage, one more hand-back returns it (a pause of a few milliseconds every
    /// so many seconds of riding, against several megabytes kept twice, on the GPU and as garbage).
    /// </summary>
    private const long LetGoBytesBeforeCollect = 2L << 20;

    private static long _letGoAtLastCollect;

    /// <summary>
    /// A scene switch leaves the old scene and the new one's building behind as garbage, and
    /// the collector keeps as much room again for what it expects next; but a scene, once
    /// built, allocates next to nothing (a ride well under a megabyte in half a minute), so
    /// that room would stay resident all the while. One compacting collection that returns
    /// the spare memory costs about 10 ms: once before the new scene's first frame is drawn
    /// (its first uploads and shader compiles then find the building's garbage gone, rather than
    /// adding to it), and again a few frames later for what its first frames left behind; the C
    /// library's heap hands back its free pages each time.
    /// </summary>
    private static void HandBackMemory()
    {
        _letGoAtLastCollect = Rendering.Mesh.BytesLetGo;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The old scene's GPU copies (in a software renderer's heap) went with the switch too.
        NativeHeap.HandBackFreePages();
    }

    public const string NoDisplayMessage = "no display: run on a desktop display or --headless";

    public static int Run(Game game, HostOptions options, SceneDefinition start, string title)
    {
        // Without a display server raylib's window set-up dies inside native code (a segfault,
        // nothing logged), so the check comes before any raylib call.
        if (!HasDisplay(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable, CanOpenX11Display))
        {
            game.Log.Error(NoDisplayMessage);
            Console.Error.WriteLine("MotoFlip: " + NoDisplayMessage);
            return 1;
        }
        var placement = new WindowPlacement(game, options);
        var (width, height, fullscreen) = placement.Opening();
        // Never multisampled: high quality multisamples the world offscreen, so the window is
        // made once and the quality can change while running.
        var flags = ConfigFlags.ResizableWindow;
        if (!options.NoVSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        ReleaseX11Probe();
        if (!Raylib.IsWindowReady())
        {
            game.Log.Error("No window could be opened (is there a display?). Try --headless.");
            return 1;
        }
        ChooseQuality(game);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.Uncapped) Raylib.SetTargetFPS(options.Fps ?? FrameCap(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        placement.Opened(fullscreen);
        game.Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");

        var renderer = WindowModules.CreateRenderer(game, options.Draw);
        var services = WindowModules.CreateServices(game);
        game.InputSources.InsertRange(0, WindowModules.CreateInputSources(game));
        var frameTimes = options.NoVSync ? new List<double>(4096) : null;
        var cpuAtStart = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        var collectIn = 0;
        var collectBeforeDraw = false;
        string? screenshot = options.ScreenshotPath;
        try
        {
            game.Scenes.SceneChanged += _ => (collectIn, collectBeforeDraw) = (FramesBeforeCollect, true);
            game.Scenes.StartWith(start);
            // A replay watched in a window of its own stays on its last frame until the player
            // closes it: a recording ends where its run did, and a window that vanished there
            // would take that ending with it. A run told how long to last ends as told.
            var holdReplay = options.Frames is null && options.Seconds is null;
            while (!Raylib.WindowShouldClose() && !GameHost.ShouldStop(game, options, frames, holdReplay))
            {
                // The recorded input drives a replay, so the player's keys reach nothing in it: Esc
                // is theirs, and closes the window before the end as it does at the end.
                if (holdReplay && game.Replays.Playing && !game.Replays.PlayedOut && Raylib.IsKeyPressed(KeyboardKey.Escape))
                {
                    game.Log.Info("Replay: closed by the player (Esc) before its end.");
                    break;
                }
                if (game.Replays.PlayedOut)
                {
                    if (!HoldReplayEnd(game, renderer, placement)) break;
                    frames++;
                    continue;
                }
                var now = clock.Elapsed.TotalSeconds;
                var dt = now - last;
                last = now;
                frameTimes?.Add(dt);
                // The processor time of the frames measured (after the first five, as the statistics).
                if (frameTimes?.Count == 6) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                TrackWindowSize(game);
                placement.BeforeFrame();
                game.RunFrame(dt);
                // After the frame so a scripted F11 works like the real key; the canvas then
                // lays out for the size the window has now, not the one it had when input was read.
                placement.AfterFrame();
                TrackWindowSize(game);
                game.PrepareDraw();
                if (collectBeforeDraw)
                {
                    collectBeforeDraw = false;
                    HandBackMemory();
                }
                if (game.ReadyToDraw)
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(game);
                    placement.DrawOverlay();
                    Raylib.EndDrawing();
                }
                game.FlushPrefs();
                frames++;
                if (collectIn > 0 && --collectIn == 0) HandBackMemory();
                else if (Rendering.Mesh.BytesLetGo - _letGoAtLastCollect > LetGoBytesBeforeCollect) HandBackMemory();
            }
            if (screenshot is not null)
                TakeScreenshot(game, renderer, screenshot, holdReplay && game.Replays.PlayedOut ? () => { DrawReplayEnd(); placement.DrawOverlay(); } : placement.DrawOverlay);
        }
        finally
        {
            placement.Closing();
            renderer.Dispose();
            foreach (var s in services) s.Dispose();
            if (frameTimes is { Count: > 10 }) LogFrameStats(game, frameTimes, (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds);
            Raylib.CloseWindow();
        }
        var gc = GC.GetGCMemoryInfo();
        game.Log.Info($"Window closed after {frames} frames (managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, peak process {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB).");
        return 0;
    }

    /// <summary>
    /// One frame of a replay's end: the game stands still on its last frame under a line saying
    /// the replay is over. False once the player has pressed Esc, Enter or Space, or clicked.
    /// </summary>
    private static bool HoldReplayEnd(Game game, IFrameRenderer renderer, WindowPlacement placement)
    {
        if (!_replayEndSaid)
        {
            _replayEndSaid = true;
            game.Log.Info("Replay: the end; the window stays until it is closed (Esc, Enter, Space or a click).");
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space)
            || Raylib.IsMouseButtonPressed(MouseButton.Left))
            return false;
        Raylib.BeginDrawing();
        renderer.Draw(game);
        DrawReplayEnd();
        placement.DrawOverlay();
        Raylib.EndDrawing();
        return true;
    }

    private static bool _replayEndSaid;

    private static void DrawReplayEnd()
    {
        const string text = "End of the replay  -  Esc closes the window";
        var size = Math.Max(18, Raylib.GetScreenHeight() / 26);
        var width = Raylib.MeasureText(text, size);
        var x = (Raylib.GetScreenWidth() - width) / 2;
        // High on the screen: the middle, where the action stands, stays in sight.
        var y = (int)(Raylib.GetScreenHeight() * 0.2f);
        Raylib.DrawRectangleRounded(new Rectangle(x - size, y - size * 0.6f, width + 2 * size, size * 2.2f), 0.4f, 8, new Raylib_cs.Color(27, 27, 47, 225));
        Raylib.DrawText(text, x, y, size, Raylib_cs.Color.RayWhite);
    }

    /// <summary>
    /// The frame cap for a display's refresh rate. A display that reports none (a virtual one, some
    /// remote sessions) gets 60 a second, not the 30 floor: the ride is the same at 30, but it
    /// looks smoother at 60.
    /// </summary>
    public static int FrameCap(int refreshRate) => refreshRate <= 0 ? 60 : Math.Max(30, refreshRate);

    /// <summary>
    /// Whether a window can be opened. Windows and macOS always have a display. Elsewhere one must
    /// be named, and a named X display must answer: one that is gone (a closed session, a wrong
    /// number) crashes raylib just as no display does.
    /// </summary>
    public static bool HasDisplay(bool needsDisplayServer, Func<string, string?> environment, Func<bool> x11Answers)
    {
        if (!needsDisplayServer) return true;
        if (!string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))) return true;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) && x11Answers();
    }

    // The check's own connection to the X display, held until the window has opened: a display
    // server started with no other client (a virtual display under xvfb-run) resets itself when its
    // last client leaves, and a window opened during that reset fails (and raylib dies with it).
    private static IntPtr _x11, _probeDisplay, _closeDisplay;

    /// <summary>Opens a connection to the X display named in DISPLAY, as the window library will, and keeps it until <see cref="ReleaseX11Probe"/>.</summary>
    private static bool CanOpenX11Display()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            System.Runtime.InteropServices.NativeLibrary.Free(x11);
            return false;
        }
        IntPtr display;
        unsafe { display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
        if (display == IntPtr.Zero)
        {
            System.Runtime.InteropServices.NativeLibrary.Free(x11);
            return false;
        }
        (_x11, _probeDisplay, _closeDisplay) = (x11, display, close);
        return true;
    }

    /// <summary>Closes the check's connection once the window holds its own.</summary>
    private static void ReleaseX11Probe()
    {
        if (_probeDisplay == IntPtr.Zero) return;
        unsafe { ((delegate* unmanaged<IntPtr, int>)_closeDisplay)(_probeDisplay); }
        System.Runtime.InteropServices.NativeLibrary.Free(_x11);
        (_x11, _probeDisplay, _closeDisplay) = (IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
    }

    private static void TrackWindowSize(Game game)
    {
        game.Input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        game.Input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>Draws one more frame and saves it as PNG (raylib saves into the working folder, so it is moved).</summary>
    private static void TakeScreenshot(Game game, IFrameRenderer renderer, string path, Action overlay)
    {
        Raylib.BeginDrawing();
        renderer.Draw(game);
        overlay();
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) game.Log.Info($"Screenshot saved to {full}");
            else game.Log.Error($"Screenshot could not be saved to {full}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void LogFrameStats(Game game, List<double> times, double cpuMs)
    {
        var sorted = times.Skip(5).Select(t => t * 1000).OrderBy(t => t).ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        // Processor time counts every thread of the process (the software renderer's too), and
        // unlike the wall clock it hardly moves when other programs share the machine.
        // The mean as well as the median: a slow frame every few frames is a hitch the median hides.
        game.Log.Info($"Frame times over {sorted.Length} frames: median {P(0.5):F2} ms, mean {sorted.Average():F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms ({1000 / P(0.5):F0} fps median); processor {cpuMs / sorted.Length:F2} ms a frame.");
    }

    /// <summary>Learns which renderer drives the window, which decides the automatic graphics quality.</summary>
    private static void ChooseQuality(Game game)
    {
        var graphics = GraphicsSettings.Of(game);
        var renderer = GlInfo.Renderer();
        graphics.SetRenderer(renderer ?? "");
        var why = graphics.RunOverride is { } o && o != GraphicsQuality.Automatic ? "--quality"
            : graphics.Choice != GraphicsQuality.Automatic ? "saved choice" : "chosen for this renderer";
        game.Log.Info($"Renderer: {renderer ?? "unknown"}; graphics quality {graphics.Quality.ToString().ToLowerInvariant()} ({why}).");
    }

}
