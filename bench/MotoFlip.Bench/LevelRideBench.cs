using System.Diagnostics;
using System.Globalization;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;
using MotoFlip.Scenes;

namespace MotoFlip.Bench;

/// <summary>
/// The shipped first level of a mode, ridden by the autopilot in the real gameplay scene (HUD,
/// scenery, checkpoints, the path ride, ads and all) from the start to the completion panel, over
/// and over until the measured rides add up to the asked-for time. Reports simulated seconds per
/// wall second and the bytes allocated per frame while the bike is ridden.
/// </summary>
internal sealed class LevelRideBench : IBench
{
    public string Name => "level-ride";
    public string About => "the first Island (or, with 2, Desert) level ridden start to finish by the autopilot: speed against real time, allocations per riding frame (--profile, --allocations)";

    private const double WarmUpSeconds = 4.0;

    public int Run(string[] args)
    {
        var a = new BenchArgs(args);
        var seconds = a.Number(0, 60.0);
        var mode = a.Whole(1, 1);
        var profile = a.Has("--profile");

        // Warm up on whole rides, long enough on the wall clock for the runtime to recompile the
        // hot code with its profile.
        var warm = Stopwatch.StartNew();
        do Ride(mode, new Options());
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds);

        var options = new Options
        {
            Profile = profile,
            Bodies = a.Has("--bodies"),
            Probe = a.Has("--allocations") ? new AllocationProbe() : null,
        };
        var total = new Result();
        while (total.Frames < seconds * 60.0)
        {
            var r = Ride(mode, options);
            if (!r.Finished)
            {
                Console.WriteLine("level-ride: the autopilot did not reach the finish");
                return 1;
            }
            total.Add(r);
        }
        var simulated = total.Frames / 60.0;
        Console.WriteLine($"level-ride: mode {mode} level 1, {total.Rides} rides, {simulated:F0} s of game ({total.Frames} frames) in {total.Wall:F2} s of wall time");
        Console.WriteLine($"  {simulated / total.Wall:F0}x real time, {total.Wall / total.Frames * 1e6:F0} µs per frame");
        Console.WriteLine($"  allocated {(double)total.RidingBytes / Math.Max(1, total.RidingFrames):F1} bytes per riding frame on average; {total.AllocatingFrames} of {total.RidingFrames} riding frames allocated anything");
        if (options.Probe is not null) PrintAllocations(options.Probe, options.JitterBytes);
        if (profile)
        {
            var step = total.StepTicks / (double)Stopwatch.Frequency;
            Console.WriteLine($"  physics step {step / total.Wall * 100:F0} % of the wall time ({step / total.Frames * 1e6:F0} µs per frame), Jitter's stages {total.JitterMs / 1000.0 / total.Frames * 1e6:F1} µs of it");
            RideBench.PrintStages(total.Stages, total.Frames);
            Console.WriteLine($"  {total.Bodies} bodies ({total.Active} awake), {total.Proxies} broad-phase proxies, pair set {total.PairSet}");
        }
        return 0;
    }

    /// <summary>What the allocation probe found: by stage of the frame, then by component hook.</summary>
    internal static void PrintAllocations(AllocationProbe probe, long jitterBytes)
    {
        Console.WriteLine("  allocations by stage (every measured frame):");
        foreach (var (stage, bytes) in probe.Stages.OrderByDescending(kv => kv.Value)) Console.WriteLine($"    {bytes,10} B  {stage}");
        Console.WriteLine($"    of the physics step, {jitterBytes} B inside Jitter's own step");
        Console.WriteLine("  by hook:");
        foreach (var ((type, hook), bytes) in probe.Hooks.OrderByDescending(kv => kv.Value).Take(20)) Console.WriteLine($"    {bytes,10} B  {type.Name}.{hook}");
    }

    private sealed class Result
    {
        public int Rides, Frames, RidingFrames, AllocatingFrames;
        public long RidingBytes, StepTicks;
        public double Wall, JitterMs;
        public double[] Stages = new double[16];
        public bool Finished;
        public int Bodies, Proxies, Active;
        public string PairSet = "";

        public void Add(Result r)
        {
            Rides++;
            Frames += r.Frames;
            RidingFrames += r.RidingFrames;
            AllocatingFrames += r.AllocatingFrames;
            RidingBytes += r.RidingBytes;
            StepTicks += r.StepTicks;
            Wall += r.Wall;
            JitterMs += r.JitterMs;
            for (var k = 0; k < Stages.Length; k++) Stages[k] += r.Stages[k];
            (Bodies, Proxies, PairSet, Active) = (r.Bodies, r.Proxies, r.PairSet, r.Active);
        }
    }

    /// <summary>What a ride measures besides time; the probe and Jitter's bytes add up over the rides.</summary>
    private sealed class Options
    {
        public bool Profile, Bodies;
        public AllocationProbe? Probe;
        public long JitterBytes;
    }

    private static Result Ride(int mode, Options options)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, Switches = [CommandLine.Autopilot] });
        SceneList.RegisterAll(runner.Game);
        var prefs = runner.Game.Prefs;
        prefs.SetInt(Keys.Mode, mode);
        prefs.SetInt(Keys.LevelOfMode(mode) ?? Keys.LevelMode3, 0);
        var scene = runner.Start(mode == 2 ? SceneList.GamePlay2 : SceneList.GamePlay1);
        var world = PhysicsWorld.Of(scene)!;
        if (options.Profile) world.StageTotals = new double[16];
        var run = GamePlay.instance!;
        var r = new Result();
        // Building the scene leaves garbage behind (textures, clips, meshes): collect it now so a
        // collection does not land in the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (options.Probe is not null)
        {
            runner.Game.AllocationProbe = options.Probe;
            world.CountJitterAllocations = true;
        }
        var sw = Stopwatch.StartNew();
        while (r.Frames < 120 * 60)
        {
            var riding = BikeController.isControllable && !BikeController.crash;
            var before = GC.GetAllocatedBytesForCurrentThread();
            runner.Game.Step(GameRunner.Frame);
            r.Frames++;
            if (riding && BikeController.isControllable && !BikeController.crash)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                r.RidingBytes += bytes;
                r.RidingFrames++;
                if (bytes > 0) r.AllocatingFrames++;
            }
            if (run.LevelCompletePannel is { ActiveSelf: true })
            {
                r.Finished = true;
                break;
            }
        }
        sw.Stop();
        r.Wall = sw.Elapsed.TotalSeconds;
        r.StepTicks = world.StepTicks;
        options.JitterBytes += world.JitterAllocatedBytes;
        if (world.StageTotals is { } totals)
        {
            r.JitterMs = totals.Sum();
            r.Stages = totals;
        }
        r.Active = world.J.RawData.ActiveRigidBodies.Length;
        r.Bodies = world.J.RigidBodies.Count;
        if (options.Bodies)
        {
            foreach (var b in world.J.RigidBodies)
            {
                var name = b.Tag switch { Rigidbody rb => rb.GameObject.Name, Collider c => "static " + c.GameObject.Name, _ => "?" };
                if (b.MotionType == Jitter2.Dynamics.MotionType.Static && !b.IsActive) continue;
                Console.WriteLine($"    {name,-30} {b.MotionType,-9} active={b.IsActive} ccd={b.EnableCcd} shapes={b.Shapes.Count} v={b.Velocity.Length():F1}");
            }
            var statics = world.J.RigidBodies.Count(b => b.MotionType == Jitter2.Dynamics.MotionType.Static);
            Console.WriteLine($"    {statics} static bodies, {world.J.RigidBodies.Where(b => b.MotionType == Jitter2.Dynamics.MotionType.Static).Sum(b => b.Shapes.Count)} static shapes");
        }
        r.Proxies = world.J.DynamicTree.Proxies.Count;
        r.PairSet = world.J.DynamicTree.HashSetInfo.ToString();
        return r;
    }
}
