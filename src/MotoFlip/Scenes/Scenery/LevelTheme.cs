using System.Collections.Concurrent;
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

    /// <summary>
    /// The sky of a theme at a time of day (one shared material per pair, made on first use);
    /// "" or a time the theme has no light for is the theme's own sky.
    /// </summary>
    public static Material Sky(string theme, string time) =>
        Daylight(theme, time) is { } d
            ? Made.GetOrAdd((theme, time), _ =>
            {
                var m = Skies.Make($"{theme} {time} sky", d.Horizon, d.Zenith, d.Ground, d.Clouds, d.Sun);
                if (theme == "desert") m.SetFloat("_SunSize", 5f);
                return m;
            })
            : Sky(theme);

    private static readonly ConcurrentDictionary<(string, string), Material> Made = new();

    /// <summary>Sun, ambient light and fog of a theme at a time of day ("" is the theme's own).</summary>
    public static void ApplyLight(SceneEnvironment env, string theme, string time)
    {
        ApplyLight(env, theme);
        if (Daylight(theme, time) is not { } d) return;
        env.SunDirection = d.SunDirection;
        env.SunColor = d.Sun;
        env.SunIntensity = d.SunIntensity;
        env.AmbientSky = d.AmbientSky;
        env.AmbientGround = d.AmbientGround;
        env.AmbientIntensity = d.Ambient;
        env.ShadowStrength = d.Shadow;
    }

    /// <summary>One time of day: the sky's colours and the light that goes with them.</summary>
    private sealed record TimeOfDay(string Horizon, string Zenith, string Ground, float Clouds, Color Sun, Vector3 SunDirection, float SunIntensity,
        Color AmbientSky, Color AmbientGround, float Ambient, float Shadow = 0.6f);

    private static TimeOfDay? Daylight(string theme, string time) =>
        (theme == "desert" ? DesertTimes : theme == "island" ? IslandTimes : ArenaTimes).GetValueOrDefault(time);

    // The island from the first light to the moon: the sun climbs, swings across and sets on the
    // right, the sea's blue warms to gold and then to violet; the storm is grey and flat.
    private static readonly Dictionary<string, TimeOfDay> IslandTimes = new(StringComparer.Ordinal)
    {
        ["morning"] = new("#CDEBF5", "#5AA6E8", "#B9E6F2", 0.25f, new(1f, 0.9f, 0.76f), new(-0.75f, 0.42f, 0.5f), 1f, new(0.68f, 0.78f, 0.95f), new(0.62f, 0.55f, 0.45f), 0.58f),
        ["noon"] = new("#7FD0FA", "#1565D8", "#A8E3F7", 0.2f, new(1f, 0.98f, 0.92f), new(-0.25f, 0.92f, 0.3f), 1.1f, new(0.64f, 0.78f, 0.98f), new(0.62f, 0.55f, 0.42f), 0.55f, 0.65f),
        ["afternoon"] = new("#5BC0F8", "#1E6FD9", "#A8E3F7", 0.4f, new(1f, 0.93f, 0.8f), new(0.5f, 0.7f, 0.5f), 1.05f, new(0.62f, 0.76f, 0.95f), new(0.6f, 0.52f, 0.4f), 0.55f),
        ["golden"] = new("#FFD59A", "#3D7FD1", "#F2D49B", 0.3f, new(1f, 0.82f, 0.55f), new(0.7f, 0.38f, 0.5f), 1.1f, new(0.72f, 0.7f, 0.8f), new(0.72f, 0.56f, 0.38f), 0.55f),
        ["sunset"] = new("#FF9E5E", "#5B4B9A", "#F4B27A", 0.35f, new(1f, 0.66f, 0.42f), new(0.72f, 0.22f, 0.55f), 1.05f, new(0.72f, 0.58f, 0.78f), new(0.74f, 0.5f, 0.36f), 0.56f, 0.5f),
        ["dusk"] = new("#E98A8F", "#2D2F6B", "#B98399", 0.3f, new(1f, 0.6f, 0.55f), new(0.8f, 0.14f, 0.5f), 0.8f, new(0.55f, 0.5f, 0.78f), new(0.55f, 0.42f, 0.45f), 0.62f, 0.4f),
        ["storm"] = new("#9AA7B4", "#47566A", "#8C99A6", 0.9f, new(0.86f, 0.9f, 0.96f), new(-0.3f, 0.8f, 0.45f), 0.75f, new(0.62f, 0.68f, 0.76f), new(0.5f, 0.5f, 0.5f), 0.7f, 0.3f),
        ["evening"] = new("#F3B37A", "#34508F", "#D8A77C", 0.25f, new(1f, 0.74f, 0.5f), new(0.78f, 0.3f, 0.52f), 0.95f, new(0.64f, 0.62f, 0.82f), new(0.68f, 0.5f, 0.4f), 0.58f, 0.5f),
        ["night"] = new("#2C3E6B", "#070B22", "#22304F", 0.15f, new(0.75f, 0.82f, 1f), new(-0.4f, 0.7f, 0.5f), 0.6f, new(0.42f, 0.5f, 0.78f), new(0.3f, 0.32f, 0.45f), 0.72f, 0.45f),
    };

    // The desert from dawn to a starry night: pale blue and rose at dawn, white heat at noon, a
    // milky haze, the usual sunset, a brown dust storm, and the cold blue of the night.
    private static readonly Dictionary<string, TimeOfDay> DesertTimes = new(StringComparer.Ordinal)
    {
        ["dawn"] = new("#F7C6B5", "#6C8FCB", "#E8B98F", 0.15f, new(1f, 0.78f, 0.66f), new(-0.78f, 0.3f, 0.52f), 0.95f, new(0.66f, 0.66f, 0.85f), new(0.7f, 0.52f, 0.42f), 0.6f, 0.5f),
        ["noon"] = new("#D9EEF7", "#3F8FD6", "#F0C88F", 0.05f, new(1f, 0.97f, 0.9f), new(-0.2f, 0.93f, 0.3f), 1.2f, new(0.68f, 0.76f, 0.9f), new(0.78f, 0.6f, 0.42f), 0.55f, 0.7f),
        ["haze"] = new("#F1DDBA", "#A9B9C9", "#E8C493", 0.5f, new(1f, 0.9f, 0.74f), new(-0.4f, 0.7f, 0.5f), 0.9f, new(0.75f, 0.72f, 0.7f), new(0.74f, 0.6f, 0.46f), 0.68f, 0.35f),
        ["afternoon"] = new("#FFD08A", "#4C78C2", "#F2C38B", 0.15f, new(1f, 0.88f, 0.66f), new(0.5f, 0.6f, 0.52f), 1.12f, new(0.66f, 0.66f, 0.85f), new(0.76f, 0.55f, 0.36f), 0.55f, 0.6f),
        ["sunset"] = new("#FFB46B", "#6A4C93", "#F2C38B", 0.2f, new(1f, 0.78f, 0.5f), new(-0.62f, 0.48f, 0.52f), 1.12f, new(0.66f, 0.56f, 0.8f), new(0.72f, 0.5f, 0.34f), 0.55f, 0.55f),
        ["dusk"] = new("#E07A6A", "#2F2A5E", "#B8745A", 0.2f, new(1f, 0.58f, 0.45f), new(0.8f, 0.15f, 0.52f), 0.85f, new(0.55f, 0.48f, 0.78f), new(0.6f, 0.42f, 0.36f), 0.62f, 0.4f),
        ["dust"] = new("#D49A62", "#8C6A4F", "#C98B55", 0.8f, new(1f, 0.8f, 0.6f), new(-0.3f, 0.75f, 0.5f), 0.85f, new(0.78f, 0.64f, 0.52f), new(0.7f, 0.52f, 0.38f), 0.7f, 0.3f),
        ["evening"] = new("#F59F6B", "#4A3F82", "#D9925E", 0.25f, new(1f, 0.7f, 0.48f), new(0.74f, 0.3f, 0.52f), 1f, new(0.62f, 0.54f, 0.82f), new(0.7f, 0.48f, 0.36f), 0.58f, 0.5f),
        ["night"] = new("#35406E", "#080A1F", "#3A3550", 0.05f, new(0.78f, 0.84f, 1f), new(-0.45f, 0.68f, 0.5f), 0.62f, new(0.44f, 0.48f, 0.78f), new(0.38f, 0.32f, 0.42f), 0.72f, 0.45f),
    };

    // The stadium under its floodlights: the dusk sky, white light from high up.
    private static readonly Dictionary<string, TimeOfDay> ArenaTimes = new(StringComparer.Ordinal)
    {
        ["floodlit"] = new("#8D99AE", "#2B2D42", "#5C6478", 0.1f, new(0.95f, 0.96f, 1f), new(-0.2f, 0.9f, 0.4f), 1.1f, new(0.55f, 0.6f, 0.8f), new(0.42f, 0.42f, 0.48f), 0.65f, 0.45f),
    };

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
