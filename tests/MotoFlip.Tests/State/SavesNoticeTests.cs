/*
 * Checks that the player is told when the data folder cannot be written, and that a working folder
 * brings no notice. Menu runs the game on the test's folder up to the menu scene, so whatever
 * blocks the folder must be in place before it is called.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.State;

namespace MotoFlip.Tests.State;

public sealed class SavesNoticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("motoflip-saves-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameRunner Menu()
    {
        var run = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = _dir });
        new MotoFlipGame().Setup(run.Game, new HostOptions());
        run.Start("MainMenu");
        run.Frames(2);
        return run;
    }

    /// <summary>
    /// An object that was never made counts as not up, because null compared with true is false.
    /// </summary>
    private static bool NoticeUp(GameRunner run) => run.Game.Scenes.FindByName("SavesNotice")?.ActiveInHierarchy == true;

    [Fact]
    public void A_folder_that_refuses_writes_is_shown_to_the_player_once_and_the_game_plays_on()
    {
        // Something in the way of the flush's temporary file refuses the write even to root.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.json.tmp"));
        using var run = Menu();
        Assert.False(run.Game.Prefs.IsSaving);
        Assert.True(NoticeUp(run));
        run.Seconds(9);
        Assert.False(NoticeUp(run), "the notice goes by itself");

        // Loading the menu again within the same run would bring back a notice that was tied to
        // the scene and not to the run.
        run.Game.Scenes.Load("MainMenu");
        run.Frames(3);
        Assert.Equal("MainMenu", run.Game.Scenes.Active.Name);
        Assert.False(NoticeUp(run), "once per run of the game");
    }

    [Fact]
    public void A_folder_that_saves_shows_nothing()
    {
        using var run = Menu();
        Assert.True(run.Game.Prefs.IsSaving);
        Assert.False(NoticeUp(run));
    }
}
