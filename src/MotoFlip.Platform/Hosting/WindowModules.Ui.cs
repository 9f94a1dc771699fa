/*
 * Plugs the UI canvases and the raylib device input into the window by filling two of the partial
 * methods that CreateRenderer and CreateInputSources call.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering.Gpu;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Hosting;

internal static partial class WindowModules
{
    static partial void AddUiDrawLayers(Game game, List<IDrawLayer> layers) => layers.Add(new UiDrawLayer(game));

    static partial void AddInputSources(Game game, List<IInputSource> sources)
    {
        RaylibInputSource.AddMappings(game);
        sources.Add(new RaylibInputSource(game.Log.Info));
    }

    /// <summary>The UI canvases, over the 3D world and under the overlays.</summary>
    private sealed class UiDrawLayer : IDrawLayer
    {
        private readonly RaylibUiRenderer _renderer;

        // Over a kept backdrop the UI's cached picture joins the world's.
        public UiDrawLayer(Game game)
        {
            _renderer = new RaylibUiRenderer(game.Log.Warn, ComposedScreen.Of(game));
            game.Scenes.SceneChanged += _ => _renderer.SceneChanged();
        }

        /// <summary>
        /// Equal to UiOrder, so a World-only run drops this layer (100 &gt;= 100) and a Ui-only run
        /// keeps it.
        /// </summary>
        public int Order => 100;

        /// <summary>
        /// Can run with no game frame before it, as while a replay's end is held.
        /// </summary>
        public void Draw(Game g)
        {
            var ui = UiSystem.For(g);
            _renderer.Draw(ui.BuildDrawList(), ui.Fonts);
        }

        /// <summary>
        /// Runs before the host closes the window, or at once if CreateRenderer drops the layer.
        /// </summary>
        public void Dispose() => _renderer.Dispose();
    }
}
