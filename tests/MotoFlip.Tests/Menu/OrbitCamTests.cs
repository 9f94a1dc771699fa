using System.Numerics;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Menu;

public sealed class OrbitCamTests
{
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(95f, 80f)]
    [InlineData(-25f, -20f)]
    [InlineData(-400f, -20f)] // one turn back to -40, then the lower limit
    [InlineData(420f, 60f)]
    [InlineData(355f, 80f)] // an unfolded upward pitch clamps to the top: why the switch-on folds first
    public void ClampAngle_brings_one_turn_back_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, OrbitCam.ClampAngle(angle, -20f, 80f), 4);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(355f, -5f)]
    [InlineData(180f, 180f)]
    [InlineData(180.5f, -179.5f)]
    [InlineData(-190f, 170f)]
    [InlineData(725f, 5f)]
    public void Angles_fold_into_minus_180_to_180(float angle, float expected) =>
        Assert.Equal(expected, OrbitCam.Fold(angle), 3);

    private sealed record Rig(GameRunner Run, OrbitCam Orbit, Transform Target);

    /// <summary>A camera 7.5 m from the target, pitched <paramref name="pitch"/> degrees down (negative: up), with a button at the left of the screen.</summary>
    private static Rig Make(float pitch, float yaw = 30f, bool enabled = true)
    {
        var run = new GameRunner();
        OrbitCam orbit = null!;
        Transform target = null!;
        run.Start(_ =>
        {
            target = new GameObject("Target").Transform;
            target.Position = new Vector3(1f, 0.8f, -2f);
            var cam = new GameObject("MainCamera");
            var rotation = Transform.QuaternionFromEuler(pitch, yaw, 0f);
            cam.Transform.SetPositionAndRotation(target.Position + Vector3.Transform(new Vector3(0f, 0f, -7.5f), rotation), rotation);
            orbit = cam.AddComponent<OrbitCam>();
            orbit.target = target;
            orbit.Enabled = enabled;
            var canvas = Ui.Canvas("Garage UI");
            Ui.Button(canvas, "SideButton", "Side", ButtonStyle.Secondary, null, Place.At(Anchor.TopLeft, 0, 0, 300, 720));
        });
        run.Frames(1);
        return new Rig(run, orbit, target);
    }

    [Theory]
    [InlineData(5f)]   // looking down at the stage
    [InlineData(-5f)]  // a little upward: reads 355 unfolded
    [InlineData(60f)]
    public void Switching_on_takes_the_camera_as_it_is_without_a_jump(float pitch)
    {
        var rig = Make(pitch, enabled: false);
        using var _ = rig.Run;
        var cam = rig.Orbit.Transform;
        var before = cam.Position;
        var forward = cam.Forward;
        rig.Orbit.Enabled = true;
        rig.Run.Frames(2);
        Assert.Equal(pitch, rig.Orbit.y, 2);
        Assert.Equal(30f, rig.Orbit.x, 2);
        Assert.Equal(7.5f, rig.Orbit.distance, 3);
        Assert.True(Vector3.Distance(before, cam.Position) < 1e-3f, $"moved from {before} to {cam.Position}");
        Assert.True(Vector3.Dot(forward, cam.Forward) > 0.99999f);
        var logged = rig.Run.Game.Log.Lines.Last(l => l.Contains("] y ", StringComparison.Ordinal));
        Assert.Equal(pitch, float.Parse(logged[(logged.IndexOf("] y ", StringComparison.Ordinal) + 4)..], System.Globalization.CultureInfo.InvariantCulture), 2);
    }

    [Theory]
    // finger(s) down at the given x, then the first finger moves 40 px right and 10 px down
    [InlineData(new[] { 800f }, true, 1)]          // off the interface: once
    [InlineData(new[] { 800f, 900f }, true, 1)]    // two fingers off the interface: still once
    [InlineData(new[] { 100f }, true, 0)]          // on a button: not at all
    [InlineData(new[] { 100f, 900f }, true, 0)]    // the first finger is on a button, the other is not
    [InlineData(new[] { 800f }, false, 0)]         // drags switched off
    public void A_drag_turns_by_the_first_fingers_movement_once_when_it_is_off_the_interface(float[] fingers, bool flag, int times)
    {
        var rig = Make(10f);
        using var _ = rig.Run;
        rig.Orbit.flag = flag;
        var lines = new List<string>();
        for (var f = 0; f < fingers.Length; f++) lines.Add($"0.05 touch down {fingers[f]} 360 finger {f}");
        lines.Add($"0.2 touch move {fingers[0] + 40f} 370 finger 0");
        if (fingers.Length > 1) lines.Add($"0.2 touch move {fingers[1] + 40f} 370 finger 1");
        rig.Run.Game.InputSources.Add(InputScript.Parse(lines));
        rig.Run.Seconds(0.1);
        var (x0, y0) = (rig.Orbit.x, rig.Orbit.y);
        rig.Run.Seconds(0.2);
        Assert.Equal(x0 + times * rig.Orbit.xSpeed * 40f * OrbitCam.DragScale, rig.Orbit.x, 2);
        Assert.Equal(OrbitCam.ClampAngle(y0 - times * rig.Orbit.ySpeed * 10f * OrbitCam.DragScale, -20f, 80f), rig.Orbit.y, 2);
        // With or without a drag the camera keeps its distance and its eye on the target.
        var cam = rig.Orbit.Transform;
        Assert.Equal(7.5f, Vector3.Distance(cam.Position, rig.Target.Position), 3);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(rig.Target.Position - cam.Position)) > 0.9999f);
    }

    [Fact]
    public void The_camera_follows_a_moving_target_and_tilt_stays_within_the_limits()
    {
        var rig = Make(10f);
        using var _ = rig.Run;
        rig.Orbit.y = 500f;
        rig.Target.Position += new Vector3(3f, 0f, 0f);
        rig.Run.Frames(1);
        Assert.Equal(80f, rig.Orbit.y);
        Assert.Equal(rig.Orbit.distance, Vector3.Distance(rig.Orbit.Transform.Position, rig.Target.Position), 3);
    }
}
