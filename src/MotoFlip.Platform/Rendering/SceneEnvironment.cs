using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Rendering;

/// <summary>
/// The light and air of one scene: the sun, the ambient light from sky and ground, the fog and
/// the sky material (swappable at any time; a scene may pick its sky while it sets up).
/// The defaults are a warm afternoon: the sun high on the upper left of a side-on view,
/// soft blue fill from above, warm bounce from below, and fog that melts the distance into the
/// sky's horizon colour.
/// </summary>
public sealed class SceneEnvironment : SceneSystem
{
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.55f, 0.75f, 0.45f));
    private float _fogDensity = 0.004f;
    private float _fogStart = 30f;

    /// <summary>The sky drawn behind cameras that clear to the sky; null draws the fog colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>Unit direction from the ground towards the sun.</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || value.LengthSquared() < 1e-8f) return;
            _sunDirection = Vector3.Normalize(value);
        }
    }

    public Color SunColor { get; set; } = new(1f, 0.93f, 0.8f);
    public float SunIntensity { get; set; } = 1.05f;

    /// <summary>Light from above (the sky's fill).</summary>
    public Color AmbientSky { get; set; } = new(0.62f, 0.76f, 0.95f);
    /// <summary>Light from below (bounce off the ground).</summary>
    public Color AmbientGround { get; set; } = new(0.55f, 0.48f, 0.38f);
    public float AmbientIntensity { get; set; } = 0.55f;

    public bool Fog { get; set; } = true;
    /// <summary>The fog's colour; null takes the sky's horizon colour so the distance melts into it.</summary>
    public Color? FogColor { get; set; }

    /// <summary>Exponential density per metre beyond <see cref="FogStart"/>.</summary>
    public float FogDensity
    {
        get => _fogDensity;
        set => _fogDensity = float.IsFinite(value) ? Math.Max(0f, value) : _fogDensity;
    }

    public float FogStart
    {
        get => _fogStart;
        set => _fogStart = float.IsFinite(value) ? Math.Max(0f, value) : _fogStart;
    }

    /// <summary>Sun shadows (the windowed host draws them; nothing else depends on it).</summary>
    public bool Shadows { get; set; } = true;
    /// <summary>How dark a full shadow is, 0 (none) to 1 (no sunlight at all).</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>The fog colour in effect: the explicit one, or the sky's horizon, or a pale blue.</summary>
    public Color EffectiveFogColor
    {
        get
        {
            if (FogColor is { } c) return c;
            if (Skybox is { } sky && sky.HasProperty("_HorizonColor")) return sky.GetColor("_HorizonColor");
            return Color.FromHex("#9FD8F0");
        }
    }

    /// <summary>The environment of the scene being built, else of the active scene.</summary>
    public static SceneEnvironment Current => Game.Current.Scenes.SceneForNewObjects.GetOrAddSystem<SceneEnvironment>();

    internal static SceneEnvironment? Of(Scene scene) => scene.GetSystem<SceneEnvironment>();
}

/// <summary>The current scene's environment for components (a sky swapped while a scene sets up).</summary>
public static class RenderSettings
{
    public static Material? Skybox
    {
        get => SceneEnvironment.Current.Skybox;
        set => SceneEnvironment.Current.Skybox = value;
    }

    public static bool Fog
    {
        get => SceneEnvironment.Current.Fog;
        set => SceneEnvironment.Current.Fog = value;
    }

    public static Color? FogColor
    {
        get => SceneEnvironment.Current.FogColor;
        set => SceneEnvironment.Current.FogColor = value;
    }

    public static float FogDensity
    {
        get => SceneEnvironment.Current.FogDensity;
        set => SceneEnvironment.Current.FogDensity = value;
    }

    public static Vector3 SunDirection
    {
        get => SceneEnvironment.Current.SunDirection;
        set => SceneEnvironment.Current.SunDirection = value;
    }

    public static Color AmbientSky
    {
        get => SceneEnvironment.Current.AmbientSky;
        set => SceneEnvironment.Current.AmbientSky = value;
    }

    public static SceneEnvironment Environment => SceneEnvironment.Current;
}

/// <summary>Sky materials of the procedural sky shader.</summary>
public static class Skies
{
    /// <summary>A sky from its horizon, zenith and below-horizon colours (hex), cloud cover (0 to 1) and sun colour.</summary>
    public static Material Make(string name, string horizon, string zenith, string ground, float clouds, Color sun)
    {
        var m = new Material(Shader.Sky, name);
        m.SetColor("_HorizonColor", Color.FromHex(horizon));
        m.SetColor("_ZenithColor", Color.FromHex(zenith));
        m.SetColor("_GroundColor", Color.FromHex(ground));
        m.SetColor("_SunColor", sun);
        m.SetFloat("_CloudCover", clouds);
        return m;
    }
}
