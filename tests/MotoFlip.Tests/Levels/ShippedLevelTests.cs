using System.Numerics;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Tests.Levels;

/// <summary>The level files the game ships: they load, build whole, and can be ridden.</summary>
public sealed class ShippedLevelTests
{
    public static TheoryData<string> Files => new(LevelLibrary.Island.Concat(LevelLibrary.Desert));

    [Theory]
    [MemberData(nameof(Files))]
    public void A_shipped_level_loads_and_builds_with_everything_a_run_looks_for(string file)
    {
        var level = LevelFile.Load(LevelRig.ShippedFile(file));
        using var rig = new LevelRig(level);
        Assert.Empty(LevelCheck.Problems(rig.Root));
        Assert.DoesNotContain(rig.Runner.Game.Log.Lines, l => l.Contains("ERROR", StringComparison.Ordinal));

        // What every run shows: both markers, the finish, a fall that ends the run. The first
        // level of a mode teaches everything at once: a scripted ride, a drop, a round sound, a
        // rising prop, a glowing pad.
        var markers = level.Pieces.OfType<LevelFile.Checkpoint>().Select(c => c.Marker).Order().ToArray();
        Assert.Equal([0, 1], markers);
        var first = file.EndsWith("1.json", StringComparison.Ordinal);
        foreach (var tag in first ? new[] { "Finish", "partical", "CP", "BikePath", "bomb", "round", "anim", "container", "water", "Ground" } : ["Finish", "partical", "CP", "water", "Ground"])
            Assert.NotEmpty(rig.Tagged(tag));
        Assert.Equal(LevelFile.Themes[file.StartsWith("island", StringComparison.Ordinal) ? 0 : 1], level.Theme);
        // Every level starts where the gameplay scene parks its bikes.
        Assert.Equal(Vector2.Zero, level.Start);
    }

    /// <summary>
    /// Every gap on the way to the finish is crossed by something: a scripted ride over it, a
    /// prop that rises to bridge it, or the ramp before it, whose lip throws a rider riding
    /// anywhere from 14 to 24 m/s (a steady rider's pace on every bike) clear onto the far side,
    /// and no higher than the chase camera can keep the landing in the picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Every_gap_can_be_crossed(string file)
    {
        var level = LevelFile.Load(LevelRig.ShippedFile(file));
        var finish = level.Pieces.OfType<LevelFile.Finish>().Single();
        // Canyon floors far below are there to crash on, not to ride: they do not close a gap.
        var riding = level.Pieces.Where(p => p is not LevelFile.Ground g || g.Profile.Max(q => q.Y) > -5f)
            .Where(p => p is not LevelFile.Prop { Kind: PropKind.Tween }).ToList();
        var surface = new TrackSurface(riding);
        var gaps = surface.Gaps(level.Start.X, finish.X);
        var jumps = 0;
        foreach (var (from, to) in gaps)
        {
            // Joints between crates or strips a wheel rolls over are not gaps to jump.
            if (to - from < 0.3f || RiddenOver(level, from, to) || Bridged(level, surface, from, to)) continue;
            var lipY = surface.HeightAt(from - 0.1f)!.Value;
            var slope = (lipY - surface.HeightAt(from - 0.6f)!.Value) / 0.5f;
            var angle = MathF.Atan(slope);
            jumps++;
            for (var speed = 14f; speed <= 24f; speed += 1f)
            {
                var landing = Landing(surface, new Vector2(from, lipY), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, out var apex);
                Assert.True(landing >= to, $"{file}: at {speed} m/s a rider leaving the lip at x = {from:0.#} lands at x = {landing:0.#}, short of the far side at {to:0.#}");
                Assert.True(apex - lipY < 12f, $"{file}: the jump at x = {from:0.#} throws a rider {apex - lipY:0.#} m high at {speed} m/s");
            }
        }
        Assert.True(jumps >= 2, $"{file}: only {jumps} gaps to jump");
    }

    private static bool RiddenOver(LevelFile level, float from, float to) =>
        level.Pieces.OfType<LevelFile.Trigger>().Where(t => t.Tag == "BikePath" && t.X < from)
            .Select(t => level.Pieces.OfType<LevelFile.PathRide>().Single(p => p.Id == t.Path))
            .Any(p => p.Points[0].X < from && p.Points[^1].X > to);

    private static bool Bridged(LevelFile level, TrackSurface surface, float from, float to) =>
        level.Pieces.OfType<LevelFile.Prop>().Where(p => p is { Kind: PropKind.Tween, Solid: true })
            .Where(p => level.Pieces.OfType<LevelFile.Trigger>().Any(t => t.Tag == "anim" && t.Target == p.Id && t.X < from))
            .Any(p =>
            {
                var left = p.X + p.Offset.X - p.Width / 2;
                var right = p.X + p.Offset.X + p.Width / 2;
                var top = p.Y + p.Offset.Y + p.Height / 2;
                return left <= from + 0.2f && right >= to - 0.2f && MathF.Abs(top - surface.HeightAt(from - 0.1f)!.Value) < 0.3f;
            });

    /// <summary>Where a point thrown from <paramref name="start"/> first comes down on the surface (or the lowest it falls to).</summary>
    private static float Landing(TrackSurface surface, Vector2 start, Vector2 velocity, out float apex)
    {
        var p = start;
        apex = start.Y;
        for (var t = 0; t < 2000; t++)
        {
            velocity.Y -= 9.81f * 0.005f;
            p += velocity * 0.005f;
            apex = MathF.Max(apex, p.Y);
            if (p.X <= start.X + 0.05f) continue;
            var ground = surface.HeightAt(p.X);
            if (ground is { } g && p.Y <= g) return p.X;
            if (p.Y < -20f) return float.NegativeInfinity;
        }
        return float.NegativeInfinity;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Along_a_shipped_level_the_world_draws_in_a_few_batched_calls(string file)
    {
        var level = LevelFile.Load(LevelRig.ShippedFile(file));
        Camera camera = null!;
        using var rig = new LevelRig(level, more: _ =>
        {
            var o = new GameObject("Camera");
            camera = o.AddComponent<Camera>();
            camera.FarClipPlane = 900f;
        });
        rig.Runner.Frames(1);
        var world = RenderWorld.Of(rig.Runner.Game);
        var surface = new TrackSurface(level.Pieces);
        var worst = 0;
        for (var x = level.Start.X; x < rig.Info.Finish.Transform.Position.X; x += 15f)
        {
            var y = surface.HeightAt(x) ?? 0f;
            camera.Transform.Position = new Vector3(x, y + 5f, 10f);
            camera.Transform.LookAt(new Vector3(x + 2f, y + 1f, 0f));
            var frame = world.Prepare(1280, 720)!;
            worst = Math.Max(worst, frame.DrawCalls);
        }
        // Hundreds of pieces, palms and rocks, merged per material and patch of ground.
        Assert.True(worst is > 0 and <= 60, $"{file}: up to {worst} draw calls at a time");
    }
}
