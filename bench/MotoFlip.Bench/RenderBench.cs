/*
 * Times the processor work of a frame with no window: one game step followed by one preparation of
 * the world for drawing at 1280 by 720. Run calls Measure once per scene, passing a callback that
 * starts the scene and returns the transform to move, or null when nothing is to be moved. Measure
 * runs that callback first, then times one preparation alone, warms up, and takes its samples.
 * Warm-up and sampling both go through Frame, so they do the same work, and the frame index drives
 * the motion.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Scenes.Scenery;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Bench;

/// <summary>
/// The CPU side of drawing the world, headless: each frame runs the game (particles, animators,
/// audio bookkeeping) and prepares what the camera sees (culling, static batches, sorting,
/// particle quads). Two scenes: the island check scene, and a long level of a few hundred static
/// pieces with a moving bike of 40 parts, its effects and sounds. Reports the median and p99 time
/// per frame, the draw calls a frame needs, and the bytes allocated per frame in steady state
/// (the goal is zero). Pass a frame count to change the default of 5,000.
/// </summary>
internal sealed class RenderBench : IBench
{
    public string Name => "render";
    public string About => "headless frame + world preparation (island scene, 600-piece level): time, draw calls, allocations";

    public int Run(string[] args)
    {
        // The count must be at least 1, because the report indexes into the sorted times; text
        // that is not a whole number throws here.
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5_000;
        Measure("island check scene", frames, run =>
        {
            new MotoFlip.MotoFlipGame().Setup(run.Game, new HostOptions());
            run.Start(Scenes.Galleries.RenderGallery.Name);
            return null;
        });
        Measure("level of 600 static pieces, moving bike", frames, run =>
        {
            // The start callback assigns this, so it must have run by the time Start returns.
            Transform bike = null!;
            run.Start(_ => bike = BuildLevel());
            return bike;
        });
        return 0;
    }

    private static void Measure(string title, int frames, Func<GameRunner, Transform?> setUp)
    {
        using var run = new GameRunner(new GameSettings { EchoLogToConsole = false, Headless = true });
        var bike = setUp(run);
        var world = RenderWorld.Of(run.Game);
        var sw = Stopwatch.StartNew();
        // Timed apart from the loop because this first call carries the one-off merging of static
        // batches, which would distort the per-frame figures.
        var first = world.Prepare(1280, 720);
        var firstMs = sw.Elapsed.TotalMilliseconds;
        // Warm up long enough for the JIT to settle (its tiering allocates), lists to grow and particles to peak.
        for (var i = 0; i < 3000; i++) Frame(run, world, bike, i);
        // Allocated before the byte counter is read, so the sample array does not count against
        // the frames.
        var times = new double[frames];
        // This counter covers the current thread alone; allocations made on other threads do not
        // show in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            // The index carries on from the 3000 warm-up frames, so the bike continues its path
            // without a jump.
            Frame(run, world, bike, 3000 + i);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        // Read before the extra preparation, the sort and the printing below, which may allocate
        // themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The counts printed below describe this one view, taken where the last frame left the
        // camera, not an average over the run.
        var f = world.Prepare(1280, 720)!;
        Array.Sort(times);
        Console.WriteLine($"render: {title}, {frames} frames");
        Console.WriteLine($"  first preparation (static batches merged): {firstMs:F1} ms; {world.StaticRendererCount} static renderers in {world.StaticBatchCount} batches, {world.DynamicRendererCount} drawn on their own, {world.ParticleSystemCount} particle systems");
        Console.WriteLine($"  a frame: {f.DrawCalls} draw calls ({f.OpaqueCount} solid, {f.TransparentCount} see-through), {f.TriangleCount} triangles, {f.CulledCount} culled, {f.ShadowCasterCount} shadow casters");
        // The times are sorted ascending, so with 5,000 frames the median is entry 2500, p99 is
        // entry 4950 and the maximum is entry 4999.
        Console.WriteLine($"  median {times[frames / 2]:F1} µs, p99 {times[(int)(frames * 0.99)]:F1} µs, max {times[^1]:F1} µs per frame (game step + preparation)");
        Console.WriteLine($"  allocated {allocated} bytes in all, {(double)allocated / frames:F2} bytes per frame");
        _ = first;
    }

    private static void Frame(GameRunner run, RenderWorld world, Transform? bike, int i)
    {
        if (bike is not null)
        {
            // Ride along the level and back, nose up and down.
            var x = 150f + 140f * MathF.Sin(i * 0.002f);
            // x swings between 10 and 290, inside the 300 m level, and one trip there and back
            // takes about 3,140 frames. Height stays within 1.5 to 2.5 and the tilt within 0.3
            // radians either way.
            bike.SetPositionAndRotation(new Vector3(x, 2f + 0.5f * MathF.Sin(i * 0.05f), 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f * MathF.Sin(i * 0.03f)));
            var cam = world.ActiveCamera!.Transform;
            // Only the position follows, 3 units ahead of the bike; the rotation stays as
            // BuildLevel set it. The pose is set before the step, so step and preparation both see
            // it.
            cam.Position = new Vector3(x + 3f, 4f, 12f);
        }
        run.Game.Step(GameRunner.Frame);
        world.Prepare(1280, 720);
    }

    /// <summary>A 300 m level: ground strips, ramps, crates, rocks, palms and posts, all static, in five materials.</summary>
    private static Transform BuildLevel()
    {
        var env = SceneEnvironment.Current;
        env.Skybox = ThemeSkies.Island();
        var camObj = new GameObject("Camera");
        camObj.Transform.Position = new Vector3(3, 4, 12);
        camObj.Transform.LookAt(new Vector3(0, 1, 0));
        camObj.AddComponent<Camera>();
        camObj.AddComponent<AudioListener>();

        // The order matters: pieces pick their material by index further down.
        Material[] mats =
        [
            Material.CreateLit("Sand", Color.FromHex("#F2D49B"), ProceduralTextures.Speckle(Color.White, Color.Gray)),
            Material.CreateLit("Wood", Color.FromHex("#C98B4B"), ProceduralTextures.Planks(Color.White, Color.Gray)),
            Material.CreateLit("Rock", Color.FromHex("#8C8F99")),
            Material.CreateLit("Palm", Color.FromHex("#2E9E4F")),
            Material.CreateLit("Crate", Color.White, ProceduralTextures.Stripes(Color.FromHex("#D7263D"), Color.FromHex("#FFD23F"), 3, 45f)),
        ];
        // Each mesh is built once and shared by the pieces that use it.
        var strip = Primitives.GroundStrip([new(0, 0), new(2, 0.3f), new(4, 0.1f), new(6, 0.4f), new(8, 0)], -3f, 6f);
        var ramp = Primitives.Extrude(Primitives.RampProfile(4, 1.5f, 0.8f), 3f);
        var box = Primitives.Box(Vector3.One);
        var rock = Primitives.Rock(0.8f, 3);
        var trunk = Primitives.Tube([new(0, 0, 0), new(0.5f, 3, 0), new(1.2f, 6, 0)], [0.3f, 0.2f, 0.15f]);
        var level = new GameObject("Level");
        for (var i = 0; i < 600; i++)
        {
            // Six kinds take turns, 100 pieces of each. Piece 9, for example, is kind 3: a rock at
            // x 4.5 and z -10, since 9 % 5 is 4.
            var kind = i % 6;
            var go = new GameObject("Piece " + i);
            go.Transform.SetParent(level.Transform, false);
            var x = i * 0.5f;
            go.Transform.LocalPosition = kind switch
            {
                0 => new Vector3(x, 0, 0),
                1 => new Vector3(x, 0, -1),
                2 => new Vector3(x, 0.5f, 2),
                3 => new Vector3(x, 0, -6 - (i % 5)),
                4 => new Vector3(x, 0, -9),
                _ => new Vector3(x, 0.5f, -2),
            };
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = kind switch { 0 => strip, 1 => ramp, 2 => box, 3 => rock, 4 => trunk, _ => box };
            // Kinds 2 and 5 share the box mesh but differ in material, crate against wood.
            r.Material = mats[kind switch { 0 => 0, 1 => 1, 2 => 4, 3 => 2, 4 => 3, _ => 1 }];
        }
        // Called once the loop has parented all the pieces, so the whole tree is there to be
        // marked. The bike is built outside this tree because it moves.
        StaticBatching.MarkStatic(level);

        var bike = new GameObject("Bike");
        var paint = Material.CreateLit("Bike", Color.FromHex("#D7263D"));
        var tyre = Primitives.Torus(0.28f, 0.085f, 24, 8);
        for (var i = 0; i < 40; i++)
        {
            var part = new GameObject("Part " + i);
            part.Transform.SetParent(bike.Transform, false);
            // Spreads the parts over x -0.8 to 0.76, y 0.3 to 0.48 and three z layers 0.1 apart.
            part.Transform.LocalPosition = new Vector3(-0.8f + 0.04f * i, 0.3f + 0.02f * (i % 10), (i % 3 - 1) * 0.1f);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = i % 4 == 0 ? tyre : box;
            r.Material = paint;
            part.Transform.LocalScale = new Vector3(0.2f);
        }
        var dust = new GameObject("Dust");
        dust.Transform.SetParent(bike.Transform, false);
        ParticlePresets.Add(dust, ParticlePresets.Dust());
        var flame = new GameObject("Flame");
        flame.Transform.SetParent(bike.Transform, false);
        ParticlePresets.Add(flame, ParticlePresets.Flame(), ParticleMaterials.Glow);
        var engine = bike.AddComponent<AudioSource>();
        engine.Clip = ClipLibrary.EngineLoop;
        engine.Loop = true;
        engine.Rolloff = AudioRolloff.Linear;
        for (var i = 0; i < 3; i++)
        {
            var confetti = new GameObject("Confetti " + i);
            // Placed at x 60, 160 and 260 and not parented to the bike, so the moving camera
            // approaches and leaves them.
            confetti.Transform.Position = new Vector3(60 + i * 100, 4, 0);
            var settings = ParticlePresets.Confetti();
            // Looping keeps the confetti emitting through warm-up and measurement.
            settings.Looping = true;
            ParticlePresets.Add(confetti, settings, ParticleMaterials.Pieces);
        }
        return bike.Transform;
    }
}
