/*
 * Benchmarks level files in a headless game. Run takes the files from the arguments or the level
 * library and adds up what Measure returns for them. Measure starts a fresh runner, builds the
 * level repeatedly inside the start callback, then switches on just the first copy, so physics and
 * drawing are measured on a single live level. The order matters from there: waking, collider sync
 * and the first frame share one stopwatch, the frame timing follows, and the camera walk reads the
 * draw counts last.
 */
using System.Diagnostics;
using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Bench;

/// <summary>
/// What a shipped level costs: reading and building it (the gameplay scene builds all its levels
/// while it loads), switching it on (bodies and renderers join their worlds), the physics step
/// with it live, and the draw calls and triangles seen from the chase camera along the track.
/// </summary>
internal sealed class LevelsBench : IBench
{
    public string Name => "levels";
    public string About => "shipped levels: build and switch-on time, physics step, draw calls along the track";

    public int Run(string[] args)
    {
        var bad = 0;
        var files = args.Length > 0 ? args : [.. LevelLibrary.Island.Concat(LevelLibrary.Desert)];
        // The first level switched on in a process pays for compiling the physics and lifecycle
        // paths (about 60 ms): one pass unmeasured, so the figures are those of a loaded game.
        Measure(files[0], quiet: true);
        foreach (var file in files)
            bad += Measure(file, quiet: false);
        return bad;
    }

    private static int Measure(string file, bool quiet)
    {
        // The loop below runs from 0 to 20, which is 21 builds; the cold one is left out of the
        // sums, so dividing them by 20 gives the mean of the warm ones.
        const int builds = 20;
        using var runner = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true, KeepLogInMemory = true });
        Camera camera = null!;
        var roots = new List<GameObject>();
        LevelFile level = null!;
        double loadMs = 0, buildMs = 0;
        runner.Start(_ =>
        {
            var o = new GameObject("Camera");
            camera = o.AddComponent<Camera>();
            camera.FarClipPlane = 900f;
            // One cold build (first use of the theme's textures), then warm ones.
            for (var i = 0; i <= builds; i++)
            {
                var w = Stopwatch.StartNew();
                level = LevelFile.Load(Path.Combine(LevelLibrary.Folder, file));
                // One stopwatch covers both stages: the reading time is taken midway, and what the
                // total adds to it is the build time.
                var read = w.Elapsed.TotalMilliseconds;
                var root = LevelBuilder.Build(level);
                if (i == 0)
                {
                    if (!quiet) Console.WriteLine($"{file}: first build in this process (its theme's textures made if new) {w.Elapsed.TotalMilliseconds:0.0} ms");
                    roots.Add(root);
                    continue;
                }
                loadMs += read;
                buildMs += w.Elapsed.TotalMilliseconds - read;
                roots.Add(root);
            }
        });
        var objects = CountObjects(roots[0]);
        var watch = Stopwatch.StartNew();
        roots[0].SetActive(true);
        var awake = watch.Elapsed.TotalMilliseconds;
        PhysicsWorld.Of(runner.Game.Scenes.Active)!.Sync();
        // The stopwatch keeps running through the stages, so the waking time is subtracted here,
        // while switchOn below keeps the whole span including the first frame.
        var colliders = watch.Elapsed.TotalMilliseconds - awake;
        runner.Frames(1);
        var switchOn = watch.Elapsed.TotalMilliseconds;

        var physics = PhysicsWorld.Of(runner.Game.Scenes.Active)!;
        // Thirty frames pass untimed so the first moments after the switch-on stay out of the
        // 600-frame mean.
        runner.Frames(30);
        var stepWatch = Stopwatch.StartNew();
        const int stepFrames = 600;
        runner.Frames(stepFrames);
        var frameUs = stepWatch.Elapsed.TotalMicroseconds / stepFrames;

        var world = RenderWorld.Of(runner.Game);
        var surface = new TrackSurface(level.Pieces);
        var finish = roots[0].GetComponent<LevelInfo>()!.Finish.Transform.Position.X;
        int worst = 0, samples = 0, total = 0, worstTriangles = 0;
        for (var x = level.Start.X; x < finish; x += 10f)
        {
            // Where the surface gives no height, the camera is placed as if the ground were at 0.
            var y = surface.HeightAt(x) ?? 0f;
            camera.Transform.Position = new Vector3(x, y + 5f, 10f);
            camera.Transform.LookAt(new Vector3(x + 2f, y + 1f, 0f));
            var frame = world.Prepare(1280, 720)!;
            worst = Math.Max(worst, frame.DrawCalls);
            worstTriangles = Math.Max(worstTriangles, frame.TriangleCount);
            total += frame.DrawCalls;
            samples++;
        }
        if (quiet) return 0;
        Console.WriteLine($"{file}: {level.Pieces.Count} pieces, {objects} objects; read {loadMs / builds:0.00} ms, build {buildMs / builds:0.0} ms, switch on {switchOn:0.0} ms ({awake:0.0} ms waking the objects, {colliders:0.0} ms putting colliders in the world, the rest the first frame)");
        Console.WriteLine($"{file}: {physics.StaticCount} static colliders; a frame with the level live {frameUs:0.0} µs (physics and components, no bike)");
        Console.WriteLine($"{file}: {world.StaticRendererCount} static renderers in {world.StaticBatchCount} batches, {world.DynamicRendererCount} drawn on their own");
        Console.WriteLine($"{file}: draw calls from the chase camera along the track: {total / (double)samples:0.0} on average, {worst} at most; up to {worstTriangles} triangles");
        // An error in the game's log makes this 1, so Run's result counts the measured files that
        // logged errors; the quiet pass has already returned 0.
        return runner.Game.Log.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// Counts the object itself plus its descendants by recursion: a root with two childless
    /// children gives 1 + 1 + 1 = 3.
    /// </summary>
    private static int CountObjects(GameObject o)
    {
        var n = 1;
        foreach (var c in o.Transform.Children) n += CountObjects(c.GameObject);
        return n;
    }
}
