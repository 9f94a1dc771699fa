/*
 * Runs the game's set-up on a fresh runner, without starting a scene, then reads the results back
 * through the platform's own lookups for layers, ads and command-line switches.
 */
using MotoFlip.Ads;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Services;

namespace MotoFlip.Tests.Scenes;

/// <summary>The platform knows no game: what it names, serves and accepts on the game's behalf comes from the game's set-up.</summary>
public sealed class ContentRegistrationTests
{
    [Fact]
    public void Set_up_hands_the_platform_the_games_layers_house_ads_and_switches()
    {
        var definition = new MotoFlipGame();
        using var run = new GameRunner();
        definition.Setup(run.Game, new HostOptions());

        // One lookup goes from number to name and the other from name to number, so both
        // directions are covered.
        Assert.Equal(LayerNames.Motorcycle, PhysicsLayers.LayerToName(GameLayers.Motorcycle));
        Assert.Equal(GameLayers.Ragdoll, PhysicsLayers.NameToLayer(LayerNames.Ragdoll));

        var ads = run.Game.Services.Get<AdScreen>()!.HouseAds;
        Assert.Same(HouseAdArt.Creatives, ads.All);
        Assert.IsType<HouseAdArt>(ads.Art);
        Assert.Equal("coins", ads.Reward.Type);
        Assert.Contains(ads.All, c => c.Line == "Every flip pays 30 coins");

        var options = HostOptions.Parse(["--headless", CommandLine.Autopilot], definition.Switches);
        Assert.Equal([CommandLine.Autopilot], options.Switches);
        Assert.Contains(CommandLine.Autopilot, HostOptions.UsageWith(definition.Switches), StringComparison.Ordinal);
        // Without the game's switches the parser throws on the same argument it accepted above, so
        // the flag has to come from the definition.
        Assert.Throws<ArgumentException>(() => HostOptions.Parse([CommandLine.Autopilot]));
    }
}
