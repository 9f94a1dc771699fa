using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Hosting;

/// <summary>What a game gives the host: its scenes and its run-wide services.</summary>
public interface IGameDefinition
{
    string Title { get; }

    /// <summary>The game's own command-line switches (none unless it has some).</summary>
    IReadOnlyList<GameSwitch> Switches => [];

    /// <summary>
    /// Registers the scenes of the build and the run-wide services, and hands the platform the
    /// game's content (layer names, house ads, icons ...). Called once per game.
    /// </summary>
    void Setup(Game game, HostOptions options);

    /// <summary>How to play a recorded run again; throws <see cref="ReplayException"/> when the game will not play it.</summary>
    ReplaySetup PrepareReplay(Replay replay) => throw new ReplayException("this game plays no replays");
}

/// <summary>A replay's scene, the game's switches it was recorded with, and what its data folder must hold.</summary>
public sealed record ReplaySetup(string Scene, IReadOnlyList<string> Switches, Action<string> FillDataDir);

/// <summary>A game set up to play a replay, in a data folder of its own that goes with it.</summary>
public sealed class ReplaySession(Game game, string scratch, string scene) : IDisposable
{
    public Game Game { get; } = game;
    public string Scene { get; } = scene;
    public string DataDir { get; } = scratch;

    public void Dispose()
    {
        Game.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Draws a finished frame (windowed host only).</summary>
public interface IFrameRenderer : IDisposable
{
    void Draw(Game game);
}

/// <summary>Starts a game in the host the options ask for. Exit codes: 0 normal end, 1 crash, 2 bad command line.</summary>
public static class GameHost
{
    public static int Run(string[] args, IGameDefinition definition)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args, definition.Switches);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("MotoFlip: " + ex.Message);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.UsageWith(definition.Switches));
            return 0;
        }
        InputScript? script = null;
        if (options.InputFile is not null)
        {
            try { script = InputScript.Load(options.InputFile); }
            catch (FormatException ex)
            {
                Console.Error.WriteLine("MotoFlip: " + ex.Message);
                return 2;
            }
        }

        if (options.ReplayFile is not null) return RunReplay(definition, options);
        var dataDir = options.DataDir ?? HostOptions.DefaultDataDir();
        if (File.Exists(dataDir))
        {
            // A file (or /dev/null) is no folder: nothing could be saved there, and the player would never know.
            Console.Error.WriteLine($"MotoFlip: the data folder '{dataDir}' is a file, not a folder.");
            return 2;
        }
        Game game;
        try
        {
            game = CreateGame(definition, options, dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"MotoFlip: the data folder '{dataDir}' cannot be used: {ex.Message}");
            return 2;
        }
        using (game)
        {
            try
            {
                if (script is not null)
                {
                    script.Warn = game.Log.Warn;
                    // Before the ad screen, as the devices are: it must see the script's presses in
                    // their frame to close a full-screen ad, and swallow them for the game beneath.
                    game.InputSources.Insert(0, script);
                    game.Services.Add(script);
                }
                var start = ResolveStartScene(game, options);
                if (start is null) return 2;
                using var signals = StopOnSignals(game);
                return options.Headless ? HeadlessHost.Run(game, options, start) : WindowedHost.Run(game, options, start, definition.Title);
            }
            catch (Exception ex)
            {
                game.Log.Error($"The game crashed: {ex}");
                return 1;
            }
        }
    }

    private static int RunReplay(IGameDefinition definition, HostOptions options)
    {
        ReplaySession session;
        try
        {
            session = OpenReplay(definition, options);
        }
        catch (ReplayException ex)
        {
            Console.Error.WriteLine($"MotoFlip: the replay '{options.ReplayFile}' is not played: {ex.Message}.");
            return 2;
        }
        using (session)
        {
            var game = session.Game;
            try
            {
                var start = ResolveStartScene(game, options with { Scene = session.Scene });
                if (start is null) return 2;
                using var signals = StopOnSignals(game);
                var code = options.Headless ? HeadlessHost.Run(game, options, start) : WindowedHost.Run(game, options, start, definition.Title);
                game.Log.Info(game.Replays.Parted is { } parted
                    ? $"Replay parted from its recording at {parted}."
                    : game.Replays.PlayedOut
                        ? $"Replay played to its end: {game.Replays.StepsChecked} physics steps, each as recorded."
                        : $"Replay stopped before its end: {game.Replays.StepsChecked} physics steps, each as recorded.");
                if (game.Replays.AdsParted is { } ads) game.Log.Info($"The ad networks did otherwise than in the recording from {ads}.");
                return code;
            }
            catch (Exception ex)
            {
                game.Log.Error($"The game crashed: {ex}");
                return 1;
            }
        }
    }

    private const string ReplaySceneKey = "\0scene";

    /// <summary>
    /// Reads a replay whole and sets a game up to play it: in a new data folder the game fills as
    /// the recorded run's was, so playback writes nothing of the player's; the clocks stand where
    /// the recording began before the scene is built. Throws <see cref="ReplayException"/> for a
    /// file that is broken, foreign or of another version, before anything is played.
    /// </summary>
    public static ReplaySession OpenReplay(IGameDefinition definition, HostOptions options)
    {
        var replay = Replay.Load(options.ReplayFile!);
        var setup = definition.PrepareReplay(replay);
        ReplayDeck.AdBehaviourOf(replay);
        var scratch = Directory.CreateTempSubdirectory("motoflip-replay-").FullName;
        setup.FillDataDir(scratch);
        var game = CreateGame(definition, options with { DataDir = scratch, Switches = setup.Switches, Seed = replay.Seed }, scratch);
        game.Log.Info($"Playing the replay '{options.ReplayFile}' ({replay.Frames} frames) in '{scratch}'.");
        game.Replays.PrepareToPlay(replay);
        return new ReplaySession(game, scratch, setup.Scene);
    }

    /// <summary>
    /// SIGTERM (a system shutting down, a `timeout`) and Ctrl+C end the game the way Quit does:
    /// the frame loop finishes its frame, the log says why, and the saved keys are flushed on the
    /// way out instead of the runtime dying mid-frame.
    /// </summary>
    private static IDisposable StopOnSignals(Game game)
    {
        var registrations = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var (signal, name) in new[] { (System.Runtime.InteropServices.PosixSignal.SIGTERM, "SIGTERM received"), (System.Runtime.InteropServices.PosixSignal.SIGINT, "Ctrl+C (SIGINT) received") })
        {
            registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true; // the loop ends on its own, after the frame
                game.App.RequestStop(name);
            }));
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<System.Runtime.InteropServices.PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }

    public static Game CreateGame(IGameDefinition definition, HostOptions options, string? dataDir)
    {
        var game = new Game(new GameSettings
        {
            DataDir = dataDir,
            Seed = options.Seed,
            Headless = options.Headless,
            Switches = options.Switches,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        game.Log.Info($"MotoFlip starting ({(options.Headless ? "headless" : "windowed")}, seed {options.Seed}, data in '{dataDir ?? "(memory)"}').");
        if (!options.Headless)
        {
            game.App.LinkOpener = new SystemLinkOpener();
            game.App.SelfLauncher = new SystemSelfLauncher();
        }
        PlatformModules.Install(game);
        if (options.Quality is { } quality) GraphicsSettings.Of(game).RunOverride = quality;
        definition.Setup(game, options);
        return game;
    }

    private static SceneDefinition? ResolveStartScene(Game game, HostOptions options)
    {
        if (options.Scene is null)
            return game.Scenes.Find(0) ?? game.Scenes.Definitions.FirstOrDefault();
        var def = game.Scenes.FindByNameOrIndex(options.Scene);
        if (def is null)
        {
            var known = string.Join(", ", game.Scenes.Definitions.Select(d => $"{d.BuildIndex} {d.Name}"));
            game.Log.Error($"Unknown scene '{options.Scene}'. Scenes of the build: {known}.");
            Console.Error.WriteLine($"MotoFlip: unknown scene '{options.Scene}' (scenes: {known}).");
        }
        return def;
    }

    /// <summary>True when the run should stop after this frame (at the end of a replay too, unless <paramref name="holdReplay"/>).</summary>
    internal static bool ShouldStop(Game game, HostOptions options, int frames, bool holdReplay = false)
    {
        if (game.App.QuitRequested || game.App.TakeStopRequest() || (game.Replays.PlayedOut && !holdReplay)) return true;
        if (options.Frames is { } f && frames >= f) return true;
        if (options.Seconds is { } s && game.Time.UnscaledTimeD + 1e-9 >= s) return true;
        return false;
    }
}
