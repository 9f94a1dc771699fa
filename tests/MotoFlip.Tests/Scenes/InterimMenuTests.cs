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
        run.Game.Prefs.SetInt(levelKey, 5);
        run.Start("MainMenu");
        run.Game.InputSources.Add(InputScript.Parse([$"0.1 tap {button}"]));
        Assert.True(run.Until(() => run.Game.Scenes.Active.Name == scene, 10), $"{scene} became active");
        Assert.Equal(mode, run.Game.Prefs.GetInt("mode"));
        Assert.Equal(0, run.Game.Prefs.GetInt(levelKey));
    }
}
