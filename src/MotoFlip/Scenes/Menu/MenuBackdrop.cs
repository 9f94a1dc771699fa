using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Menu;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Scenes.Scenery;

namespace MotoFlip.Scenes.Menu;

/// <summary>
/// The menu's 3D backdrop (<c>MainEnv</c>): the chosen bike on a plinth, and the camera with its
/// slow drift. Behind the bike stands the world being chosen from: a little beach at golden hour
/// (palms, the lagoon round it, far islands on the horizon, under the island sky), or, while the
/// Desert's levels are on show, dunes, cacti and far mesas under the sunset. The backdrop is shown
/// and hidden with the main panel.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>Where the bike on show stands; the camera looks here.</summary>
    public static readonly Vector3 Stage = new(0f, 0.9f, 0f);

    private static readonly Color Sand = Color.FromHex("#F2D49B");
    private static readonly Color WetSand = Color.FromHex("#D9B77A");
    private static readonly Color Grass = Color.FromHex("#58B947");
    private static readonly Color Stone = Color.FromHex("#8C8F99");
    private static readonly Color Dune = Color.FromHex("#E8A95B");
    private static readonly Color DuneShade = Color.FromHex("#C7823F");
    private static readonly Color RedRock = Color.FromHex("#B5522E");

    public static void Build(Scene scene, MainMenu menu)
    {
        var env = scene.GetOrAddSystem<SceneEnvironment>();
        Light(env, desert: false);

        var cam = new GameObject("Main Camera");
        // The bike stands right of the middle, clear of the main panel's column on the left.
        var target = Stage + new Vector3(-1.5f, 0.5f, 0);
        cam.Transform.Position = Stage + new Vector3(-3.2f, 1.7f, 7.8f);
        cam.Transform.LookAt(target);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.FarClipPlane = 800f;
        // The drift (under 2.5° a second) and the garage's turntable (9°) are slow: at low quality
        // ten pictures a second of them are enough, and the menu's buttons answer at full frame rate.
        camera.RedrawInterval = 0.1f;
        cam.AddComponent<AudioListener>();
        var drift = cam.AddComponent<MenuCameraAnimation>();
        drift.Target = target;
        menu.MainCamera = cam;

        // Shown from the start: the menu opens on the main panel or goes on from it.
        var root = new GameObject("MainEnv");
        menu.MainEnv = root;
        var beach = new GameObject("Beach");
        beach.Transform.SetParent(root.Transform, false);
        Beach(beach);
        var dunes = new GameObject("Dunes");
        dunes.Transform.SetParent(root.Transform, false);
        Dunes(dunes);
        dunes.SetActive(false);
        var world = root.AddComponent<BackdropWorld>();
        world.Menu = menu;
        world.Beach = beach;
        world.Dunes = dunes;
        world.Environment = env;

        var stand = root.AddComponent<BikeStand>();
        stand.Bikes = new GameObject[Bikes.Count];
        for (var i = 0; i < Bikes.Count; i++)
        {
            var bike = ShowroomModels.Bike(i); // the garage's model: the ridden bike's parts, no physics
            bike.Transform.SetParent(root.Transform, false);
            bike.Transform.LocalPosition = new Vector3(0, 0.72f, 0);
            bike.Transform.LocalEulerAngles = new Vector3(0, -25f, 0);
            bike.SetActive(false);
            stand.Bikes[i] = bike;
        }
    }

    /// <summary>The sky, sun and fog behind the beach or the dunes.</summary>
    public static void Light(SceneEnvironment env, bool desert)
    {
        ArgumentNullException.ThrowIfNull(env);
        var theme = desert ? "desert" : "island";
        env.Skybox = LevelTheme.Sky(theme);
        LevelTheme.ApplyLight(env, theme);
        if (desert)
        {
            // The dunes stand close; the haze takes the far mesas, not the plinth.
            env.FogDensity = 0.0045f;
            return;
        }
        // Golden hour: a lower, warmer sun than the rides' afternoon.
        env.SunDirection = new Vector3(-0.6f, 0.42f, 0.62f);
        env.SunColor = new Color(1f, 0.82f, 0.6f);
        env.SunIntensity = 1.15f;
        env.FogDensity = 0.004f;
    }

    private static void Beach(GameObject root)
    {
        var look = ThemeLook.For("island");
        var rng = new GameRandom(7);

        var set = new MeshSet();
        set[look.Sea].AddPlane(1600f, 1600f, Matrix4x4.CreateTranslation(0, IslandScenery.SeaLevel, -300f), 80, 80, 0f);
        set.Emit(root, isStatic: true, castShadows: false, name: "Sea");
        set[look.Seabed].AddPlane(1600f, 1600f, Matrix4x4.CreateTranslation(0, IslandScenery.SeaLevel - 3f, -300f), 1, 1, 0f);
        set.Emit(root, isStatic: true, castShadows: false, name: "Seabed");

        // The beach: a low mound of sand, wet at the water's edge, grassy on its crown behind the stage.
        set[look.Terrain].Painted(b => b.AddSphere(1f, Matrix4x4.CreateScale(26f, 2.2f, 16f) * Matrix4x4.CreateTranslation(0, -1.6f, -6f), 48, 16),
            p => p.Y < IslandScenery.SeaLevel + 0.3f ? WetSand : p.Y > 0.45f && p.Z < -8f ? Color.Lerp(Sand, Grass, 0.7f) : Sand);
        // The plinth: two stacked stone discs with a sand top.
        Plinth(set, look, Stone, WetSand);
        foreach (var (x, z, h, lean) in new[] { (-6.5f, -6f, 7.5f, -0.4f), (-3.8f, -9.5f, 6.2f, 0.2f), (5.2f, -7.5f, 7f, 0.45f), (9f, -10f, 5.8f, -0.2f), (-10f, -11f, 6.6f, 0.3f) })
            Models.Palm(set, look, Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(x, 0.2f, z), h, lean, rng);
        for (var i = 0; i < 9; i++)
        {
            var a = rng.Range(0f, MathF.Tau);
            var r = rng.Range(7f, 12f);
            set[look.Rock].AddRock(rng.Range(0.3f, 0.8f), i, Matrix4x4.CreateTranslation(MathF.Cos(a) * r, IslandScenery.SeaLevel + 0.2f, MathF.Sin(a) * r * 0.6f - 4f));
        }
        // Far islands on the horizon.
        for (var i = 0; i < 5; i++)
        {
            var x = -260f + i * 130f + rng.Range(-30f, 30f);
            var z = -320f - rng.Range(0f, 120f);
            set[look.Terrain].Painted(b => b.AddSphere(1f, Matrix4x4.CreateScale(rng.Range(40f, 80f), rng.Range(10f, 22f), 30f) * Matrix4x4.CreateTranslation(x, IslandScenery.SeaLevel - 2f, z), 20, 10),
                p => p.Y > IslandScenery.SeaLevel + 3f ? Color.FromHex("#2E9E4F") : Sand);
        }
        set.Emit(root, isStatic: true);
    }

    private static void Dunes(GameObject root)
    {
        var look = ThemeLook.For("desert");
        var rng = new GameRandom(11);

        // The desert floor to the horizon, rippled light and shade, and a low rise under the stage.
        var set = new MeshSet();
        set[look.Terrain].Painted(b => b.AddPlane(1600f, 1600f, Matrix4x4.CreateTranslation(0, IslandScenery.SeaLevel, -300f), 80, 80, 0.05f),
            p => Color.Lerp(Dune, DuneShade, 0.3f + 0.3f * MathF.Sin(p.X * 0.05f) * MathF.Sin(p.Z * 0.07f)));
        set.Emit(root, isStatic: true, castShadows: false, name: "Desert floor");
        set[look.Terrain].Painted(b => b.AddSphere(1f, Matrix4x4.CreateScale(26f, 2.2f, 16f) * Matrix4x4.CreateTranslation(0, -1.6f, -6f), 48, 16),
            p => Color.Lerp(Dune, DuneShade, Math.Clamp(0.5f - p.Y * 0.4f, 0f, 0.6f)));
        // The plinth: red rock discs with a sand top.
        Plinth(set, look, RedRock, DuneShade);
        // Cacti where the beach has its palms, rocks round the rise, dunes behind it.
        foreach (var (x, z, scale) in new[] { (-6.5f, -6f, 1.5f), (-3.8f, -10f, 1.2f), (5.2f, -7.5f, 1.4f), (9.5f, -11f, 1.1f), (-10.5f, -11f, 1.3f) })
            Models.Decoration(set, look, DecorationKind.Cactus, Matrix4x4.CreateTranslation(x, 0.1f, z), scale, rng);
        for (var i = 0; i < 9; i++)
        {
            var a = rng.Range(0f, MathF.Tau);
            var r = rng.Range(7f, 12f);
            Models.Decoration(set, look, DecorationKind.Rock, Matrix4x4.CreateTranslation(MathF.Cos(a) * r, IslandScenery.SeaLevel + 0.1f, MathF.Sin(a) * r * 0.6f - 4f), rng.Range(0.4f, 0.9f), rng);
        }
        foreach (var (x, z) in new[] { (-30f, -40f), (24f, -46f), (-6f, -70f), (40f, -78f), (-48f, -82f) })
            Models.Decoration(set, look, DecorationKind.Dune, Matrix4x4.CreateTranslation(x, IslandScenery.SeaLevel, z), rng.Range(0.9f, 1.3f), rng);
        // Mesas on the horizon, where the beach has its far islands.
        for (var i = 0; i < 6; i++)
        {
            var x = -300f + i * 120f + rng.Range(-30f, 30f);
            var z = -260f - rng.Range(0f, 140f);
            Models.MesaModel(set, look, Matrix4x4.CreateScale(rng.Range(2.2f, 3.2f)) * Matrix4x4.CreateTranslation(x, IslandScenery.SeaLevel - 1f, z), rng);
        }
        set.Emit(root, isStatic: true);
    }

    /// <summary>Two stacked discs under the bike, with a top of <paramref name="top"/>.</summary>
    private static void Plinth(MeshSet set, ThemeLook look, Color stone, Color top)
    {
        set[look.Rock].Painted(b => b.AddCylinder(2.3f, 2.0f, 0.5f, Matrix4x4.CreateTranslation(0, 0.35f, 0), 40), _ => stone);
        set[look.Terrain].Painted(b => b.AddCylinder(2.0f, 1.9f, 0.12f, Matrix4x4.CreateTranslation(0, 0.66f, 0), 40), _ => top);
    }
}
