using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering.Gpu;
using Raylib_cs;

namespace MotoFlip.Platform.Hosting;

/// <summary>Something drawn each frame, in <see cref="Order"/> (3D world first, then the UI, then overlays).</summary>
public interface IDrawLayer : IDisposable
{
    int Order { get; }
    void Draw(Game game);

    /// <summary>Whether this frame the layer hides the whole window: the layers under it are not drawn.</summary>
    bool Covers(Game game) => false;

    /// <summary>
    /// Drawn first, the layer sets every pixel of the window itself (or clears it), so the window
    /// is not cleared before it: a software renderer pays a millisecond for a clear nobody sees.
    /// </summary>
    bool ClearsWindow => false;
}

/// <summary>
/// What the windowed host plugs in once its window is open: the draw layers, the device input and
/// the services that need a window or an audio device. Each platform layer fills its own part in
/// its own file (the partial methods below), so the host itself stays small.
/// </summary>
internal static partial class WindowModules
{
    static partial void AddDrawLayers(Game game, List<IDrawLayer> layers);
    static partial void AddUiDrawLayers(Game game, List<IDrawLayer> layers);
    static partial void AddInputSources(Game game, List<IInputSource> sources);
    static partial void AddServices(Game game, List<IDisposable> services);
    static partial void AddOverlayLayers(Game game, List<IDrawLayer> layers);

    /// <summary>The first order of the UI's layers: everything below it is the 3D world.</summary>
    public const int UiOrder = 100;

    /// <summary>The window's colour where nothing is drawn.</summary>
    public static Color Background => new(27, 27, 47, 255);

    public static IFrameRenderer CreateRenderer(Game game, DrawLayers draw = DrawLayers.All)
    {
        var layers = new List<IDrawLayer>();
        AddDrawLayers(game, layers);
        AddUiDrawLayers(game, layers);
        if (layers.Count == 0) layers.Add(new SceneNameLayer());
        AddOverlayLayers(game, layers);
        // Measuring one part alone: the others are not even made, so they cost nothing.
        var dropped = layers.Where(l => draw == DrawLayers.World ? l.Order >= UiOrder : draw == DrawLayers.Ui && l.Order < UiOrder).ToList();
        foreach (var l in dropped)
        {
            layers.Remove(l);
            l.Dispose();
        }
        layers.Sort((a, b) => a.Order.CompareTo(b.Order));
        return new LayeredRenderer(layers);
    }

    public static List<IInputSource> CreateInputSources(Game game)
    {
        var list = new List<IInputSource>();
        AddInputSources(game, list);
        return list;
    }

    public static List<IDisposable> CreateServices(Game game)
    {
        var list = new List<IDisposable>();
        AddServices(game, list);
        return list;
    }

    private sealed class LayeredRenderer(List<IDrawLayer> layers) : IFrameRenderer
    {
        public void Draw(Game game)
        {
            var first = layers.Count - 1;
            while (first > 0 && !layers[first].Covers(game)) first--;
            if (!layers[first].ClearsWindow) Raylib.ClearBackground(Background);
            for (var i = first; i < layers.Count; i++) layers[i].Draw(game);
            // A screen picture nobody had to put on the window before drawing over it.
            game.Services.Get<ComposedScreen>()?.Present();
        }

        public void Dispose()
        {
            foreach (var l in layers) l.Dispose();
        }
    }

    /// <summary>Drawn when no other layer is plugged in: the scene's name on a plain backdrop.</summary>
    private sealed class SceneNameLayer : IDrawLayer
    {
        public int Order => 0;

        public void Draw(Game game)
        {
            var name = game.Scenes.Active.Name;
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            var size = Math.Max(20, h / 12);
            var tw = Raylib.MeasureText(name, size);
            Raylib.DrawText(name, (w - tw) / 2, (h - size) / 2, size, Color.RayWhite);
        }

        public void Dispose() { }
    }
}
