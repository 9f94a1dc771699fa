using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Hosting;

public static partial class PlatformModules
{
    /// <summary>The drawable world exists in every host (headless runs simulate particles and
    /// animators, and benchmarks prepare frames); only the windowed host draws it.</summary>
    static partial void InstallRendering(Game game) => RenderWorld.Of(game);
}
