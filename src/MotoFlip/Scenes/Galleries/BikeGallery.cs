using System.Collections;
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Levels;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Scenes.Scenery;

namespace MotoFlip.Scenes.Galleries;

/// <summary>
/// Check scene for the bike and its rider: a short sandy test track (a flat run, a kicker with a
/// gap and a landing, then a long flat) under the island sky, the chase camera, and the bike the
/// garage has chosen (the "bike" key). With the "gallery-level" key set to a shipped level's number,
/// that level replaces the test track. Ride it with the keys or an input script; with
/// --autopilot it rides itself.
/// </summary>
public static class BikeGallery
{
    public const string Name = "BikeGallery";

    private static readonly Color Sand = Color.FromHex("#F2D49B");
    private static readonly Color WetSand = Color.FromHex("#D9B77A");
    private static readonly Color Wood = Color.FromHex("#C98B4B");
    private static readonly Color WoodDark = Color.FromHex("#9A6330");

    public static IEnumerable Build(Scene scene)
    {
        var env = scene.GetOrAddSystem<SceneEnvironment>();
        env.Skybox = ThemeSkies.Island();
        env.FogDensity = 0.005f;
        env.FogStart = 30f;

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(2f, 5.5f, 10f);
        cameraObject.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 600f;
        cameraObject.AddComponent<AudioListener>();
        var chase = cameraObject.AddComponent<SmoothFollow>();
        // Closer and lower than a run's camera, to look the bike over.
        chase.distance = 6.5f;
        chase.height = 1.6f;
        yield return null;

        // A shipped level instead of the test track, to see the bike on the real thing.
        var shipped = LevelLibrary.Island.Concat(LevelLibrary.Desert).ToList();
        var levelNumber = Prefs.GetInt(Keys.GalleryLevel);
        var level = levelNumber >= 1 && levelNumber <= shipped.Count ? LevelLibrary.TryBuild(shipped[levelNumber - 1]) : null;
        if (level is not null)
        {
            var info = level.GetComponent<LevelInfo>()!;
            env.Skybox = LevelTheme.Sky(info.Theme);
            level.SetActive(true);
            yield return null;
            PlaceBike(scene, cameraObject, info.StartPoint);
            yield break;
        }

        var sand = Material.CreateLit("Gallery sand", Color.White, ProceduralTextures.Speckle(Sand, WetSand, 0.06f, 7));
        sand.TextureScale = new Vector2(0.25f, 0.25f);
        var wood = Material.CreateLit("Gallery ramp", Wood, ProceduralTextures.Planks(Color.White, WoodDark.Scaled(1.1f), 6, 4));
        Ground(new Vector2[] { new(-40f, 0f), new(50f, 0f) }, sand, 6f);
        Segment(new Vector2(40f, 0f), new Vector2(50f, 3.2f), 4f);
        Ramp(new Vector2(40f, 0f), new Vector2(50f, 3.2f), wood);
        Ground(new Vector2[] { new(64f, 3.0f), new(82f, 0f), new(260f, 0f), new(272f, 1.5f), new(300f, 1.5f) }, sand, 6f);
        var sea = new Material(Shader.Water, "Gallery sea") { Color = Color.FromHex("#1AA3C8").WithAlpha(0.78f) };
        Show("Sea", Primitives.Plane(600f, 300f, 60, 30), sea, new Vector3(100f, -1.2f, -150f));
        yield return null;

        PlaceBike(scene, cameraObject, Vector3.Zero);
    }

    /// <summary>
    /// A run on this ground: the three bikes at <paramref name="start"/> (on the ground), of which
    /// the run switches on the one the garage chose and points the camera at it, with the run's
    /// boost bar, nitro control and progress markers unseen, so a ridden bike boosts and a level's
    /// checkpoints work. The run leaves the level to this scene.
    /// </summary>
    private static void PlaceBike(Scene scene, GameObject camera, Vector3 start)
    {
        var run = new GameObject("GamePlay").AddComponent<GamePlay>();
        run.TestFlag = true;
        run.Cam = camera;
        run.Bikes = Bikes.CreateSceneBikes(start, Quaternion.Identity);
        run.BikeInstentiate = Bikes.Templates();
        // The camera closer than a run's: the point it looks at sits lower and less far ahead.
        foreach (var bike in run.Bikes) bike!.GetComponent<BikeController>()!.CamPointOffset = new Vector3(0.6f, 0.3f, 0f);
        run.NitroButton = new GameObject("NitroButton");
        run.NitroButton.AddComponent<Image>();
        run.BoostFillSlider = new GameObject("BoostFillSlider").AddComponent<Slider>();
        run.BoostFillSlider.MaxValue = 2f;
        run.SliderDistance0 = new GameObject("SliderDistance0").AddComponent<Slider>();
        run.SliderDistance1 = new GameObject("SliderDistance1").AddComponent<Slider>();
        run.SlideImage0 = new GameObject("SlideImage0").AddComponent<Image>();
        run.SlideImage1 = new GameObject("SlideImage1").AddComponent<Image>();
        if (scene.Game.Settings.HasSwitch(CommandLine.Autopilot)) new GameObject("Autopilot").AddComponent<Autopilot>();
    }

    /// <summary>A solid strip of ground whose top runs through <paramref name="top"/>: drawn as one piece, colliding as a box per segment.</summary>
    private static void Ground(IReadOnlyList<Vector2> top, Material material, float depth)
    {
        Show("Ground strip", Primitives.GroundStrip(top, -6f, depth, new ExtrudeStyle { Side = new Color(0.85f, 0.76f, 0.6f).ToColor32(), UvPerMetre = 1f }), material, Vector3.Zero);
        for (var i = 0; i + 1 < top.Count; i++) Segment(top[i], top[i + 1], depth);
    }

    /// <summary>A wooden wedge on the ground from <paramref name="start"/> up to <paramref name="lip"/> (its collision is a <see cref="Segment"/>).</summary>
    private static void Ramp(Vector2 start, Vector2 lip, Material wood)
    {
        var profile = new Vector2[] { start, new(lip.X, start.Y), lip };
        Show("Ramp", Primitives.Extrude(profile, 4f, new ExtrudeStyle { UvPerMetre = 0.5f, Caps = WoodDark.ToColor32() }), wood, Vector3.Zero);
    }

    private static void Segment(Vector2 a, Vector2 b, float depth)
    {
        var d = b - a;
        var angle = MathF.Atan2(d.Y, d.X);
        var normal = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        var go = new GameObject("Ground") { Tag = Tags.Ground, Layer = PhysicsLayers.Ground };
        go.Transform.Position = new Vector3((a + b) * 0.5f - normal * 0.5f, 0f);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        go.AddComponent<BoxCollider>().Size = new Vector3(d.Length(), 1f, depth);
    }

    private static void Show(string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = true;
    }
}
