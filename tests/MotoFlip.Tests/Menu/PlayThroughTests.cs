using MotoFlip.Levels;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;

namespace MotoFlip.Tests.Menu;

/// <summary>A player's first ride from a fresh data folder: splash, menu, garage, level, the ride, Next, and back.</summary>
public sealed class PlayThroughTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motoflip-first-ride-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void From_the_splash_to_the_end_of_Island_level_1_and_back_to_its_level_panel_with_level_2_next()
    {
        using var run = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = _dir, Switches = [CommandLine.Autopilot] });
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        // The README's example script up to the ride (the menu part only: the ride's length is the autopilot's).
        var script = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "first-ride.txt"))
            .Where(l => l.Length == 0 || l[0] == '#' || double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) < 20);
        run.Game.InputSources.Insert(0, InputScript.Parse(script)); // first, as the host puts a script
        run.Start("Splash");

        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == "GamePlay1", 20), "the taps and keys reach the ride");
        Assert.Equal(1, run.Game.Prefs.GetInt("mode"));
        Assert.Equal(0, run.Game.Prefs.GetInt("levelmode1"));

        var panel = () => run.Game.Scenes.Active.FindByName("LevelCompletePannel");
        Assert.True(run.Until(() => panel() is { ActiveSelf: true }, 120), "the autopilot finishes level 1");
        // The completion's ad countdown comes up over the panel and takes no taps: wait for it, as a player would.
        var countdown = MotoFlip.Ads.AdsManager.Live!.interstialcanvas!;
        Assert.True(run.Until(() => countdown.ActiveSelf, 5), "the completion brings its ad countdown");
        Assert.True(run.Until(() => !countdown.ActiveSelf, 5));
        Play(run, "0.1 tap NextButton");
        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == "MainMenu", 10), "Next goes back to the menu");
        run.Frames(10);

        var menu = MainMenu.Live!;
        Assert.True(menu.Mode1Pannel!.ActiveSelf);
        Assert.False(menu.MainPannel!.ActiveSelf);
        Assert.Equal(1, run.Game.Prefs.GetInt("level_complete_mode1"));
        Assert.Equal(1, run.Game.Prefs.GetInt("levelmode1"));
        Assert.Equal(LevelState.Done, LevelButtons.StateOf(menu.Button_M1[0]!));
        // Level 2 is the next one to ride; until its file ships it stays locked.
        var expected = LevelLibrary.FilesOf(1).Count >= 2 ? LevelState.Next : LevelState.Locked;
        Assert.Equal(expected, LevelButtons.StateOf(menu.Button_M1[1]!));
        Assert.Equal(1, menu.Carousel1!.Selected);
        Assert.True(run.Game.Prefs.GetInt("totalcoins") >= 50);
    }

    private static void Play(GameRunner run, params string[] lines)
    {
        var now = run.Game.Time.UnscaledTime;
        run.Game.InputSources.Insert(0, InputScript.Parse(lines.Select(l =>
        {
            var cut = l.IndexOf(' ', StringComparison.Ordinal);
            return (now + double.Parse(l[..cut], System.Globalization.CultureInfo.InvariantCulture)).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + l[cut..];
        })));
    }
}
