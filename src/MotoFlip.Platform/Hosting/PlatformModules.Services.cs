using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Platform.Hosting;

public static partial class PlatformModules
{
    /// <summary>
    /// The simulated ad networks (sharing one event queue and one ad screen) and analytics. A
    /// headless game gets instant ads (answers at the end of the frame, full-screen ads that end
    /// and close at once); a window gets ads a player sees and closes. Either may be changed by
    /// <c>ads.json</c> in the data folder.
    /// </summary>
    static partial void InstallServices(Game game)
    {
        var behaviour = game.Settings.Headless ? AdBehaviour.Instant() : AdBehaviour.Windowed();
        AdBehaviourFile.ApplyFrom(game.Settings.DataDir, behaviour, game.Log);
        var queue = new AdEventQueue(game);
        var screen = new AdScreen(queue);
        game.Services.Add(queue);
        game.Services.Add(screen);
        game.Services.Add(new AdNetwork(game, queue, screen, behaviour));
        game.Services.Add(new PartnerAdNetwork(game, queue, screen, behaviour));
        game.Services.Add(new AnalyticsService(game.Settings.DataDir, game.Log));
        game.InputConsumers.Add(screen);
    }
}
