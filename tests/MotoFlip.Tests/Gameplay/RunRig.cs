using System.Numerics;
using MotoFlip.Ads;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.Storage;
using MotoFlip.Platform.UI;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes;
using MotoFlip.Scenes.Hud;

namespace MotoFlip.Tests.Gameplay;

/// <summary>What the fixture run's world holds (the screen is always the game's own).</summary>
internal sealed record RunWorldOptions
{
    public int Mode { get; init; } = 1;
    public int Level { get; init; }
    public int Bike { get; init; }
    public int LevelCount { get; init; } = 3;
    public int BikeCount { get; init; } = 3;
    public bool TestFlag { get; init; }
    /// <summary>Where the finish stands, in x; the bike's body starts at x = 0.</summary>
    public float FinishX { get; init; } = 120f;
    public float SpeedTim { get; init; } = 1f;
    public int[] RewardPoints { get; init; } = [50, 60, 100, 120, 140, 160, 180, 200, 250, 300];
    /// <summary>A checkpoint object at this x that the run already counts as passed (the revive position).</summary>
    public float? RevivePointX { get; init; }
    public int Coins { get; init; }
    public int Marker { get; init; }
}

/// <summary>
/// A headless game with the ad service (a start scene of build index 0, as the splash makes it),
/// a menu stand-in at 1, and the three gameplay scenes as a small fixture world: flat ground, a
/// box "bike" per bike index whose body is a kinematic box (tests move it by hand), levels that
/// each hold a finish and a "partical" effect, a chase camera, and the game's own run screen. The
/// saved keys are written before the gameplay scene is loaded, as the menu would.
/// </summary>
internal sealed class RunRig : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public RunRig(RunWorldOptions? options = null, AdBehaviour? ads = null, bool lenient = false)
    {
        Options = options ?? new RunWorldOptions();
        Runner = lenient
            ? new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true })
            : new GameRunner();
        Game = Runner.Game;
        if (ads is not null)
        {
            Game.Services.Get<AdNetwork>()!.Behaviour = ads;
            Game.Services.Get<PartnerAdNetwork>()!.Behaviour = ads;
        }
        Game.Scenes.Register("Start", 0, _ => AdServiceObject.Build());
        Game.Scenes.Register("MainMenu", 1, _ => new GameObject("Menu stand-in"));
        Game.Scenes.Register("GamePlay1", 2, s => BuildWorld(s));
        Game.Scenes.Register("GamePlay2", 3, s => BuildWorld(s));
        Game.Scenes.Register("GamePlay", 4, s => BuildWorld(s));
        Runner.Start("Start");
        Runner.Frames(2);

        var prefs = Game.Prefs;
        prefs.SetInt("mode", Options.Mode);
        prefs.SetInt("levelmode1", Options.Level);
        prefs.SetInt("levelmode2", Options.Level);
        prefs.SetInt("bike", Options.Bike);
        prefs.SetInt("totalcoins", Options.Coins);
        prefs.SetInt("level_complete_mode1", Options.Marker);
        prefs.SetInt("level_complete_mode2", Options.Marker);
        Game.Scenes.Load(Options.Mode == 2 ? "GamePlay2" : Options.Mode == 1 ? "GamePlay1" : "GamePlay");
        Runner.Frames(1);
        Run = GamePlay.instance!;
        Offers = RewardedAdsButton.instance!;
    }

    public RunWorldOptions Options { get; }
    public GameRunner Runner { get; }
    public Game Game { get; }
    public GamePlay Run { get; }
    public RewardedAdsButton Offers { get; }
    public List<GameObject> Levels { get; } = [];
    public List<GameObject> SceneBikes { get; } = [];
    public GameObject? RevivePoint { get; private set; }
    public SmoothFollow Camera { get; private set; } = null!;

    public PreferenceStore Prefs => Game.Prefs;
    public AdsManager Ads => AdsManager.instance!;
    public GameObject Countdown => Ads.interstialcanvas!;
    public IReadOnlyList<AnalyticsEvent> Events => Game.Services.Get<AnalyticsService>()!.Recent;
    /// <summary>Log lines without their time stamps and levels.</summary>
    public IEnumerable<string> Said => Game.Log.Lines.Select(Text);

    private static string Text(string line)
    {
        var s = line[(line.IndexOf(']', StringComparison.Ordinal) + 2)..];
        foreach (var level in new[] { "WARN: ", "ERROR: ", "INFO: " })
            if (s.StartsWith(level, StringComparison.Ordinal)) return s[level.Length..];
        return s;
    }
    public double Now => (double)Game.Time.Time;

    /// <summary>The sky the active scene is drawn with.</summary>
    public Material? Sky => Game.Scenes.Active.GetSystem<SceneEnvironment>()?.Skybox;

    public Rigidbody Body => BikeController.Instance!.body;

    /// <summary>Puts the bike's body at <paramref name="x"/> along the track (its height and depth kept).</summary>
    public void MoveBikeTo(float x)
    {
        var p = Body.Position;
        Body.Position = new Vector3(x, p.Y, p.Z);
    }

    public void Frames(int n) => Runner.Frames(n);
    public void Seconds(double s) => Runner.Seconds(s);

    /// <summary>
    /// Runs for <paramref name="seconds"/> and returns, for each probe, the time (seconds after the
    /// call) of the first frame in which it held; absent when it never did.
    /// </summary>
    public Dictionary<string, double> Watch(double seconds, params (string Name, Func<bool> Holds)[] probes)
    {
        var start = (double)Game.Time.Time;
        var seen = new Dictionary<string, double>();
        foreach (var (name, holds) in probes)
            if (holds()) seen[name] = 0;
        var end = (double)Game.Time.UnscaledTime + seconds;
        while ((double)Game.Time.UnscaledTime < end - 1e-9)
        {
            Runner.Frames(1);
            foreach (var (name, holds) in probes)
                if (!seen.ContainsKey(name) && holds()) seen[name] = (double)Game.Time.Time - start;
        }
        return seen;
    }

    private void BuildWorld(Scene scene)
    {
        _ = scene;
        var o = Options;
        var (run, offers) = GameplayScene.RunObject();
        run.TestFlag = o.TestFlag;
        run.speedTim = o.SpeedTim;
        run.RewardPoints = o.RewardPoints;
        GameplayHud.Build(run, offers);

        var cam = new GameObject("Main Camera");
        Camera = cam.AddComponent<SmoothFollow>();
        cam.Transform.Position = new Vector3(0, 5, 10);
        run.Cam = cam;

        var ground = new GameObject("Ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 10);

        Levels.Clear();
        for (var i = 0; i < o.LevelCount; i++) Levels.Add(Level(i, o.FinishX));
        if (o.Mode == 2) run.Mode2Levels = [.. Levels];
        else run.Mode1Levels = [.. Levels];

        SceneBikes.Clear();
        var templates = new Prefab[o.BikeCount];
        for (var i = 0; i < o.BikeCount; i++)
        {
            var bike = FixtureBike.Build(i);
            bike.SetActive(false);
            SceneBikes.Add(bike);
            var index = i;
            templates[i] = new Prefab("Bike" + (i + 1), () => FixtureBike.Build(index));
        }
        run.Bikes = [.. SceneBikes];
        run.BikeInstentiate = templates;

        if (o.RevivePointX is { } rx)
        {
            RevivePoint = new GameObject("Checkpoint") { Tag = "CP" };
            RevivePoint.Transform.Position = new Vector3(rx, 0.5f, 0);
            run.RetrivePoint = RevivePoint.Transform;
        }
    }

    private static GameObject Level(int index, float finishX)
    {
        var root = new GameObject("Level" + (index + 1));
        var finish = new GameObject("Finish") { Tag = "Finish" };
        finish.Transform.SetParent(root.Transform, false);
        finish.Transform.Position = new Vector3(finishX, 5f, 0);
        var effect = new GameObject("CompleteEffects") { Tag = "partical" };
        effect.Transform.SetParent(root.Transform, false);
        var confetti = new GameObject("Confetti");
        confetti.Transform.SetParent(effect.Transform, false);
        confetti.SetActive(false);
        root.SetActive(false);
        return root;
    }

    public void Dispose() => Runner.Dispose();
}

/// <summary>
/// A stand-in bike: a root holding a switched-off controller (so none of the real bike's
/// behaviour runs) that this component registers as the current bike when the bike is created,
/// a kinematic box body and a camera point.
/// </summary>
internal sealed class FixtureBike : Component
{
    public BikeController Controller = null!;
    public int Index;

    protected override void Awake() => BikeController.Instance = Controller;

    public static GameObject Build(int index)
    {
        var root = new GameObject("Bike" + (index + 1));
        var controller = root.AddComponent<BikeController>();
        controller.Enabled = false;
        var fixture = root.AddComponent<FixtureBike>();
        fixture.Controller = controller;
        fixture.Index = index;
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        body.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 1f, 0.5f);
        controller.body = rb;
        var cp = new GameObject("CamPoint");
        cp.Transform.SetParent(body.Transform, false);
        cp.Transform.LocalPosition = new Vector3(2, 0.6f, 0);
        controller.CamPoint = cp.Transform;
        return root;
    }
}
