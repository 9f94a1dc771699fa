/*
 * Run picks the levels, warms up, then rides each level once per bike for the finish times and
 * repeatedly on bike 0 for the speed and allocation figures. Ride does the work: it starts a new
 * headless game with the autopilot on, steps it frame by frame until a panel ends the run or the
 * frame limit is hit, and returns a Result. Run adds the repeated results into a total, while the
 * Options object passed to those rides gathers the probe's bytes. The exit code is 1 if no level
 * matches or a bike misses a finish.
 */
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
/// Every shipped level, ridden by the autopilot in the real gameplay scene (HUD, scenery,
/// checkpoints, the path rides, ads and all) from the start to the completion panel, over and
/// over until the measured rides of a level add up to the asked-for time. Reports, per level, the
/// autopilot's time to the finish on each bike, simulated seconds per wall second and the bytes
/// allocated per frame while the bike is ridden; then the slowest level against Island 1.
/// </summary>
internal sealed class LevelRideBench : IBench
{
    public string Name => "level-ride";
    public string About => "every level ridden start to finish by the autopilot: time to the finish on each bike, speed against real time, allocations per riding frame; the slowest level (SECONDS per level, --level MODE-N, --trace, --profile, --allocations)";

    private const double WarmUpSeconds = 4.0;

    public int Run(string[] args)
    {
        // Only --level takes a value; the other options are plain switches, so a number after them
        // is still read as the seconds.
        var a = new BenchArgs(args, "--level");
        var seconds = a.Number(0, 20.0);
        var profile = a.Has("--profile");
        var trace = a.Has("--trace");
        var only = a.Value("--level");
        // Level names count from 1 and indexes from 0: "1-3" is mode 1, index 2. Mode 3 has a
        // single entry, "3-1".
        var levels = (from mode in new[] { 1, 2, 3 }
                      from index in Enumerable.Range(0, mode == 3 ? 1 : MotoFlip.Levels.LevelLibrary.FilesOf(mode).Count)
                      where only is null || only == $"{mode}-{index + 1}"
                      select (mode, index)).ToList();
        if (levels.Count == 0)
        {
            Console.WriteLine($"level-ride: no level {only} (name one as MODE-N, for instance 1-3)");
            return 1;
        }

        // Warm up on whole rides, long enough on the wall clock for the runtime to recompile the
        // hot code with its profile.
        var warm = Stopwatch.StartNew();
        // At least one whole ride is made, and rides repeat until the wall clock passes the limit;
        // the results are thrown away.
        do Ride(1, 0, 0, new Options());
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds);

