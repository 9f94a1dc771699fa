/*
 * Starts the first riding scene on a temporary level folder whose level file is cut short or
 * absent, and checks that the player gets the error panel, no bike and no controls, then a way
 * back to the menu. LevelLibrary.Folder is static and outlives the test, so Dispose clears it
 * before deleting the folder.
 */
using MotoFlip.Gameplay;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Scenes;

namespace MotoFlip.Tests.Gameplay;

public sealed class LevelErrorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("motoflip-levels-").FullName;

    public void Dispose()
    {
        LevelLibrary.Folder = null!;
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("missing")]
    public void A_level_that_cannot_be_loaded_is_said_to_the_player_who_goes_home_with_nothing_paid(string what)
    {
        // Only "broken" writes a file, with JSON that stops after its first key; "missing" leaves
        // the folder empty.
        if (what == "broken") File.WriteAllText(Path.Combine(_dir, LevelLibrary.Island[0]), "{ \"name\": ");
        LevelLibrary.Folder = _dir;
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true });
        new MotoFlipGame().Setup(runner.Game, new HostOptions());
        runner.Game.Prefs.SetInt("mode", 1);
        runner.Start(SceneList.GamePlay1);
        runner.Seconds(2);

        var run = GamePlay.instance!;
        Assert.True(run.LevelMissing);
        Assert.True(run.LevelErrorPannel!.ActiveSelf, "the player is told");
        Assert.False(run.PlayPannel!.ActiveSelf, "no riding controls over nothing");
        Assert.DoesNotContain(run.Bikes, b => b!.ActiveSelf);
        Assert.False(run.CanComplete || run.CanFail);

        // ToDictionary takes a copy, so the later comparison catches any integer pref added or
        // changed on the way home.
        var keys = runner.Game.Prefs.Ints.ToDictionary();
        runner.Game.InputSources.Add(InputScript.Parse([$"{runner.Game.Time.UnscaledTime + 0.1:F3} tap HomeButton"]));
        Assert.True(runner.Until(() => runner.Game.Scenes.Active.Name == SceneList.MainMenu, 10), "the button goes back to the menu");
        Assert.Equal(keys, runner.Game.Prefs.Ints.ToDictionary());
    }
}
