using System.Collections;
using System.Numerics;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Ads;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Levels;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Hud;
using MotoFlip.Scenes.Scenery;

namespace MotoFlip.Scenes;

/// <summary>
/// The gameplay scenes, one builder for all three: "GamePlay1" (the Island levels, mode 1),
/// "GamePlay2" (the Desert levels, mode 2) and "GamePlay" (mode 3, the stunt stadium). It lays the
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
        // The scene's own sky and light; the run swaps the sky for the level's, and a level sets its light when it is shown.
        var theme = mode switch { 2 => "desert", 3 => "arena", _ => "island" };
        env.Skybox = LevelTheme.Sky(theme);
        LevelTheme.ApplyLight(env, theme);
        if (AdsManager.Live is null) AdServiceObject.Build();

        var (run, offers) = RunObject();
        yield return null;

        Camera(run);
        yield return null;

        run.SceneMode = mode;
        Levels(run, mode);
        yield return null;

        Bikes(run);
        yield return null;

        GameplayHud.Build(run, offers);
        if (Game.Current.Settings.HasSwitch(CommandLine.Autopilot)) new GameObject("Autopilot").AddComponent<Autopilot>();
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
        run.FlipCoin = ClipLibrary.CoinPing;
        run.SkyBox = [LevelTheme.Sky("island"), LevelTheme.Sky("arena"), LevelTheme.Sky("desert")];
        run.RewardPoints = [.. LevelRewards];
        run.speedTim = BarRate;
        return (run, offers);
    }

    private static void Camera(GamePlay run)
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = StartPoint + new Vector3(2, 5.5f, 10);
        go.Transform.EulerAngles = new Vector3(0, 180, 0);
        var camera = go.AddComponent<Camera>();
        // Low behind the bike, so the sky has its place in the frame; the zoom backs off in the air.
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 700f;
        go.AddComponent<AudioListener>();
        var follow = go.AddComponent<SmoothFollow>();
        follow.distance = 10f;
        follow.height = 3f;
        go.AddComponent<ChaseZoom>();
        run.Cam = go;
    }

    // ---- the levels ------------------------------------------------------------------------------

    /// <summary>
    /// Modes 1 and 2: a slot for every level file of the mode, each built (inactive) when the run
    /// first asks for it, so only the level ridden is built (a broken file stands as a gap the run
    /// falls back from). Mode 3: the arena, live from the start (its run shows no level
    /// of its own).
    /// </summary>
    private static void Levels(GamePlay run, int mode)
    {
        if (mode is 1 or 2)
        {
            var files = LevelLibrary.FilesOf(mode);
            var levels = new LevelSlots(files.Count, i =>
            {
                var level = LevelLibrary.TryBuild(files[i]);
                PlaceAtStart(level);
                return level;
            });
            if (mode == 1) run.Mode1Levels = levels;
            else run.Mode2Levels = levels;
            return;
        }
        // The arena is one stadium, shown from the start whatever level button started it.
        var arena = LevelLibrary.TryBuild(LevelLibrary.Arena);
        PlaceAtStart(arena);
        arena?.SetActive(true);
    }

    /// <summary>Shifts a level so that its start lies on the scene's start, where the bikes wait.</summary>
    private static void PlaceAtStart(GameObject? level)
    {
        if (level?.GetComponent<LevelInfo>() is not { } info) return;
        level.Transform.Position += StartPoint - info.StartPoint;
    }

    // ---- the bikes -------------------------------------------------------------------------------

    private static void Bikes(GamePlay run)
    {
        run.Bikes = Prefabs.Bikes.CreateSceneBikes(StartPoint, Quaternion.Identity);
        run.BikeInstentiate = Prefabs.Bikes.Templates();
    }
}