        var failed = 0;
        var speeds = new List<(string Name, double Speed)>();
        Console.WriteLine($"level-ride: {levels.Count} levels, each ridden on every bike, then for {seconds:F0} s of game on bike 0");
        Console.WriteLine("  level       finish on bike 0 / 1 / 2     flips   speed      µs/frame  bytes/riding frame");
        foreach (var (mode, index) in levels)
        {
            var name = mode == 3 ? "Arena" : $"{(mode == 1 ? "Island" : "Desert")} {index + 1}";
            var times = new string[MotoFlip.Scenes.Prefabs.Bikes.Count];
            var flips = 0;
            for (var bike = 0; bike < times.Length; bike++)
            {
                var r = Ride(mode, index, bike, new Options { Trace = trace });
                times[bike] = r.Finished ? $"{r.FinishTime,5:F1} s" : "  DNF  ";
                // Flips are reported for bike 0 only, the bike that the speed figures use as well.
                if (bike == 0) flips = r.Flips;
                if (!r.Finished)
                {
                    failed++;
                    Console.WriteLine($"  {name}: bike {bike} did not reach the finish: {r.Story}");
                }
            }
            // One Options per level, shared by its repeated rides, so the probe and JitterBytes
            // cover all of them and start afresh at the next level.
            var options = new Options
            {
                Profile = profile,
                Bodies = a.Has("--bodies"),
                Probe = a.Has("--allocations") ? new AllocationProbe() : null,
            };
            var total = new Result();
            // The target is in simulated time: 20 s is 1,200 frames. Rides are never cut short to
            // meet it, so the total usually overshoots.
            while (total.Frames < seconds * 60.0)
            {
                var r = Ride(mode, index, 0, options);
                total.Add(r);
                // The failed ride's frames are already in the total; stopping here avoids
                // repeating a ride that does not finish.
                if (!r.Finished) break;
            }
            // Simulated seconds per wall second: 1,200 frames ridden in 0.1 s give 20 / 0.1 =
            // 200x.
            var speed = total.Frames / 60.0 / total.Wall;
            speeds.Add((name, speed));
            // Math.Max guards the division when no frame counted as riding.
            Console.WriteLine($"  {name,-10}  {string.Join(" / ", times)}   {flips,3}   {speed,5:F0}x   {total.Wall / total.Frames * 1e6,8:F0}  {(double)total.RidingBytes / Math.Max(1, total.RidingFrames),8:F1}");
            if (options.Probe is not null) PrintAllocations(options.Probe, options.JitterBytes);
            if (profile)
            {
                // StepTicks are Stopwatch ticks, hence the division by its frequency to get
                // seconds; JitterMs is in milliseconds and is converted separately below.
                var step = total.StepTicks / (double)Stopwatch.Frequency;
                Console.WriteLine($"    physics step {step / total.Wall * 100:F0} % of the wall time ({step / total.Frames * 1e6:F0} µs per frame), Jitter's stages {total.JitterMs / 1000.0 / total.Frames * 1e6:F1} µs of it");
                RideBench.PrintStages(total.Stages, total.Frames);
                Console.WriteLine($"    {total.Bodies} bodies ({total.Active} awake), {total.Proxies} broad-phase proxies, pair set {total.PairSet}");
            }
        }
        var slowest = speeds.MinBy(x => x.Speed);
        // When --level leaves Island 1 out, this is the default tuple with a null Name, and the
        // comparison is dropped from the line.
        var island1 = speeds.FirstOrDefault(x => x.Name == "Island 1");
        Console.WriteLine($"level-ride: slowest {slowest.Name} at {slowest.Speed:F0}x real time" +
                          (island1.Name is null ? "" : $", {slowest.Speed / island1.Speed * 100:F0} % of Island 1's {island1.Speed:F0}x"));
        if (failed > 0)
        {
            Console.WriteLine($"level-ride: {failed} rides did not reach the finish");
            return 1;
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
        // Only the twenty largest hooks are printed, so these lines need not add up to the stage
        // figures.
        foreach (var ((type, hook), bytes) in probe.Hooks.OrderByDescending(kv => kv.Value).Take(20)) Console.WriteLine($"    {bytes,10} B  {type.Name}.{hook}");
    }

    /// <summary>
    /// Serves both as the record of one ride and as the running total over several.
    /// </summary>
    private sealed class Result
    {
        public int Rides, Frames, RidingFrames, AllocatingFrames;
        public long RidingBytes, StepTicks;
        public double Wall, JitterMs;
        /// <summary>
        /// Must be as long as the StageTotals array that Ride gives the physics world, because Add
        /// walks both by index.
        /// </summary>
        public double[] Stages = new double[16];
        public bool Finished;
        /// <summary>
        /// NaN stands for "not reached yet"; Ride tests for it so that the time is set just once.
        /// </summary>
        public double FinishTime = double.NaN;
        public int Flips;
        public string Story = "";
        public int Bodies, Proxies, Active;
        public string PairSet = "";

        /// <summary>
        /// Counters and times are summed, while the body, proxy and pair-set figures are those of
        /// the last ride added. Finished, FinishTime, Flips and Story are not carried over and must
        /// be read from the single ride.
        /// </summary>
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
        public bool Profile, Bodies, Trace;
        public AllocationProbe? Probe;
        public long JitterBytes;
    }

