using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

/// <summary>
/// At low the frame's shadow map is copied, texel for texel, out of a larger map of what stands
/// still: the copy is only right if both maps put every point on the same texel grid at the same
/// depth, and only cheap if the larger map is seldom drawn again.
/// </summary>
public sealed class SteadyShadowsTests
{
    public static TheoryData<string, Vector3, Vector3> Rides => new()
    {
        // The game's suns (high and to one side; low and behind), riding along the track and
        // then the chase camera pulling back over a jump (the focus runs towards the camera).
        { "midday, along the track", Vector3.Normalize(new Vector3(0.35f, 0.85f, 0.4f)), new Vector3(0.3f, 0.01f, 0f) },
        { "evening, along the track", Vector3.Normalize(new Vector3(-0.6f, 0.35f, 0.7f)), new Vector3(0.3f, 0f, 0f) },
        { "midday, pulling back", Vector3.Normalize(new Vector3(0.35f, 0.85f, 0.4f)), new Vector3(0.2f, 0.05f, 0.25f) },
        { "sun straight above", Vector3.UnitY, new Vector3(0.3f, 0f, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void The_frame_map_is_a_whole_texel_window_of_the_static_map_which_moves_seldom(string ride, Vector3 sun, Vector3 step)
    {
        const int size = 1024;
        var s = new SteadyShadows();
        var focus = new Vector3(5f, 2f, -12f);
        var placements = 0;
        var last = -1;
        var travelled = 0f;
        for (var frame = 0; frame < 1500; frame++, focus += step, travelled += step.Length())
        {
            s.Update(focus, sun, size);
            if (s.Placement != last) placements++;
            last = s.Placement;
            Assert.InRange(s.OffsetX, 0, 2 * s.Margin);
            Assert.InRange(s.OffsetY, 0, 2 * s.Margin);
            // Points around the focus, at several heights, land on the same texel and depth of both maps.
            foreach (var d in (ReadOnlySpan<Vector3>)[new(0, 0, 0), new(20f, -3f, 9f), new(-25f, 6f, -17f), new(3f, 30f, 1f)])
            {
                var inFrame = Texel(focus + d, s.FrameViewProjection, size);
                var inStatic = Texel(focus + d, s.StaticViewProjection, s.StaticSize);
                Assert.True(MathF.Abs(inFrame.X + s.OffsetX - inStatic.X) < 0.02f && MathF.Abs(inFrame.Y + s.OffsetY - inStatic.Y) < 0.02f, $"{ride}, frame {frame}: {inFrame} + ({s.OffsetX}, {s.OffsetY}) vs {inStatic}");
                Assert.True(MathF.Abs(inFrame.Z - inStatic.Z) < 1e-5f, $"{ride}, frame {frame}: depth {inFrame.Z} vs {inStatic.Z}");
            }
            // The focus is as near the middle of the frame's map as whole texels allow.
            var centre = Texel(focus, s.FrameViewProjection, size);
            Assert.True(MathF.Abs(centre.X - size / 2f) <= 0.51f && MathF.Abs(centre.Y - size / 2f) <= 0.51f, $"{ride}: focus at {centre}");
        }
        // A texel is 2 × 28 m / 1024; the larger map is drawn again about every two margins of
        // travel (one, if it were only re-centred on the view).
        var texel = 2f * RenderWorld.ShadowRadius / size;
        Assert.True(placements <= 2 + travelled / (1.5f * s.Margin * texel), $"{ride}: {placements} placements over {travelled:0} m");
    }

    [Fact]
    public void The_texels_copied_back_each_frame_cover_everything_that_moves_over_the_static_map()
    {
        // The frame's map is the static map plus the movers drawn over it; next frame only the
        // texels they could have touched are copied back. A mover outside them would leave its
        // shadow behind on the ground.
        using var run = new GameRunner();
        GraphicsSettings.Of(run.Game).RunOverride = GraphicsQuality.Low;
        var paint = Material.CreateLit("Paint", Color.Red);
        var movers = new List<MeshRenderer>();
        Camera cam = null!;
        run.Start(_ =>
        {
            var cg = new GameObject("Chase");
            cam = cg.AddComponent<Camera>();
            var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
            ground.Mesh = Primitives.Box(new Vector3(200f, 1f, 20f));
            ground.Material = paint;
            ground.IsStatic = true;
            // A long thin bar, a wheel and a body, turned and scaled unevenly.
            foreach (var (mesh, scale) in new[] { (Primitives.Box(new Vector3(3f, 0.1f, 0.1f)), new Vector3(1f, 2f, 1f)), (Primitives.Sphere(0.4f), new Vector3(1f, 1f, 0.3f)), (Primitives.Box(Vector3.One), new Vector3(0.5f, 1.5f, 0.8f)) })
            {
                var r = new GameObject("Mover").AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = paint;
                r.Transform.LocalScale = scale;
                movers.Add(r);
            }
        });
        var world = RenderWorld.Of(run.Game);
        for (var frame = 0; frame < 120; frame++)
        {
            var x = frame * 0.4f;
            cam.Transform.Position = new Vector3(x, 3f, 12f);
            cam.Transform.LookAt(new Vector3(x, 1f, 0f));
            for (var i = 0; i < movers.Count; i++)
            {
                movers[i].Transform.Position = new Vector3(x + i * 1.3f, 1.2f + MathF.Sin(frame * 0.2f + i) * 2f, 0.3f * i);
                movers[i].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(frame * 0.1f, frame * 0.07f * (i + 1), 0.3f * i);
            }
            var f = world.Prepare(1280, 720)!;
            Assert.True(f.SteadyShadows);
            Assert.Equal(movers.Count, f.ShadowCasters.Count);
            var rect = f.MovingShadowTexels;
            Assert.False(rect.IsEmpty);
            Assert.True(rect.X0 >= 0 && rect.Y0 >= 0 && rect.X1 <= f.StaticShadowSize && rect.Y1 <= f.StaticShadowSize, $"frame {frame}: {rect}");
            for (var c = 0; c < f.ShadowCasters.Count; c++)
            {
                var it = f.ShadowCasters.Items[c];
                foreach (var v in it.Mesh!.Positions)
                {
                    var t = Texel(Vector3.Transform(v, it.World), f.StaticLightViewProjection, f.StaticShadowSize);
                    Assert.True(t.X >= rect.X0 + 0.5f && t.X <= rect.X1 - 0.5f && t.Y >= rect.Y0 + 0.5f && t.Y <= rect.Y1 - 0.5f, $"frame {frame}: {it.Mesh.Name} at texel {t} outside {rect}");
                }
            }
        }
    }

    private static Vector3 Texel(Vector3 p, in Matrix4x4 viewProjection, int size)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return new Vector3((c.X / c.W * 0.5f + 0.5f) * size, (c.Y / c.W * 0.5f + 0.5f) * size, c.Z / c.W * 0.5f + 0.5f);
    }
}
