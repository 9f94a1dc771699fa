using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.UI;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Bench;

/// <summary>
/// A minute of riding, headless: the autopilot rides the red bike (with its rider, dust, sounds
/// and all) over a long test track of flats, kickers, gaps and landings, throwing flips and
/// boosts on the way; a crash is revived a little way on, as a run's revive would. Reports
/// simulated seconds per wall-clock second (the goal is 300 or more) and the bytes allocated per
/// frame while riding (the goal is none).
/// </summary>
internal sealed class RideBench : IBench
{
    public string Name => "ride";
    public string About => "60 s of autopilot riding (three times over), headless: speed against real time and allocations per frame (--profile, --allocations, --repeat N)";

    private const int Tiles = 30;
    private const double WarmUpSeconds = 4.0;
    private const float TileLength = 120f;

    public int Run(string[] args)
    {
        var a = new BenchArgs(args, "--repeat");
        var seconds = a.Number(0, 60.0);
        var bike = a.Whole(1, 0);
        var profile = a.Has("--profile");
        var repeats = Math.Max(1, a.Whole("--repeat", 3));
        using var run = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        run.Start(_ => Build(bike));

        // Warm up: first frames, lists growing to their working size, and long enough on the wall
        // clock for the runtime to recompile the hot code with its profile (tiered compilation
        // keeps a method on its first, quick code for the first second or so of steady calls),
        // so the figures are the ones a player gets a few seconds into a ride.
        var warm = Stopwatch.StartNew();
        do Ride(run, 10.0, bike);
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds);
        var frames = (int)Math.Round(seconds * 60.0);
        var world = PhysicsWorld.Of(run.Game.Scenes.Active)!;
        if (profile) world.StageTotals = new double[16];
        var probe = a.Has("--allocations") ? new AllocationProbe() : null;
        if (probe is not null)
        {
            run.Game.AllocationProbe = probe;
            world.CountJitterAllocations = true;
        }

