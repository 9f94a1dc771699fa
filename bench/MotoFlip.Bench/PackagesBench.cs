/*
 * Finds what movers, tweens and a turntable add to a frame by measuring the same loop twice, once
 * with an empty scene and once with the scene Build fills, and subtracting. Measure owns a
 * separate headless runner for each case, warms it up, then reads time and allocated bytes over
 * the same number of frames. Build derives its settings from the object index alone, so a given
 * count produces the same scene on another run.
 */
using System.Diagnostics;
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Packages;

namespace MotoFlip.Bench;

/// <summary>
/// Frame cost and garbage of the path mover, the tween player and the camera turntable: a busy
/// level's worth of props on looping paths, rides that end and restart (the bike's path rides),
/// ever-looping tweens, replayed tween players and one showroom turntable, against the same
/// frame loop with an empty scene.
/// </summary>
internal sealed class PackagesBench : IBench
{
    public string Name => "packages";
    public string About => "path movers, tweens and the turntable: µs and bytes allocated per frame";

    public int Run(string[] args)
    {
        // A missing or unreadable count falls back to 200.
        var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        const int warmup = 120;
        const int frames = 6000;

        var (emptyUs, emptyBytes) = Measure(_ => { }, warmup, frames);
        var (busyUs, busyBytes) = Measure(_ => Build(count), warmup, frames);

        Console.WriteLine($"objects: {count} movers, {count} tweens, {count / 10} players, 1 turntable; {frames} frames of 1/60 s");
        Console.WriteLine($"empty scene : {emptyUs,8:0.0} µs/frame, {emptyBytes,8:0.00} bytes/frame");
        Console.WriteLine($"with packages: {busyUs,8:0.0} µs/frame, {busyBytes,8:0.00} bytes/frame");
        Console.WriteLine($"packages add: {busyUs - emptyUs,8:0.0} µs/frame, {busyBytes - emptyBytes,8:0.00} bytes/frame");
        // The limit is an average: 0.5 bytes over 6000 frames lets about 3000 bytes in total pass,
        // so a rare one-off allocation does not fail the run but a steady one does.
        return busyBytes - emptyBytes > 0.5 ? 1 : 0;
    }

    private static (double Us, double Bytes) Measure(Action<Scene> build, int warmup, int frames)
    {
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        runner.Start(build);
        runner.Frames(warmup);
        // Collecting here keeps garbage left by the build and warm-up from being collected inside
        // the timed span. The byte counter is per thread, so it sees what this thread allocates.
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        runner.Frames(frames);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (runner.Game.Log.ErrorCount > 0) Console.WriteLine($"log has {runner.Game.Log.ErrorCount} errors");
        return (watch.Elapsed.TotalMicroseconds / frames, (double)allocated / frames);
    }

    private static void Build(int count)
    {
        var ease = Enum.GetValues<EaseType>();
        // The remainders of i mix the settings. For i = 3 the path is linear and closed, the speed
        // is 4 + 3 = 7, and the ride is one of those that end and restart.
        for (var i = 0; i < count; i++)
        {
            var pathObj = new GameObject($"Path{i}");
            var path = pathObj.AddComponent<WaypointPath>();
            path.Shape = i % 2 == 0 ? PathShape.Curved : PathShape.Linear;
            path.Closed = i % 3 == 0;
            for (var k = 0; k < 6; k++) path.Points.Add(new Vector3(k * 3f, MathF.Sin(k + i) * 2f, (k % 2) * 1.5f));

            var rider = new GameObject($"Rider{i}");
            var mover = rider.AddComponent<PathMover>();
            mover.Path = path;
            mover.PlayOnStart = true;
            mover.Speed = 4f + i % 5;
            mover.Ease = ease[i % ease.Length];
            mover.Orientation = (PathOrientation)(i % 3);
            if (i % 4 == 3)
            {
                // A ride that ends, hands its rider back and starts again next time round.
                mover.BikeCheck1 = true;
                // Restarting from the end event keeps the ride going for the whole measurement, so
                // the cost of ending and starting stays in the figures.
                mover.PathEnded += (m, p) => m.StartMoving(p);
            }
            else mover.Loop = i % 2 == 0 ? PathLoop.Loop : PathLoop.PingPong;

            var prop = new GameObject($"Prop{i}");
            var tween = prop.AddComponent<TweenAnimation>();
            tween.Kind = (TweenKind)(i % 3);
            tween.Relative = i % 2 == 0;
            tween.To = new Vector3(1, 90, 0.5f);
            // Durations run from 0.5 s to 0.5 + 6 × 0.25 = 2 s, which spreads the loop turns over
            // different frames.
            tween.Duration = 0.5f + i % 7 * 0.25f;
            tween.Loops = -1;
            tween.LoopType = TweenLoopType.Yoyo;
            tween.Ease = ease[(i * 7) % ease.Length];
            tween.AutoPlay = true;

            if (i % 10 == 0)
            {
                var pop = new GameObject($"Pop{i}");
                var player = pop.AddComponent<TweenPlayer>();
                var once = pop.AddComponent<TweenAnimation>();
                once.Id = "pop";
                once.Kind = TweenKind.Scale;
                once.UseFrom = true;
                once.From = Vector3.One;
                once.To = new Vector3(1.3f, 1.3f, 1.3f);
                once.Duration = 0.4f;
                // Playing the same Id again on completion makes an endless replay; UseFrom lets
                // each one start from scale 1 instead of the 1.3 just reached.
                player.OnComplete += p => p.Play("pop");
                player.PlayOnStart = true;
            }
        }

        var centre = new GameObject("Showroom");
        var camera = new GameObject("MainCamera");
        camera.Transform.Position = new Vector3(0, 2, 6);
        camera.Transform.LookAt(Vector3.Zero);
        var turntable = camera.AddComponent<CameraTurntable>();
        turntable.Center = centre.Transform;
        turntable.Speed = 20f;
    }
}
