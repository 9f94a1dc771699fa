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
    public const string NoDisplayMessage = "no display: run on a desktop display or --headless";

    public static int Run(Game game, HostOptions options, SceneDefinition start, string title)
    {
        // Without a display server raylib's window set-up dies inside native code (a segfault,
        // nothing logged), so the check comes before any raylib call.
        if (!HasDisplay(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable))
        {
            game.Log.Error(NoDisplayMessage);
            Console.Error.WriteLine("MotoFlip: " + NoDisplayMessage);
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow(game, options, title)) return 1;
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.Uncapped) Raylib.SetTargetFPS(Math.Max(30, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        game.Log.Info($"Window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");

        var renderer = WindowModules.CreateRenderer(game, options.Draw);
        var services = WindowModules.CreateServices(game);
        game.InputSources.InsertRange(0, WindowModules.CreateInputSources(game));
        var frameTimes = options.Uncapped ? new List<double>(4096) : null;
        var cpuAtStart = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        string? screenshot = options.ScreenshotPath;
        try
        {
            game.Scenes.StartWith(start);
            while (!Raylib.WindowShouldClose() && !GameHost.ShouldStop(game, options, frames))
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = now - last;
                last = now;
                frameTimes?.Add(dt);
                // The processor time of the frames measured (after the first five, as the statistics).
                if (frameTimes?.Count == 6) cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                TrackWindowSize(game);
                game.RunFrame(dt);
                // After the frame so a scripted F11 works like the real key; the canvas then
                // lays out for the size the window has now, not the one it had when input was read.
                HandleFullscreenKeys(game);
                TrackWindowSize(game);
                game.PrepareDraw();
                if (game.ReadyToDraw)
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(game);
                    Raylib.EndDrawing();
                }
                game.FlushPrefs();
                frames++;
            }
            if (screenshot is not null) TakeScreenshot(game, renderer, screenshot);
        }
        finally
        {
            renderer.Dispose();
            foreach (var s in services) s.Dispose();
            if (frameTimes is { Count: > 10 }) LogFrameStats(game, frameTimes, (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalMilliseconds);
            Raylib.CloseWindow();
        }
        game.Log.Info($"Window closed after {frames} frames.");
        return 0;
    }

    /// <summary>
    /// Opens the window (never multisampled: high quality multisamples the world offscreen, so
    /// the window is made once and the quality can change while running) and learns which
    /// renderer drives it, which decides the automatic graphics quality.
    /// </summary>
    private static bool OpenWindow(Game game, HostOptions options, string title)
    {
        var graphics = GraphicsSettings.Of(game);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, title);
        if (!Raylib.IsWindowReady())
        {
            game.Log.Error("No window could be opened (is there a display?). Try --headless.");
            return false;
        }
        var renderer = GlInfo.Renderer();
        graphics.SetRenderer(renderer ?? "");
        var why = graphics.RunOverride is { } o && o != GraphicsQuality.Automatic ? "--quality"
            : graphics.Choice != GraphicsQuality.Automatic ? "saved choice" : "chosen for this renderer";
        game.Log.Info($"Renderer: {renderer ?? "unknown"}; graphics quality {graphics.Quality.ToString().ToLowerInvariant()} ({why}).");
        return true;
    }

    /// <summary>Whether a window can be opened: on X11/Wayland systems a display must be named; Windows and macOS always have one.</summary>
    public static bool HasDisplay(bool needsDisplayServer, Func<string, string?> environment) =>
        !needsDisplayServer ||
        !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));

    private static void HandleFullscreenKeys(Game game)
    {
        var input = game.Input;
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)))
            Raylib.ToggleBorderlessWindowed();
    }

    private static void TrackWindowSize(Game game)
    {
        game.Input.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        game.Input.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>Draws one more frame and saves it as PNG (raylib saves into the working folder, so it is moved).</summary>
    private static void TakeScreenshot(Game game, IFrameRenderer renderer, string path)
    {
        Raylib.BeginDrawing();
        renderer.Draw(game);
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
        game.Log.Info($"Frame times over {sorted.Length} frames: median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {sorted[^1]:F2} ms ({1000 / P(0.5):F0} fps median); processor {cpuMs / sorted.Length:F2} ms a frame.");
    }

}
