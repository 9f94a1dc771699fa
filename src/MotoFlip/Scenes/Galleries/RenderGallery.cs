using System.Collections;
using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Scenes.Scenery;
using MotoFlip.Track;

namespace MotoFlip.Scenes.Galleries;

/// <summary>
/// Check scene for the look of the world: a short island level built as the game builds its
/// levels (track, kicker ramp, checkpoint arch, a crate, palms, rocks and bushes, the lagoon and
/// the sea, under the island's sky, fog and sun shadows) and the red dirt bike with its rider,
/// parked by the ramp. A director revs the engine, burns the nitro, sets the crate off and fires
/// the checkpoint's confetti, so every effect is seen.
/// </summary>
public static class RenderGallery
{
    public const string Name = "RenderGallery";

    private const string Level = """
        { "name": "Render gallery", "theme": "island", "start": [0, 0], "pieces": [
            { "type": "ground", "profile": [[-60, 0], [80, 0]] },
            { "type": "ramp", "x": 3, "y": 0, "length": 3, "height": 1.2, "curve": 0.6 },
            { "id": "crate", "type": "box", "x": -4.2, "y": 0.6, "width": 1.2, "height": 1.2, "depth": 1.2, "surface": "wood" },
            { "id": "arch", "type": "checkpoint", "x": 12.2 },
            { "type": "decoration", "kind": "palm", "x": -8, "z": -5 },
            { "type": "decoration", "kind": "palm", "x": 9, "z": -7, "scale": 1.2 },
            { "type": "decoration", "kind": "palm", "x": 17, "z": -4 },
            { "type": "decoration", "kind": "rock", "x": -2, "z": -3 },
            { "type": "decoration", "kind": "rock", "x": 7, "z": 2.5, "scale": 0.7 },
            { "type": "decoration", "kind": "bush", "x": 1, "z": -4 },
            { "type": "decoration", "kind": "bush", "x": 14, "z": 2.6 },
            { "type": "finish", "x": 70 } ] }
        """;

    public static IEnumerable Build(Scene scene)
    {
        var env = scene.GetOrAddSystem<SceneEnvironment>();
        env.Skybox = ThemeSkies.Island();

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(3.6f, 2.7f, 13.5f);
        cameraObject.Transform.LookAt(new Vector3(4.4f, 0.5f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        camera.FarClipPlane = 600f;
        cameraObject.AddComponent<AudioListener>();
        yield return null;

        var level = LevelBuilder.Build(LevelFile.Parse(Level, "render gallery"));
        var info = level.GetComponent<LevelInfo>()!;
        level.SetActive(true);
        yield return null;

        var bike = Bikes.Build(Bikes.Make(0));
        bike.Transform.Position = new Vector3(0.4f, 0f, 0f);
        var director = bike.AddComponent<GalleryDirector>();
        director.Engine = bike.Transform.FindDeep("body")?.GameObject.GetComponent<AudioSource>();
        director.Nitro = bike.Transform.FindDeep("Nitro")?.GameObject;
        director.Explosion = ParticlePresets.AddExplosion(info.Pieces["crate"].Transform);
        director.Confetti = info.Pieces["arch"].GetComponent<CheckpointLights>()?.Burst;
    }
}

/// <summary>Keeps the gallery alive: revs the engine, burns the nitro, sets off the crate and the confetti.</summary>
public sealed class GalleryDirector : Component
{
    public AudioSource? Engine;
    public GameObject? Nitro;
    public GameObject? Explosion;
    public GameObject? Confetti;

    private float _time;
    private float _nextBoom = 2.75f;
    private float _nextConfetti = 3.6f;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (Engine is not null) Engine.Pitch = 1.3f + 0.6f * MathF.Sin(_time * 1.7f);
        var nitro = (_time % 4f) is > 1f and < 3.6f;
        if (Nitro is not null && Nitro.ActiveSelf != nitro) Nitro.SetActive(nitro);
        if (_time >= _nextBoom)
        {
            _nextBoom += 4f;
            Restart(Explosion);
        }
        if (_time >= _nextConfetti)
        {
            _nextConfetti += 5f;
            Restart(Confetti);
        }
    }

    private static void Restart(GameObject? effect)
    {
        if (effect is null) return;
        effect.SetActive(false);
        effect.SetActive(true);
    }
}
