using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Hosting;

/// <summary>No window, no GPU, no sound: fixed 1/60 s frames (or 1/N s with --fps N) as fast as the machine runs.</summary>
public static class HeadlessHost
{
    public const double FrameTime = 1.0 / 60.0;

    public static int Run(Game game, HostOptions options, SceneDefinition start)
    {
        if (options.ScreenshotPath is not null)
            game.Log.Warn("--screenshot needs a window; the headless host takes none.");
        if (options.Frames is null && options.Seconds is null)
            game.Log.Info("Headless run without --frames or --seconds: it ends when the game quits.");
        game.Scenes.StartWith(start);
        var frames = 0;
        var frameTime = options.Fps is { } fps ? 1.0 / fps : FrameTime;
        while (!GameHost.ShouldStop(game, options, frames))
        {
            game.Step(frameTime);
            frames++;
        }
        game.Log.Info($"Headless run ended after {frames} frames ({game.Time.UnscaledTime:F2} s).");
        return 0;
    }
}
