using System.Numerics;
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

    private static Vector3 Texel(Vector3 p, in Matrix4x4 viewProjection, int size)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return new Vector3((c.X / c.W * 0.5f + 0.5f) * size, (c.Y / c.W * 0.5f + 0.5f) * size, c.Z / c.W * 0.5f + 0.5f);
    }
}