        var revivesBefore = _revives;
        var startX = BikeController.Instance!.body.Position.X;
        var flipsBefore = GamePlay.instance!.BackFlip + GamePlay.instance.FrontFlip;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var ridingAllocs = 0L;
        var ridingFrames = 0;
        var allocatingFrames = 0;
        // The same ride measured several times over: this machine's speed wanders by a tenth
        // from one second to the next, so the middle figure is the one reported.
        var walls = new double[repeats];
        for (var rep = 0; rep < repeats; rep++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                var riding = BikeController.isControllable && !BikeController.crash;
                var before = GC.GetAllocatedBytesForCurrentThread();
                run.Game.Step(GameRunner.Frame);
                if (riding && BikeController.isControllable && !BikeController.crash)
                {
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    ridingAllocs += bytes;
                    ridingFrames++;
                    if (bytes > 0) allocatingFrames++;
                }
                ReviveIfCrashed(run, bike);
            }
            walls[rep] = sw.Elapsed.TotalSeconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var wall = walls.Order().ElementAt(repeats / 2);
        var distance = BikeController.Instance!.body.Position.X - startX;
        Console.WriteLine($"ride: {Bikes.Make(bike).Name}, {seconds:F0} s of riding ({frames} frames), measured {repeats} times: {string.Join(", ", walls.Select(w => $"{seconds / w:F0}x"))} real time");
        Console.WriteLine($"  median {seconds / wall:F0}x real time, {wall / frames * 1e6:F0} µs per frame");
        Console.WriteLine($"  allocated {(double)ridingAllocs / Math.Max(1, ridingFrames):F1} bytes per riding frame on average; {allocatingFrames} of {ridingFrames} riding frames allocated anything");
        Console.WriteLine($"  {allocated} bytes in all, {GC.CollectionCount(0) - gcBefore} gen-0 collections");
        frames *= repeats;
        wall = walls.Sum();
        if (profile) Profile(world, wall, frames);
        if (probe is not null) LevelRideBench.PrintAllocations(probe, world.JitterAllocatedBytes);
        Console.WriteLine($"  rode {distance:F0} m, {(GamePlay.instance!.BackFlip + GamePlay.instance.FrontFlip - flipsBefore) / BikeController.FlipBonus} flips, {_revives - revivesBefore} revives");
        return 0;
    }

    /// <summary>Where the wall time went: the physics step (and Jitter's stages inside it) against the rest of the frame.</summary>
    private static void Profile(PhysicsWorld world, double wall, int frames)
    {
        var step = world.StepTicks / (double)Stopwatch.Frequency;
        Console.WriteLine($"  physics step {step / wall * 100:F0} % of the wall time ({step / frames * 1e6:F0} µs per frame), the rest of the frame {(wall - step) / frames * 1e6:F0} µs");
        var totals = world.StageTotals!;
        Console.WriteLine($"  of which Jitter's stages {totals.Sum() / 1000.0 / frames * 1e6:F1} µs per frame, the layer around them {(step - totals.Sum() / 1000.0) / frames * 1e6:F1} µs");
        PrintStages(totals, frames);
        var data = world.J.RawData;
        Console.WriteLine($"  broad-phase pair set: {world.J.DynamicTree.HashSetInfo}");
        Console.WriteLine($"  {world.J.RigidBodies.Count} bodies ({data.ActiveRigidBodies.Length} active), {data.ActiveContacts.Length} contacts, {data.ActiveConstraints.Length} constraints, {data.ActiveSmallConstraints.Length} small constraints, {world.J.DynamicTree.Proxies.Count} proxies");
    }

    /// <summary>Jitter's stage timings (summed milliseconds) as microseconds per frame.</summary>
    internal static void PrintStages(double[] totals, int frames)
    {
        var names = Enum.GetNames<Jitter2.World.Timings>();
        for (var k = 0; k < names.Length - 1 && k < totals.Length; k++)
            Console.WriteLine($"    {names[k],-18} {totals[k] / 1000.0 / frames * 1e6,7:F1} µs per frame");
    }

    private static int _revives;
    private static float _crashedFor;

    private static void Ride(GameRunner run, double seconds, int bike)
    {
        var end = run.Game.Time.UnscaledTimeD + seconds;
        while (run.Game.Time.UnscaledTimeD < end)
        {
            run.Game.Step(GameRunner.Frame);
            ReviveIfCrashed(run, bike);
        }
    }

    /// <summary>A second and a half after a crash a fresh bike starts a little further on, as a revive would put it.</summary>
    private static void ReviveIfCrashed(GameRunner run, int bike)
    {
        var current = BikeController.Instance;
        if (current is null) return;
        if (!BikeController.crashed && current.body.Position.X < Tiles * TileLength - 200f)
        {
            _crashedFor = 0f;
            return;
        }
        _crashedFor += (float)GameRunner.Frame;
        if (_crashedFor < 1.5f) return;
        _crashedFor = 0f;
        _revives++;
        var x = current.body.Position.X;
        var restart = x > Tiles * TileLength - 200f ? 0f : MathF.Floor(x / TileLength) * TileLength + TileLength - 20f;
        GameObject.Destroy(current.Transform.Root.GameObject);
        var fresh = Bikes.Template(bike).Instantiate(run.Game, new Vector3(restart, 0f, 0f), Quaternion.Identity);
        var chase = SmoothFollow.ins;
        if (chase is not null) chase.target = fresh.GetComponent<BikeController>()!.CamPoint;
    }

    private static void Build(int bike)
    {
        for (var k = 0; k < Tiles; k++)
        {
            var x = k * TileLength;
            Slope(x - 40f, 0f, x + 60f, 0f);
            Slope(x + 60f, 0f, x + 70f, 3.2f);
            Slope(x + 84f, 3f, x + 100f, 0f);
            Slope(x + 100f, 0f, x + 80f + TileLength - 40f, 0f);
        }
        var hud = new GameObject("HUD");
        var nitro = new GameObject("NitroButton");
        nitro.Transform.SetParent(hud.Transform, false);
        nitro.AddComponent<Image>();
        var gauge = new GameObject("BoostFillSlider");
        gauge.Transform.SetParent(hud.Transform, false);
        var slider = gauge.AddComponent<Slider>();
        slider.MaxValue = 2f;
        var play = new GameObject("GamePlay").AddComponent<GamePlay>();
        play.NitroButton = nitro;
        play.BoostFillSlider = slider;
        play.speedTim = 1f;
        var cam = new GameObject("Main Camera");
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 5f, 10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var chase = cam.AddComponent<SmoothFollow>();
        var root = Bikes.Build(Bikes.Make(bike));
        chase.target = root.GetComponent<BikeController>()!.CamPoint;
        new GameObject("Autopilot").AddComponent<Autopilot>();
    }

    private static void Slope(float x0, float y0, float x1, float y1)
    {
        var d = new Vector2(x1 - x0, y1 - y0);
        var angle = MathF.Atan2(d.Y, d.X);
        var normal = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
        var go = new GameObject("Ground") { Tag = Tags.Ground, Layer = PhysicsLayers.Ground };
        go.Transform.SetPositionAndRotation(new Vector3(new Vector2(x0 + x1, y0 + y1) * 0.5f - normal * 0.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        go.AddComponent<BoxCollider>().Size = new Vector3(d.Length(), 1f, 6f);
    }
}
