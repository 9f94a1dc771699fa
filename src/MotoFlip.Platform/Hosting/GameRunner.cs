using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Hosting;

/// <summary>
/// Runs a game headless with a fixed clock, for tests and benchmarks: the same frame loop as the
/// hosts, 1/60 s per frame unless told otherwise.
/// </summary>
public sealed class GameRunner : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public GameRunner(GameSettings? settings = null)
    {
        Game = new Game(settings ?? new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        PlatformModules.Install(Game);
    }

    public Game Game { get; }

    /// <summary>Registers a one-off scene (next free build index) and makes it the active scene.</summary>
    public Scene Start(Action<Scene> build, string name = "Test")
    {
        var index = Game.Scenes.Definitions.Count == 0 ? 0 : Game.Scenes.Definitions.Max(d => d.BuildIndex) + 1;
        Game.Scenes.Register(name, index, build);
        Game.Scenes.StartWith(Game.Scenes.Find(name)!);
        return Game.Scenes.Active;
    }

    /// <summary>Starts a scene already registered (by name or build index).</summary>
    public Scene Start(string nameOrIndex)
    {
        var def = Game.Scenes.FindByNameOrIndex(nameOrIndex) ?? throw new ArgumentException($"No scene '{nameOrIndex}'.");
        Game.Scenes.StartWith(def);
        return Game.Scenes.Active;
    }

    public void Frames(int count, double dt = Frame)
    {
        for (var i = 0; i < count; i++) Game.Step(dt);
    }

    /// <summary>Runs frames until the unscaled clock has advanced by <paramref name="seconds"/>.</summary>
    public void Seconds(double seconds, double dt = Frame)
    {
        var end = Game.Time.UnscaledTimeD + seconds - 1e-9;
        while (Game.Time.UnscaledTimeD < end) Game.Step(dt);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time.</summary>
    public bool Until(Func<bool> condition, double maxSeconds, double dt = Frame)
    {
        var end = Game.Time.UnscaledTimeD + maxSeconds;
        while (!condition())
        {
            if (Game.Time.UnscaledTimeD >= end) return false;
            Game.Step(dt);
        }
        return true;
    }

    public void Dispose() => Game.Dispose();
}
