using System.Collections;
using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Hud;

namespace MotoFlip.Scenes;

/// <summary>
/// The gameplay scenes, one builder for all three: "GamePlay1" (the Island levels, mode 1),
/// "GamePlay2" (the Desert levels, mode 2) and "GamePlay" (mode 3, a test track). It lays the
/// scene out the way a designer would: the run's object with its rewarded-offer button, sounds,
/// skies and level rewards; the chase camera; every level of the mode (inactive, the run shows
/// the saved one); the three bikes (inactive, the run activates the saved one) and their
/// templates for revives; the run's screen. A gameplay scene opened on its own (from the command
/// line) brings the ad service the splash would have made.
/// </summary>
public static class GameplayScene
{
    public const int Parts = 5;

    /// <summary>Coins for finishing each level of a mode, by level index.</summary>
    public static readonly int[] LevelRewards = [50, 75, 100, 125, 150, 175, 200, 250, 300, 400];

    /// <summary>Boost recharge and revive bar rate, in bar units per second (the boost locks for 2 s at the start).</summary>
    public const float BarRate = 1f;

    /// <summary>Where every level's start lies in the scene: each level is shifted so its start is here.</summary>
    public static readonly Vector3 StartPoint = Vector3.Zero;

    public static IEnumerable Build(Scene scene, int mode)
    {
        var env = scene.GetOrAddSystem<SceneEnvironment>();
        env.Skybox = mode switch { 2 => Skies.Desert(), 3 => Skies.Arena(), _ => Skies.Island() };
        env.FogDensity = 0.005f;
        env.FogStart = 40f;
        if (AdsManager.Live is null) AdServiceObject.Build();

        var (run, offers) = RunObject();
        yield return null;

        Camera(run);
        yield return null;

        StandInLevels(run, mode);
        yield return null;

        StandInBikes(run);
        yield return null;

        GameplayHud.Build(run, offers);
    }

    /// <summary>The run's object: <see cref="GamePlay"/> with its rewarded-offer button, sound, skies and tuning.</summary>
    public static (GamePlay Run, RewardedAdsButton Offers) RunObject()
    {
        var go = new GameObject("GamePlay");
        var run = go.AddComponent<GamePlay>();
        var offers = go.AddComponent<RewardedAdsButton>();
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = 0.9f;
        run.Source = source;
        run.Cp = ClipLibrary.CheckpointChime;
        run.Finish = ClipLibrary.FinishFanfare;
        run.Round_Sound = ClipLibrary.RoundCheer;
        run.SkyBox = [Skies.Island(), Skies.Arena(), Skies.Desert()];
        run.RewardPoints = [.. LevelRewards];
        run.speedTim = BarRate;
        return (run, offers);
    }

    private static void Camera(GamePlay run)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = StartPoint + new Vector3(0, 5, 10);
        go.Transform.LookAt(StartPoint + new Vector3(2, 1, 0));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 700f;
        go.AddComponent<AudioListener>();
        go.AddComponent<SmoothFollow>();
        run.Cam = go;
    }

    // ---- stand-ins until the bikes and the level files are in -----------------------------------

    private static void StandInLevels(GamePlay run, int mode)
    {
        var level = new GameObject("Level 1");
        var ground = new GameObject("Ground") { Tag = "Ground" };
        ground.Transform.SetParent(level.Transform, false);
        ground.Transform.Position = new Vector3(100, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(260, 2, 6);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(new Vector3(260, 2, 6));
        r.Material = Material.CreateLit("Sand", Color.FromHex(mode == 2 ? "#E8A95B" : "#F2D49B"));
        var finish = new GameObject("Finish") { Tag = "Finish" };
        finish.Transform.SetParent(level.Transform, false);
        finish.Transform.Position = new Vector3(180, 1, 0);
        var effects = new GameObject("Effects") { Tag = "partical" };
        effects.Transform.SetParent(level.Transform, false);
        var confetti = new GameObject("Confetti");
        confetti.Transform.SetParent(effects.Transform, false);
        confetti.SetActive(false);
        level.SetActive(false);
        if (mode == 2) run.Mode2Levels = [level];
        else run.Mode1Levels = [level];
        if (mode == 3) level.SetActive(true);
    }

    private static void StandInBikes(GamePlay run)
    {
        var bikes = new GameObject?[3];
        var templates = new Prefab?[3];
        for (var i = 0; i < 3; i++)
        {
            bikes[i] = StandInBike();
            bikes[i]!.SetActive(false);
            templates[i] = new Prefab("Bike" + (i + 1), StandInBike);
        }
        run.Bikes = bikes;
        run.BikeInstentiate = templates;
    }

    private static GameObject StandInBike()
    {
        var root = new GameObject("Bike");
        var controller = root.AddComponent<BikeController>();
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var rb = body.AddComponent<Rigidbody>();
        body.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.8f, 0.4f);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Mesh = Primitives.Box(new Vector3(1.6f, 0.8f, 0.4f));
        mr.Material = Material.CreateLit("Paint", Color.FromHex("#D7263D"));
        controller.body = rb;
        var cp = new GameObject("CamPoint");
        cp.Transform.SetParent(body.Transform, false);
        cp.Transform.LocalPosition = new Vector3(2.2f, 0.6f, 0);
        cp.Transform.EulerAngles = new Vector3(0, 180, 0);
        controller.CamPoint = cp.Transform;
        return root;
    }
}
