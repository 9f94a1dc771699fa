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
/// Check scene for the bike and its rider: a short test track built like any level (a flat run,
/// a kicker with a gap and a landing, then a long flat) on the island, the chase camera, and the bike the
/// garage has chosen (the "bike" key). With the "gallery-level" key set to a shipped level's number,
/// that level replaces the test track. Ride it with the keys or an input script; with
/// --autopilot it rides itself.
/// </summary>
public static class BikeGallery
{
    public const string Name = "BikeGallery";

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
        level ??= LevelBuilder.Build(LevelFile.Parse(TestTrack, "bike gallery"));
        var info = level.GetComponent<LevelInfo>()!;
        env.Skybox = LevelTheme.Sky(info.Theme);
        level.SetActive(true);
        yield return null;
        PlaceBike(scene, cameraObject, info.StartPoint);
    }

    /// <summary>The test track, built like any level: a flat run, a wooden kicker, a gap, a landing and a long flat.</summary>
    private const string TestTrack = """
        { "name": "Bike gallery", "theme": "island", "start": [0, 0], "pieces": [
            { "type": "ground", "profile": [[-40, 0], [50, 0]] },
            { "type": "ramp", "x": 40, "y": 0, "length": 10, "height": 3.2 },
            { "type": "ground", "profile": [[64, 3], [82, 0], [260, 0], [272, 1.5], [300, 1.5]] },
            { "type": "finish", "x": 296 } ] }
        """;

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
}
