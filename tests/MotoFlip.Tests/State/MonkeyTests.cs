using MotoFlip.Scenes;
using MotoFlip.Soak;

namespace MotoFlip.Tests.State;

/// <summary>
/// A few seeds of the random player through the splash, the menu and each gameplay scene: no
/// exception, no pose that is not a number, no run whose saved mode is not its scene's, no state
/// without a way forward. The hours go to the soak (bench: monkey SECONDS SEEDS).
/// </summary>
public sealed class MonkeyTests
{
    [Theory]
    [InlineData(1, SceneList.Splash)]
    [InlineData(2, SceneList.MainMenu)]
    [InlineData(3, SceneList.MainMenu)]
    [InlineData(4, SceneList.GamePlay1)]
    [InlineData(5, SceneList.GamePlay2)]
    [InlineData(6, SceneList.GamePlay3)]
    public void A_random_player_never_breaks_or_strands_the_game(int seed, string start)
    {
        var dir = Directory.CreateTempSubdirectory("motoflip-monkey-").FullName;
        try
        {
            using var run = new MonkeyRun(seed, start, dir);
            Assert.Null(run.Play(30));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_watch_sees_a_screen_with_no_way_forward()
    {
        // A check scene with nothing to press stands in for a stuck screen.
        using var run = new MonkeyRun(1, MotoFlip.Scenes.Galleries.RenderGallery.Name);
        var problem = run.Play(30);
        Assert.NotNull(problem);
        Assert.Contains("no way forward for 20 s", problem, StringComparison.Ordinal);
    }
}
