using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Menu;

/// <summary>
/// Lights the scene as a studio while the garage set is shown: a warm key light from the upper
/// left, a dim cool fill, a dark sky and no fog. The scene's own light is kept and put back the
/// moment the set is hidden again, so the menu's golden hour returns as it was.
/// </summary>
public sealed class GarageStudio : Component
{
    public Vector3 KeyDirection = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.4f));
    public Color KeyColor = new(1f, 0.95f, 0.86f);
    public float KeyIntensity = 1.15f;
    public Color FillSky = new(0.55f, 0.6f, 0.8f);
    public Color FillGround = new(0.28f, 0.26f, 0.3f);
    public float FillIntensity = 0.5f;

    private Material? _sky;
    private Light? _saved;

    /// <summary>The part of a scene's environment the studio changes.</summary>
    private readonly record struct Light(Material? Sky, Vector3 Sun, Color SunColor, float SunIntensity, Color SkyFill, Color GroundFill, float Fill, bool Fog)
    {
        public static Light Of(SceneEnvironment env) =>
            new(env.Skybox, env.SunDirection, env.SunColor, env.SunIntensity, env.AmbientSky, env.AmbientGround, env.AmbientIntensity, env.Fog);

        public void ApplyTo(SceneEnvironment env)
        {
            env.Skybox = Sky;
            env.SunDirection = Sun;
            env.SunColor = SunColor;
            env.SunIntensity = SunIntensity;
            env.AmbientSky = SkyFill;
            env.AmbientGround = GroundFill;
            env.AmbientIntensity = Fill;
            env.Fog = Fog;
        }
    }

    private SceneEnvironment Environment => GameObject.Scene.GetOrAddSystem<SceneEnvironment>();

    protected override void OnEnable()
    {
        var env = Environment;
        _saved = Light.Of(env);
        _sky ??= Skies.Make("Studio dark", "#20223A", "#07070E", "#101018", 0f, new Color(0f, 0f, 0f));
        _sky.SetFloat("_SunSize", 0f);
        new Light(_sky, KeyDirection, KeyColor, KeyIntensity, FillSky, FillGround, FillIntensity, Fog: false).ApplyTo(env);
    }

    protected override void OnDisable()
    {
        if (_saved is not { } old) return;
        _saved = null;
        old.ApplyTo(Environment);
    }
}
