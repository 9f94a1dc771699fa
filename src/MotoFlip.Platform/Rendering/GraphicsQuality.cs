using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

/// <summary>How much the world's drawing may cost. <see cref="Automatic"/> (the saved value 0) lets the renderer decide.</summary>
public enum GraphicsQuality
{
    Automatic = 0,
    Low = 1,
    Medium = 2,
    High = 3,
}

/// <summary>
/// What one graphics quality draws. High is the full look (multisampled edges, a fine shadow map
/// sampled nine times, rippled water, every piece of scenery). Low is what a software renderer
/// or a weak integrated GPU can draw at full frame rate: the same scene drawn at three quarters
/// of the window's size and scaled up softly (which smooths its edges too), a coarser shadow map
/// read once through a comparing sampler (four blended comparisons) that keeps what stands still,
/// one layer of ripples on the water, colour curves from square roots, and fewer tufts of scenery. Medium
/// draws at full size with a screen pass smoothing the edges in place of multisampling.
/// </summary>
public sealed record QualityProfile
{
    public required GraphicsQuality Quality { get; init; }
    /// <summary>The world drawn with four samples a pixel, offscreen, then resolved onto the window.</summary>
    public required bool Multisampling { get; init; }
    /// <summary>A screen pass that finds stair-stepped edges and blends along them, where there is no multisampling.</summary>
    public required bool EdgeSmoothing { get; init; }
    public required int ShadowMapSize { get; init; }
    /// <summary>Reads of the shadow map per shaded pixel: 9 (a 3×3 filter), 4 (2×2) or 1 (each read of a comparing sampler blends four comparisons).</summary>
    public required int ShadowTaps { get; init; }
    /// <summary>Two layers of ripples bending the water's normal (else one, from two taps).</summary>
    public required bool WaterRipples { get; init; }
    /// <summary>Share of optional scenery (grass tufts, far props) a scene builds, 0 to 1.</summary>
    public required float SceneryDensity { get; init; }
    /// <summary>Layers of noise in the sky's clouds (4, with a second look for their shading; fewer, without).</summary>
    public int CloudOctaves { get; init; } = 4;
    /// <summary>
    /// A camera's <see cref="Camera.RedrawInterval"/> is honoured: a slowly drifting backdrop is
    /// drawn a few times a second and its last picture shown in between (a little less fluid).
    /// </summary>
    public bool SlowBackdrops { get; init; }
    /// <summary>The world's pixels per window pixel along each side (the UI is always drawn at full size).</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>
    /// Colours go to and from linear light by square roots instead of powers, within half a step
    /// of 255 of the exact curves: every shaded pixel does this, and a software renderer's power is dear.
    /// </summary>
    public bool FastGamma { get; init; }
    /// <summary>
    /// The shadow map keeps what stands still: static casters are drawn once into a larger map on
    /// a grid fixed in the world, and each frame copies its part of it and adds what moves.
    /// </summary>
    public bool SteadyShadows { get; init; }
    /// <summary>
    /// Solids are drawn nearest first rather than grouped by material: a software renderer tests
    /// depth before shading, so what lies behind is then mostly never shaded.
    /// </summary>
    public bool FrontToBack { get; init; }
    /// <summary>The sky's cloud noise reads its lattice from a texture baked once (one read a layer instead of four sines).</summary>
    public bool BakedSkyNoise { get; init; }
    /// <summary>
    /// Scenery built at this quality lays the far sea with its columns thinned out as its rows
    /// are (a swell out there is smaller than a pixel): a software renderer pays for every triangle.
    /// </summary>
    public bool ThinFarSea { get; init; }

    public static readonly QualityProfile High = new()
    {
        Quality = GraphicsQuality.High, Multisampling = true, EdgeSmoothing = false,
        ShadowMapSize = 2048, ShadowTaps = 9, WaterRipples = true, SceneryDensity = 1f,
    };

