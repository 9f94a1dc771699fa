/*
 * Plays one scripted session through the real game, from the main menu's garage into the first
 * Island level, and checks that the purchases and choices arrive there. The script's input is the
 * only thing driving the game. The test then compares two results: the saved preferences, and the
 * bike and rider objects the level actually built.
 */
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Tests.Menu;

public sealed class GaragePlayThroughTests
{
    /// <summary>
    /// The player's way from a fresh install with 5,000 coins, played from the README's script
    /// (docs/examples/garage-first-visit.txt): the garage, buy bike 3 and select it, buy helmet 3
    /// and skin 4 and wear them, then Island level 1.
    /// </summary>
    private static IEnumerable<string> Script => File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "garage-first-visit.txt"));

    [Fact]
    public void What_the_garage_sold_and_chose_is_what_the_first_island_level_rides()
    {
        var dir = Directory.CreateTempSubdirectory("motoflip-garage-").FullName;
        try
        {
            // Written before the runner is created on this directory, so the game starts up with
            // the 5,000 coins already saved.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"version": 1, "ints": {"totalcoins": 5000}, "floats": {}}""");
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the directory it works in.
            using var run = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = dir });
            new MotoFlipGame().Setup(run.Game, new HostOptions());
            run.Start("MainMenu");
            run.Game.InputSources.Add(InputScript.Parse(Script));
            // The scene's name alone is not enough: the assertions below read GamePlay.instance,
            // so both have to be there.
            Assert.True(run.Until(() => run.Game.Scenes.Active.Name == MotoFlip.Scenes.SceneList.GamePlay1 && GamePlay.instance is not null, 30), "the first Island level started");
            run.Frames(2);

            var prefs = run.Game.Prefs;
            // Bike2Price is the price of bike 3, since the garage counts bikes from zero. The
            // other two amounts are the helmet and the skin, 700 together.
            Assert.Equal(5000 - MotoFlip.Menu.GarageOffer.Bike2Price(MotoFlip.Scenes.GameplayScene.LevelRewards) - 200 - 500, prefs.GetInt(Keys.TotalCoins));
            // Saved choices and the numbers in the ownership keys count from zero, so bike 3 is 2,
            // helmet 3 is 2 and skin 4 is 3.
            Assert.Equal((1, 2, 1, 2, 1, 3), (prefs.GetInt(Keys.Car3), prefs.GetInt(Keys.Bike), prefs.GetInt(Keys.Helmet2), prefs.GetInt(Keys.HelmetColor), prefs.GetInt(Keys.BikerSkin3), prefs.GetInt(Keys.BikerSkin)));

            // The run's own objects: the stunt bike is the one switched on, its rider in blue and skin 4.
            var bike = GamePlay.instance!.PlayerBike!;
            Assert.Equal(Bikes.Make(2).Name, bike.Name);
            Assert.True(bike.ActiveInHierarchy);
            var rider = bike.Transform.Find("Rider")!;
            var shell = rider.FindDeep("head helmet")!.GameObject.GetComponent<MeshRenderer>()!;
            var torso = rider.FindDeep("spine torso")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(RiderMaterials.HelmetColors[2], shell.Material!.GetColor(Shader.ColorProperty));
            // Compares references: the torso must carry the very texture held in the shared rider
            // materials.
            Assert.Same(RiderMaterials.For(run.Game).Skins[3], torso.Material!.GetTexture(Shader.MainTexProperty));
            Assert.DoesNotContain(run.Game.Log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
