/*
 * Adds the world's draw layer and an opened raylib audio output to lists the caller passes in.
 */
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering.Gpu;

namespace MotoFlip.Platform.Hosting;

internal static partial class WindowModules
{
    static partial void AddDrawLayers(Game game, List<IDrawLayer> layers) => layers.Add(new WorldDrawLayer(game));

    /// <summary>
    /// Nothing here keeps or disposes the output; the list carries it to the caller.
    /// </summary>
    static partial void AddServices(Game game, List<IDisposable> services)
        => services.Add(RaylibAudioOutput.Open(game));
}
