using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Menu;

/// <summary>The real menu scene, started the way <c>--scene MainMenu</c> starts it, with saved keys set first.</summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(IReadOnlyDictionary<string, int>? keys = null, string? dataDir = null)
    {
        Runner = dataDir is null
            ? new GameRunner()
            : new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = dataDir });
        new MotoFlipGame().Setup(Runner.Game, new HostOptions());
        foreach (var (key, value) in keys ?? new Dictionary<string, int>()) Runner.Game.Prefs.SetInt(key, value);
        Runner.Start("MainMenu");
        Runner.Frames(2);
        Menu = FindMenu(Runner.Game);
    }

    public GameRunner Runner { get; }
    public Game Game => Runner.Game;
    public MainMenu Menu { get; }

    public int Coins => Game.Prefs.GetInt(Keys.TotalCoins);

    public IReadOnlyList<AnalyticsEvent> Events => Game.Services.Get<AnalyticsService>()!.Recent;

    public OrbitCam Orbit => Menu.MainCamera!.GetComponent<OrbitCam>()!;
    public Platform.Packages.CameraTurntable Turntable => Menu.MainCamera!.GetComponent<Platform.Packages.CameraTurntable>()!;

    /// <summary>Plays input script lines from now on (times are from now).</summary>
    public void Play(params string[] lines)
    {
        var now = (double)Game.Time.UnscaledTime;
        Game.InputSources.Add(InputScript.Parse(lines.Select(l =>
        {
            var space = l.IndexOf(' ', StringComparison.Ordinal);
            var t = double.Parse(l[..space], System.Globalization.CultureInfo.InvariantCulture) + now;
            return t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + l[space..];
        }).ToArray()));
    }

    /// <summary>Every coin label of the garage shows <paramref name="coins"/>.</summary>
    public void AssertCoinLabels(int coins)
    {
        Assert.NotEmpty(Menu.TotalCoinsText);
        foreach (var label in Menu.TotalCoinsText) Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), label!.Text.Replace(",", "", StringComparison.Ordinal));
    }

    public static MainMenu FindMenu(Game game)
    {
        foreach (var root in game.Scenes.Active.RootObjects)
            if (root.GetComponentInChildren<MainMenu>(includeInactive: true) is { } menu) return menu;
        throw new InvalidOperationException("The menu scene has no MainMenu.");
    }

    public void Dispose() => Runner.Dispose();
}
