using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Hosting;

/// <summary>
/// Installs the platform layers that both hosts need into a new game (UI event routing, audio
/// bookkeeping, the simulated services ...). Each layer fills its own partial method in its own
/// file. Hosts call <see cref="Install"/> before the game's own set-up; tests that make a
/// <see cref="Game"/> by hand call it too.
/// </summary>
public static partial class PlatformModules
{
    static partial void InstallPhysics(Game game);
    static partial void InstallRendering(Game game);
    static partial void InstallUi(Game game);
    static partial void InstallInput(Game game);
    static partial void InstallAudio(Game game);
    static partial void InstallServices(Game game);

    public static void Install(Game game)
    {
        InstallPhysics(game);
        InstallRendering(game);
        InstallUi(game);
        InstallInput(game);
        InstallAudio(game);
        InstallServices(game);
    }
}
