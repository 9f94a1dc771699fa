using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Scenes;

namespace MotoFlip;

/// <summary>The game as the host sees it: the scenes of the build and the run-wide services.</summary>
public sealed class MotoFlipGame : IGameDefinition
{
    public string Title => "MotoFlip";

    public void Setup(Game game, HostOptions options) => SceneList.RegisterAll(game);
}