    /// <summary>
    /// Rides one level once. The runner is disposed on return, so everything taken from the physics
    /// world is copied into the Result or printed before then.
    /// </summary>
    private static Result Ride(int mode, int level, int bike, Options options)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, Switches = [CommandLine.Autopilot] });
        SceneList.RegisterAll(runner.Game);
        var prefs = runner.Game.Prefs;
        prefs.SetInt(Keys.Mode, mode);
        // The level goes under the mode's own key, or under LevelMode3 when LevelOfMode returns
        // null. Mode, level and bike are all stored before the scene starts.
        prefs.SetInt(Keys.LevelOfMode(mode) ?? Keys.LevelMode3, level);
        prefs.SetInt(Keys.Bike, bike);
        var scene = runner.Start(mode switch { 1 => SceneList.GamePlay1, 2 => SceneList.GamePlay2, _ => SceneList.GamePlay3 });
        var world = PhysicsWorld.Of(scene)!;
        // StageTotals is set only for profiling; otherwise a null there leaves the Result with its
        // own zeroed stages.
        if (options.Profile) world.StageTotals = new double[16];
        var run = GamePlay.instance!;
        var r = new Result();
        // Building the scene leaves garbage behind (textures, clips, meshes): collect it now so a
        // collection does not land in the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (options.Probe is not null)
        {
            // The probe is attached after the scene is built, so allocations made while building
            // it are not counted.
            runner.Game.AllocationProbe = options.Probe;
            world.CountJitterAllocations = true;
        }
        var sw = Stopwatch.StartNew();
        // The limit is 7,200 frames, two minutes of game; a ride that reaches it comes back
        // unfinished.
        while (r.Frames < 120 * 60)
        {
            var riding = BikeController.isControllable && !BikeController.crash;
            var before = GC.GetAllocatedBytesForCurrentThread();
            runner.Game.Step(GameRunner.Frame);
            r.Frames++;
            // Control is checked before and after the step, so a frame in which the rider gains or
            // loses control, or crashes, is left out of the riding bytes.
            if (riding && BikeController.isControllable && !BikeController.crash)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                r.RidingBytes += bytes;
                r.RidingFrames++;
                if (bytes > 0) r.AllocatingFrames++;
            }
            // Takes the first frame on which CanComplete is false and the bike has not crashed:
            // frame 1,500 gives 25.0 s. The ride goes on until the completion panel shows, so this
            // time can be earlier than the end of the ride.
            if (double.IsNaN(r.FinishTime) && !run.CanComplete && !BikeController.crashed) r.FinishTime = r.Frames / 60.0;
            // Every 30th frame is two lines per simulated second. Console output falls inside the
            // timed loop, so tracing slows the ride; the measured repeats leave it off.
            if (options.Trace && r.Frames % 30 == 0 && BikeController.Instance is { } b)
                Console.WriteLine($"    {r.Frames / 60.0,5:F1} s  x {b.body.Position.X,6:F1}  y {b.body.Position.Y,5:F1}  vx {b.body.Velocity.X,5:F1}  pitch {b.Pitch,5:F0}");
            if (run.LevelCompletePannel is { ActiveSelf: true })
            {
                r.Finished = true;
                break;
            }
            // Either panel ends the ride with Finished still false, which Run reports as DNF.
            if (run.LevelFailPannel is { ActiveSelf: true } || run.RetrivePannel is { ActiveSelf: true }) break;
        }
        sw.Stop();
        // Integer division drops the remainder: counters adding up to 95 give 3.
        r.Flips = (run.FrontFlip + run.BackFlip) / 30;
        var at = BikeController.Instance?.body.Position;
        // If there is no bike instance, the position is null and its numbers print as blanks.
        r.Story = $"ended at x = {at?.X:F0}, y = {at?.Y:F1} after {r.Frames / 60.0:F1} s{(BikeController.crashed ? ", crashed" : "")}";
        r.Wall = sw.Elapsed.TotalSeconds;
        r.StepTicks = world.StepTicks;
        // Added rather than assigned, since the same Options may serve several rides.
        options.JitterBytes += world.JitterAllocatedBytes;
        if (world.StageTotals is { } totals)
        {
            // The stage array belongs to this ride's world, so the Result can keep it without
            // copying; Add then sums it into the total.
            r.JitterMs = totals.Sum();
            r.Stages = totals;
        }
        r.Active = world.J.RawData.ActiveRigidBodies.Length;
        r.Bodies = world.J.RigidBodies.Count;
        if (options.Bodies)
        {
            foreach (var b in world.J.RigidBodies)
            {
                // A body's tag is either its Rigidbody or, for scenery without one, the Collider
                // it was made from; the latter is listed as static.
                var name = b.Tag switch { Rigidbody rb => rb.GameObject.Name, Collider c => "static " + c.GameObject.Name, _ => "?" };
                // Sleeping static bodies are skipped here to keep the list short; the line after
                // the loop counts all static bodies.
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
