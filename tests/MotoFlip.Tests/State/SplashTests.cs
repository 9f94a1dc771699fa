/*
 * Follows the game from its splash into the menu, the greeting of the app-open ad on the way, and
 * the restart loader. The first test runs the whole host and reads the times back from log.txt;
 * the others step a GameRunner frame by frame and look at live objects. In those, Setup comes
 * before Start, and saved keys are set between the two so that the first scene already finds them.
 */
using System.Globalization;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Tests.State;

public sealed class SplashTests : IDisposable
{
    /// <summary>
    /// Only a name: the folder is not created here, so the headless run starts on a data folder
    /// that does not exist yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-splash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test that uses GameRunner never passes this folder on, so there may be nothing to
        // delete; DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the seconds between the brackets that open a log line: "[6.02] Loading" gives 6.02.
    /// </summary>
    private static double Stamp(string line) => double.Parse(line[1..line.IndexOf(']', StringComparison.Ordinal)], CultureInfo.InvariantCulture);

    [Fact]
    public void The_headless_game_loads_the_menu_six_seconds_after_the_splash_and_exits_cleanly()
    {
        var code = GameHost.Run(["--headless", "--seconds", "8", "--data-dir", _dir], new MotoFlipGame());
        Assert.Equal(0, code);
        var log = File.ReadAllLines(Path.Combine(_dir, "log.txt"));
        var load = log.Single(l => l.Contains("Loading scene 'MainMenu' (build index 1) in the background.", StringComparison.Ordinal));
        // The upper bound is a frame and a half at 60 frames a second, 6.025 s, so the load must
        // start on the first frame or so after six seconds. Single has already failed the test if
        // the line is missing or logged twice.
        Assert.InRange(Stamp(load), 6.0, 6.0 + 1.5 / 60);
        var active = log.Single(l => l.Contains("Scene 'MainMenu' (build index 1) is now active.", StringComparison.Ordinal));
        Assert.True(Stamp(active) > Stamp(load));
    }

    [Fact]
    public void The_percentage_shows_only_once_the_load_runs_and_rises_until_the_menu_takes_over()
    {
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Start("0");
        var splash = run.Game.Scenes.Active.RootObjects[0].GetComponent<MotoFlip.State.GameSplash>()!;
        var shown = new List<string>();
        while (run.Game.Scenes.Active.BuildIndex == 0 && run.Game.Time.UnscaledTime < 10)
        {
            run.Frames(1);
            // The frame just run may have switched scenes, and then the splash's text no longer
            // says anything about the load.
            if (run.Game.Scenes.Active.BuildIndex != 0) break;
            if (splash.loading_Text.Text.Length == 0) Assert.True(run.Game.Time.UnscaledTime < 6.0 + 1.5 / 60, "nothing of the load shows for six seconds");
            else shown.Add(splash.loading_Text.Text);
        }
        Assert.Equal("MainMenu", run.Game.Scenes.Active.Name);
        Assert.NotEmpty(shown);
        var numbers = shown.Select(s => int.Parse(s.TrimEnd('%'), CultureInfo.InvariantCulture)).ToList();
        Assert.All(shown, s => Assert.EndsWith("%", s, StringComparison.Ordinal));
        // Pairs each number with the next one; equal neighbours pass, since the percentage may
        // stand still for some frames.
        Assert.True(numbers.Zip(numbers.Skip(1)).All(p => p.First <= p.Second));
    }
}

public sealed class AppOpenGreetingTests
{
    [Theory]
    [InlineData(0, "Welcome to MotoFlip")]
    [InlineData(1, "Welcome back")]
    public void The_splashs_app_open_ad_welcomes_a_first_start_and_welcomes_back_every_later_one(int started, string greeting)
    {
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Game.Prefs.SetInt(Keys.Start, started);
        run.Start("0");
        // The window's ads: up until closed (headless ones close themselves at once).
        run.Game.Services.Get<MotoFlip.Platform.Services.AdNetwork>()!.Behaviour = MotoFlip.Platform.Services.AdBehaviour.Windowed();
        var screen = run.Game.Services.Get<MotoFlip.Platform.Services.AdScreen>()!;
        run.Until(() => screen.Current is not null, 8);
        Assert.Equal(MotoFlip.Platform.Services.FullScreenKind.AppOpen, screen.Current!.Kind);
        var list = new MotoFlip.Platform.Services.AdDrawList();
        // Painting into a draw list lets the test read the texts the ad would show without a
        // window.
        screen.Paint(list, 1280, 720);
        Assert.Contains(greeting, list.Texts);
        Assert.DoesNotContain(started == 1 ? "Welcome to MotoFlip" : "Welcome back", list.Texts);

        // Once it has closed, an app-open ad on coming back to the window welcomes the player back.
        run.Until(() => screen.CloseCurrent(), 10);
        // This holds for the first-start row too: its "Welcome to MotoFlip" is used up by the ad
        // that has just closed.
        Assert.Equal("Welcome back", screen.AppOpenGreeting);
    }
}

public sealed class LoadLevelTests
{
    [Fact]
    public void On_restart_loads_the_mode_3_scene_at_the_end_of_the_frame()
    {
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Start("MainMenu");
        var loader = new MotoFlip.Platform.Core.GameObject("Loader").AddComponent<MotoFlip.State.LoadLevel>();
        loader.OnRestart();
        // The call alone must not switch scenes; the change is seen only after the next frame has
        // run.
        Assert.Equal("MainMenu", run.Game.Scenes.Active.Name);
        run.Frames(1);
        Assert.Equal("GamePlay", run.Game.Scenes.Active.Name);
    }
}
