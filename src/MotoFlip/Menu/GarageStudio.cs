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
    private bool _saved;
    private Material? _oldSky;
    private Vector3 _oldSun;
    private Color _oldSunColor, _oldSkyFill, _oldGroundFill;
    private float _oldSunIntensity, _oldFill;
    private bool _oldFog;

    private SceneEnvironment Environment => GameObject.Scene.GetOrAddSystem<SceneEnvironment>();

    protected override void OnEnable()
    {
        var env = Environment;
        _oldSky = env.Skybox;
        _oldSun = env.SunDirection;
        _oldSunColor = env.SunColor;
        _oldSunIntensity = env.SunIntensity;
        _oldSkyFill = env.AmbientSky;
        _oldGroundFill = env.AmbientGround;
        _oldFill = env.AmbientIntensity;
        _oldFog = env.Fog;
        _saved = true;

        _sky ??= Skies.Make("Studio dark", "#20223A", "#07070E", "#101018", 0f, new Color(0f, 0f, 0f));
        _sky.SetFloat("_SunSize", 0f);
        env.Skybox = _sky;
        env.SunDirection = KeyDirection;
        env.SunColor = KeyColor;
        env.SunIntensity = KeyIntensity;
        env.AmbientSky = FillSky;
        env.AmbientGround = FillGround;
        env.AmbientIntensity = FillIntensity;
        env.Fog = false;
    }

    protected override void OnDisable()
    {
        if (!_saved) return;
        _saved = false;
        var env = Environment;
        env.Skybox = _oldSky;
        env.SunDirection = _oldSun;
        env.SunColor = _oldSunColor;
        env.SunIntensity = _oldSunIntensity;
        env.AmbientSky = _oldSkyFill;
        env.AmbientGround = _oldGroundFill;
        env.AmbientIntensity = _oldFill;
        env.Fog = _oldFog;
    }
}