    public static readonly QualityProfile Medium = new()
    {
        Quality = GraphicsQuality.Medium, Multisampling = false, EdgeSmoothing = true,
        ShadowMapSize = 2048, ShadowTaps = 4, WaterRipples = true, SceneryDensity = 1f,
    };

    public static readonly QualityProfile Low = new()
    {
        Quality = GraphicsQuality.Low, Multisampling = false,
        ShadowMapSize = 1024, ShadowTaps = 1, WaterRipples = false, SceneryDensity = 0.5f, RenderScale = 0.75f,
        EdgeSmoothing = false, CloudOctaves = 3, SlowBackdrops = true, FastGamma = true, SteadyShadows = true, BakedSkyNoise = true,
        FrontToBack = true, ThinFarSea = true,
    };

    public static QualityProfile For(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.Medium => Medium,
        _ => High,
    };
}

/// <summary>
/// The graphics quality of a game: the player's saved choice (<see cref="PrefsKey"/>, 0 for
/// automatic), a one-run choice from the command line, and what the renderer suggests (a
/// software renderer starts at low). One per game; the settings panel reads and sets
/// <see cref="Choice"/>, and the world's drawing follows a change at the next frame.
/// </summary>
public sealed class GraphicsSettings
{
    /// <summary>The saved key of the player's choice: 0 automatic, 1 low, 2 medium, 3 high.</summary>
    public const string PrefsKey = "graphicsquality";

    private readonly Game _game;

    private GraphicsSettings(Game game) => _game = game;

    public static GraphicsSettings Of(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return game.Services.GetOrAdd(game, static g => new GraphicsSettings(g));
    }

    /// <summary>The saved choice (<see cref="GraphicsQuality.Automatic"/> when never chosen or unreadable).</summary>
    public GraphicsQuality Choice
    {
        get
        {
            var v = _game.Prefs.GetInt(PrefsKey);
            return v is >= 0 and <= 3 ? (GraphicsQuality)v : GraphicsQuality.Automatic;
        }
        set
        {
            _game.Prefs.SetInt(PrefsKey, (int)value);
            RunOverride = null;
            Changed?.Invoke();
        }
    }

    /// <summary>A choice for this run only (<c>--quality</c>); wins over the saved one.</summary>
    public GraphicsQuality? RunOverride { get; set; }

    /// <summary>The GL renderer's name, once a window has opened (null headless).</summary>
    public string? Renderer { get; private set; }

    /// <summary>What the renderer suggests: low for a software renderer, else high (high until a window has opened).</summary>
    public GraphicsQuality Suggested { get; private set; } = GraphicsQuality.High;

    /// <summary>The quality in force: this run's choice, else the saved one, else the suggestion.</summary>
    public GraphicsQuality Quality =>
        RunOverride is { } q && q != GraphicsQuality.Automatic ? q
        : Choice != GraphicsQuality.Automatic ? Choice
        : Suggested;

    public QualityProfile Profile => QualityProfile.For(Quality);

    /// <summary>Raised when the saved choice changes.</summary>
    public event Action? Changed;

    /// <summary>The windowed host reports the renderer it got.</summary>
    internal void SetRenderer(string renderer)
    {
        Renderer = renderer;
        Suggested = Suggest(renderer);
    }

    /// <summary>Software rasterisers draw every pixel on the CPU: they start at low.</summary>
    public static GraphicsQuality Suggest(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return GraphicsQuality.High;
        string[] software = ["llvmpipe", "softpipe", "swiftshader", "software", "swrast", "gdi generic", "basic render"];
        foreach (var s in software)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return GraphicsQuality.Low;
        return GraphicsQuality.High;
    }

    /// <summary>Reads <c>low</c>, <c>medium</c>, <c>high</c> or <c>auto</c> (any case).</summary>
    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        quality = text?.Trim().ToLowerInvariant() switch
        {
            "low" => GraphicsQuality.Low,
            "medium" => GraphicsQuality.Medium,
            "high" => GraphicsQuality.High,
            "auto" or "automatic" => GraphicsQuality.Automatic,
            _ => (GraphicsQuality)(-1),
        };
        return quality >= 0;
    }
}
