using System.Numerics;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>
/// The sky and the light of each level theme, for the scenes that show levels: the gameplay
/// scene puts <see cref="Sky"/> of "island" at entry 0 and of "desert" at entry 2 of the run's
/// sky list, and a level switched on sets its theme's light on the scene.
/// </summary>
public static class LevelTheme
{
    /// <summary>The sky material of a theme (one shared material per theme).</summary>
    public static Material Sky(string theme) => ThemeLook.For(theme).Sky;

    /// <summary>Sun, ambient light and fog of a theme on <paramref name="env"/> (the sky is left to the caller).</summary>
    public static void ApplyLight(SceneEnvironment env, string theme)
    {
        ArgumentNullException.ThrowIfNull(env);
        switch (theme)
        {
            case "desert":
                // A low sunset sun from the upper left: long shadows, warm faces, purple fill.
                env.SunDirection = new Vector3(-0.62f, 0.48f, 0.52f);
                env.SunColor = new Color(1f, 0.8f, 0.58f);
                env.SunIntensity = 1.12f;
                env.AmbientSky = new Color(0.66f, 0.56f, 0.8f);
                env.AmbientGround = new Color(0.72f, 0.5f, 0.34f);
                env.AmbientIntensity = 0.55f;
                env.FogColor = null;
                env.FogDensity = 0.0032f;
                env.FogStart = 60f;
                env.ShadowStrength = 0.55f;
                break;
            case "arena":
                env.SunDirection = new Vector3(-0.3f, 0.9f, 0.3f);
                env.SunColor = new Color(0.9f, 0.92f, 1f);
                env.AmbientSky = new Color(0.45f, 0.5f, 0.65f);
                env.AmbientGround = new Color(0.35f, 0.35f, 0.4f);
                env.FogColor = null;
                env.FogDensity = 0.006f;
                env.FogStart = 30f;
                break;
            default:
                // A bright afternoon: high sun on the upper left, blue fill, warm bounce off the sand.
                env.SunDirection = new Vector3(-0.55f, 0.75f, 0.45f);
                env.SunColor = new Color(1f, 0.93f, 0.8f);
                env.SunIntensity = 1.05f;
                env.AmbientSky = new Color(0.62f, 0.76f, 0.95f);
                env.AmbientGround = new Color(0.6f, 0.52f, 0.4f);
                env.AmbientIntensity = 0.55f;
                env.FogColor = null;
                env.FogDensity = 0.0055f;
                env.FogStart = 30f;
                env.ShadowStrength = 0.6f;
                break;
        }
        env.Fog = true;
    }
}
