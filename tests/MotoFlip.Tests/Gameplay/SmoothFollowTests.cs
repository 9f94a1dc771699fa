/*
 * Checks the chase camera's geometry: ground distance and direction follow the target at once,
 * while height and yaw are damped. Make builds a bare game with only a target and a camera, placed
 * 10 m behind and 5 m above it. The tests then move or turn the target, step frames and compare
 * the two transforms.
 */
using System.Numerics;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;

namespace MotoFlip.Tests.Gameplay;

public sealed class SmoothFollowTests
{
    /// <summary>
    /// The caller owns the runner and must dispose it.
    /// </summary>
    private static (GameRunner Run, SmoothFollow Cam, Transform Target) Make()
    {
        var run = new GameRunner();
        SmoothFollow cam = null!;
        Transform target = null!;
        run.Start(_ =>
        {
            target = new GameObject("CamPoint").Transform;
            target.EulerAngles = new Vector3(0, 180, 0); // faces -z: the camera sits at +z, beside the track
            cam = new GameObject("Camera").AddComponent<SmoothFollow>();
            cam.Transform.Position = new Vector3(0, 5, 10);
            cam.Transform.EulerAngles = new Vector3(0, 180, 0);
            cam.target = target;
        });
        return (run, cam, target);
    }

    /// <summary>
    /// Leaves the height out, so its lag cannot disturb the distance check.
    /// </summary>
    private static float Horizontal(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void The_horizontal_distance_is_exact_every_frame_while_only_the_height_lags()
    {
        var (run, cam, target) = Make();
        using var _ = run;
        run.Frames(1);
        Assert.Same(cam, SmoothFollow.ins);
        for (var i = 0; i < 30; i++)
        {
            target.Position += new Vector3(0.5f, 0.3f, 0);
            run.Frames(1);
            Assert.Equal(10f, Horizontal(cam.Transform.Position, target.Position), 3);
            // The target climbs 0.3 m a frame, so a damped height stays short of the wanted 5 m
            // above it.
            Assert.True(cam.Transform.Position.Y < target.Position.Y + 5f);
            var look = Vector3.Normalize(target.Position - cam.Transform.Position);
            Assert.True(Vector3.Dot(look, cam.Transform.Forward) > 0.9999f);
        }
    }

    [Fact]
    public void Yaw_swings_the_short_way_and_a_long_frame_snaps_to_the_wanted_values()
    {
        // From 350 to 10 the short way is 20 degrees forward, so halfway is 360, wrapped to 0. The
        // way back ends at -10, hence the 360 added below.
        Assert.Equal(0f, Transform.Wrap360(SmoothFollow.LerpAngle(350f, 10f, 0.5f)), 3);
        Assert.Equal(10f, SmoothFollow.LerpAngle(350f, 10f, 1f) % 360f, 3);
        Assert.Equal(350f, SmoothFollow.LerpAngle(10f, 350f, 1f) + 360f, 3);

        var (run, cam, target) = Make();
        using var _ = run;
        run.Frames(1);
        target.Position = new Vector3(40, 8, 0);
        target.EulerAngles = new Vector3(0, 200, 0);
        run.Game.Time.TimeScale = 10;
        run.Frames(1, 0.1); // a 1 s frame × damping 2 and 3: factors above 1
        Assert.Equal(200f, cam.Transform.EulerAngles.Y, 1);
        // The target's 8 m plus 5 m, with no overshoot although the damping factor is above 1.
        Assert.Equal(13f, cam.Transform.Position.Y, 3);
    }

    [Fact]
    public void Without_a_target_the_camera_keeps_its_place_and_orientation()
    {
        var (run, cam, target) = Make();
        using var _ = run;
        run.Frames(5);
        cam.target = null;
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        target.Position += new Vector3(20, 0, 0);
        run.Frames(10);
        Assert.Equal(pos, cam.Transform.Position);
        Assert.Equal(rot, cam.Transform.Rotation);
    }
}
