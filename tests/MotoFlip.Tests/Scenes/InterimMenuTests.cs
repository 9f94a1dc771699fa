/*
 * Drives the main menu with scripted taps and checks which gameplay scene, mode and level come
 * out. Each test sets the game up on its own runner, starts the menu, then queues its taps and
 * waits up to ten seconds for the expected scene. The outcome is read from the preferences and,
 * for the double press, from the loaded level and the log.
 */
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;

namespace MotoFlip.Tests.Scenes;

public sealed class InterimMenuTests
{
    [Theory]
    [InlineData("IslandButton", 1, "levelmode1", "GamePlay1")]
    [InlineData("DesertButton", 2, "levelmode2", "GamePlay2")]
    public void A_mode_button_chooses_its_first_level_and_starts_it(string button, int mode, string levelKey, string scene)
    {
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        // A later level is stored first, so the zero read at the end has to come from the button
        // press.
        run.Game.Prefs.SetInt(levelKey, 5);
        run.Start("MainMenu");
        run.Game.InputSources.Add(InputScript.Parse([$"0.1 tap {button}"]));
        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == scene, 10), $"{scene} became active");
        Assert.Equal(mode, run.Game.Prefs.GetInt("mode"));
        Assert.Equal(0, run.Game.Prefs.GetInt(levelKey));
    }

    [Theory]
    [InlineData("IslandButton", "DesertButton", "GamePlay1", 1)]
    [InlineData("DesertButton", "IslandButton", "GamePlay2", 2)]
    [InlineData("IslandButton", "IslandButton", "GamePlay1", 1)]
    public void Two_quick_presses_ride_the_first_mode_in_its_own_scene(string firstButton, string secondButton, string scene, int mode)
    {
        using var run = new GameRunner();
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Start("MainMenu");
        // A tap holds one frame and lifts the next: the second press lands while the first ride is still being built.
        run.Game.InputSources.Add(InputScript.Parse([$"0.1 tap {firstButton}", $"0.14 tap {secondButton}"]));
        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == scene, 10), $"{scene} became active");
        run.Frames(2);
        Assert.Equal(mode, run.Game.Prefs.GetInt("mode"));
        var gameplay = MotoFlip.Gameplay.GamePlay.instance!;
        var levels = mode == 1 ? gameplay.Mode1Levels : gameplay.Mode2Levels;
        Assert.True(levels[0]!.ActiveSelf, "the first level of the mode is there to ride");
        // The log line proves that the second tap reached a button during the load; had it hit
        // nothing, the checks above would still pass.
        Assert.True(run.Game.Log.Lines.Any(l => l.Contains("pressed while a scene is loading: ignored", StringComparison.Ordinal)), string.Join("\n", run.Game.Log.Lines));
    }
}
