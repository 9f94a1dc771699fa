using MotoFlip.Ads;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Services;
using MotoFlip.Scenes;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip;

/// <summary>
/// The game as the host sees it: its command-line switches, the scenes of the build, and the
/// content it hands the platform at start-up (layer names, house ads, icons, sounds).
/// </summary>
public sealed class MotoFlipGame : IGameDefinition
{
    public string Title => "MotoFlip";

    public IReadOnlyList<GameSwitch> Switches { get; } = [new(CommandLine.Autopilot, "the bike rides itself in gameplay scenes")];

    public void Setup(Game game, HostOptions options)
    {
        RegisterContent(game);
        SceneList.RegisterAll(game);
        // A window plays sound from the first frame: make the clips before it opens.
        if (!options.Headless) ClipLibrary.Warm();
    }

    public ReplaySetup PrepareReplay(Replay replay) => Records.RunReplays.Prepare(replay);

    /// <summary>What the platform draws, names and serves on the game's behalf.</summary>
    public static void RegisterContent(Game game)
    {
        GameLayers.Register();
        State.GameControls.Of(game);
        if (game.Services.Get<AdScreen>() is { } screen) HouseAdArt.Register(screen);
    }
}
