using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.UI;

namespace MotoFlip.Tests.Bike;

/// <summary>
/// The controller's input, state machines and controls on a real bike. Most of these float the
/// bike in empty space without gravity, one physics step per frame, so the test alone decides
/// what the wheels touch.
/// </summary>
public sealed class BikeControllerTests
{
    private const double Step = 0.02;

    /// <summary>A bike floating still with no track and no gravity; each frame is one physics step.</summary>
    private static BikeRig Floating()
    {
        var rig = BikeRig.Start(_ => { });
        Physics.Gravity = Vector3.Zero;
        return rig;
    }

    private static void Steps(BikeRig rig, int n) => rig.Run.Frames(n, Step);

    // ---- input --------------------------------------------------------------------------------

    [Theory]
    [InlineData(new Key[0], false, false, false, false, false)]
    [InlineData(new[] { Key.Right }, true, false, false, false, false)]
    [InlineData(new[] { Key.Left }, false, true, false, false, false)]
    [InlineData(new[] { Key.Right, Key.Left }, true, true, false, false, false)] // axis 0, both buttons held
    [InlineData(new[] { Key.Up }, false, false, true, false, true)]
    [InlineData(new[] { Key.Down }, false, false, false, true, true)]
    [InlineData(new[] { Key.Up, Key.Down }, false, false, false, false, false)] // Horizontal exactly 0
    [InlineData(new[] { Key.D, Key.W }, true, false, true, false, true)]
    public void Axis_mode_maps_the_touch_controls_to_the_control_flags(Key[] held, bool accelerate, bool brake, bool left, bool right, bool leftOrRight)
    {
        using var rig = Floating();
        foreach (var k in held) rig.Hold(k);
        Steps(rig, 2);
        var b = rig.Bike;
        Assert.Equal((accelerate, brake, left, right, leftOrRight), (b.accelerate, b.brake, b.left, b.right, b.leftORright));
    }

    [Theory]
    [InlineData(true, ScreenOrientation.LandscapeLeft, 0.2f, true, false)]
    [InlineData(true, ScreenOrientation.LandscapeRight, 0.2f, true, false)] // the sign is not swapped
    [InlineData(true, ScreenOrientation.LandscapeLeft, -0.2f, false, true)]
    [InlineData(true, ScreenOrientation.LandscapeLeft, 0.07f, false, false)]
    [InlineData(true, ScreenOrientation.LandscapeLeft, -0.07f, false, false)]
    [InlineData(true, ScreenOrientation.Portrait, 0.5f, false, false)]
    [InlineData(false, ScreenOrientation.LandscapeLeft, 0.5f, false, false)]
    public void Tilt_mode_leans_only_and_never_opens_the_throttle(bool accelerometer, ScreenOrientation orientation, float ax, bool left, bool right)
    {
        using var rig = Floating();
        rig.Bike.forMobile = true;
        rig.Bike.usingAccelerometer = accelerometer;
        rig.Game.App.Device.Orientation = orientation;
        rig.Game.Input.HasAccelerometer = true;
        rig.Game.Input.Acceleration = new Vector3(ax, 0f, 0f);
        rig.Throttle();
        rig.Brake();
        Steps(rig, 2);
        var b = rig.Bike;
        Assert.Equal((false, false, left, right, left || right), (b.accelerate, b.brake, b.left, b.right, b.leftORright));
    }

    [Fact]
    public void The_hips_move_to_the_lean_pose_and_back_to_the_middle()
    {
        using var rig = Floating();
        var b = rig.Bike;
        rig.LeanBack();
        Steps(rig, 40);
        Assert.True(Vector3.Distance(b.hips.TargetPosition, b.leanBackwardTargetPosition) < 0.01f);
        rig.LeanBack(false);
        rig.LeanForward();
        Steps(rig, 40);
        Assert.True(Vector3.Distance(b.hips.TargetPosition, b.leanForwardTargetPosition) < 0.01f);
        rig.LeanForward(false);
        Steps(rig, 60);
        Assert.True(Vector3.Distance(b.hips.TargetPosition, b.midPosition) < 0.01f);
    }

    // ---- angular drag -------------------------------------------------------------------------

    /// <summary>One physics step: the lean held (-1 back, +1 forward, 0 none) and what the wheels touch; then the frame's drag.</summary>
    public static TheoryData<string, (int Lean, bool Front, bool Rear)[], float[]> DragSequences => new()
    {
        { "a lean starts and ends", [(-1, false, false), (-1, false, false), (0, false, false)], [0f, 0f, 50f] },
        { "forward lean the same", [(1, false, false), (0, false, false)], [0f, 50f] },
        { "switching lean keeps it free", [(-1, false, false), (1, false, false), (0, false, false)], [0f, 0f, 50f] },
        { "landing after a lean frees it until both wheels are down", [(-1, false, false), (0, false, false), (0, false, true), (0, false, true), (0, true, true)], [0f, 50f, 0f, 0f, 50f] },
        { "a second landing without a lean in between keeps the drag", [(-1, false, false), (0, false, false), (0, true, true), (0, true, true), (0, false, false), (0, true, false)], [0f, 50f, 0f, 50f, 50f, 50f] },
        { "leaning on the ground", [(0, true, true), (-1, true, true), (0, true, true)], [50f, 0f, 50f] },
    };

    [Theory]
    [MemberData(nameof(DragSequences))]
    public void The_angular_drag_follows_leans_and_landings(string what, (int Lean, bool Front, bool Rear)[] steps, float[] drag)
    {
        using var rig = Floating();
        var b = rig.Bike;
        // Start settled: in the air, with the first landing's test spent and the drag held.
        b.onGround = false;
        b.inAir = true;
        b.OnGroundTest = false;
        b.OnGroundTest2 = false;
        b.body.AngularDrag = b.dragValue;
        for (var i = 0; i < steps.Length; i++)
        {
            var (lean, front, rear) = steps[i];
            rig.LeanBack(lean < 0);
            rig.LeanForward(lean > 0);
            rig.Game.Step(Step); // the frame samples the keys; its physics step used the last frame's
            b.frontGround = front;
            b.rearGround = rear;
            rig.Game.Step(Step);
            Assert.True(drag[i] == b.body.AngularDrag, $"{what}: step {i} drag {b.body.AngularDrag}, expected {drag[i]}");
        }
    }

    [Fact]
    public void Ground_state_follows_the_wheels_at_each_step()
    {
        using var rig = Floating();
        var b = rig.Bike;
        Steps(rig, 1);
        Assert.True(b.inAir);
        b.rearGround = true;
        Steps(rig, 1);
        Assert.True(b.onGround && !b.inAir);
        b.rearGround = false;
        Steps(rig, 1);
        Assert.True(!b.onGround && b.inAir);
    }

    // ---- flips -------------------------------------------------------------------------------

    /// <summary>
    /// Pitches the frame by hand, one physics step each (flips are counted in the step, from the
    /// pose the last step left), the frame held still in the weightless rig so nothing else turns it.
    /// </summary>
    private static void PitchThrough(BikeRig rig, params float[] degrees)
    {
        var body = rig.Bike.body;
        foreach (var d in degrees)
        {
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d * MathF.PI / 180f);
            body.Velocity = body.AngularVelocity = Vector3.Zero;
            rig.Game.Step(Step);
        }
    }

    /// <summary>
    /// Turns the frame through the given attitudes as a bike turns, at most 6° a step (its turn is
    /// capped near 8°): each is the total turn from level, nose up positive, so 690 is two back flips.
    /// </summary>
    private static float[] Turning(params float[] path)
    {
        var pitches = new List<float>();
        for (var i = 1; i < path.Length; i++)
        {
            var steps = (int)MathF.Ceiling(MathF.Abs(path[i] - path[i - 1]) / 6f);
            for (var s = 1; s <= steps; s++)
                pitches.Add(((path[i - 1] + (path[i] - path[i - 1]) * s / steps) % 360f + 360f) % 360f);
        }
        return [.. pitches];
    }

    [Theory]
    [InlineData(new[] { 0f, 330f }, 30, 0, false)] // back flip: nose up and over
    [InlineData(new[] { 0f, -340f }, 0, 30, false)] // front flip: nose down and over
    [InlineData(new[] { 0f, 690f }, 60, 0, false)] // a double back flip
    [InlineData(new[] { 0f, -20f, -700f }, 0, 60, false)] // a double front flip off a nose-down take-off
    [InlineData(new[] { 0f, 215f, 10f }, 0, 0, false)] // up to upside down and back the way it came: no flip
    [InlineData(new[] { 0f, -145f, -10f }, 0, 0, false)] // down to upside down and back: no flip
    [InlineData(new[] { 0f, 215f, 10f, -340f }, 0, 30, false)] // ... nor does it spoil the front flip that follows
    [InlineData(new[] { 0f, 215f, 180f }, 0, 0, true)] // armed, not yet finished
    [InlineData(new[] { 0f, 215f, 250f, 212f, 330f }, 30, 0, false)] // armed twice, counted once
    public void Flips_are_counted_from_the_turn_seen_each_physics_step(float[] path, int back, int front, bool armed)
    {
        using var rig = Floating();
        PitchThrough(rig, Turning(path));
        Assert.Equal((back, front, armed), (rig.Play.BackFlip, rig.Play.FrontFlip, rig.Bike.flip));
    }

    [Theory]
    [InlineData(new[] { 0f, 90f, 205f, 225f, 330f })] // turning too fast skips the window
    [InlineData(new[] { 0f, 90f, 209.5f, 220.5f, 330f })] // just outside the window
    public void A_flip_that_misses_the_window_is_not_counted(float[] pitches)
    {
        using var rig = Floating();
        PitchThrough(rig, pitches);
        Assert.Equal((0, 0, false), (rig.Play.BackFlip, rig.Play.FrontFlip, rig.Bike.flip));
    }

    [Fact]
    public void A_flip_shows_its_banner_and_is_heard()
    {
        using var rig = Floating();
        var back = new GameObject("B_flip");
        back.SetActive(false);
        rig.Play.B_flip = back;
        rig.Play.Source = rig.Play.GameObject.AddComponent<Platform.Audio.AudioSource>();
        // The coin where flips pay, the crowd's cheer where they do not (this rig's run pays nothing).
        rig.Play.FlipCoin = MotoFlip.Scenes.Prefabs.ClipLibrary.CoinPing;
        rig.Play.Round_Sound = MotoFlip.Scenes.Prefabs.ClipLibrary.RoundCheer;
        PitchThrough(rig, Turning(0f, 200f));
        Assert.False(rig.Play.Source.IsPlaying);
        PitchThrough(rig, Turning(200f, 330f));
        Assert.True(back.ActiveSelf);
        Assert.True(rig.Play.Source.IsPlaying, "the flip landed in silence");
    }

    [Fact]
    public void A_double_flip_pops_its_banner_again_for_the_second_turn()
    {
        using var rig = Floating();
        var back = new GameObject("B_flip");
        back.AddComponent<MotoFlip.Track.Disable>().timmer = 1.4f;
        back.SetActive(false);
        rig.Play.B_flip = back;
        PitchThrough(rig, Turning(0f, 690f)); // the second turn counts about 1.2 s after the first
        Assert.Equal(60, rig.Play.BackFlip);
        Steps(rig, 50);
        Assert.True(back.ActiveSelf, "the banner went on the first flip's time");
        Steps(rig, 40);
        Assert.False(back.ActiveSelf, "the banner does not hide itself");
    }

    // ---- boost -------------------------------------------------------------------------------

    [Fact]
    public void Boost_needs_the_throttle_and_runs_two_seconds_on_a_raised_wheel_limit()
    {
        using var rig = Floating();
        var b = rig.Bike;
        var nitroImage = rig.Play.NitroButton.GetComponent<Image>()!;

        rig.Play.Boost(1.5f);
        Steps(rig, 1);
        Assert.True(b.BoostFlag);
        Assert.True(nitroImage.RaycastTarget);
        Assert.False(b.Nitro.ActiveSelf);

        rig.Throttle();
        Steps(rig, 1);
        rig.Play.Boost(1.5f);
        Assert.False(b.BoostFlag);
        Assert.False(nitroImage.RaycastTarget);
        Assert.Equal(b.speed * 1.5f, b.frontWheel.MaxAngularVelocity, 3);
        Assert.Equal(b.speed * 1.5f, b.rearWheel.MaxAngularVelocity, 3);
        rig.Play.Boost(3f); // a second press while it runs changes nothing
        Assert.Equal(1.5f, b._BoostAmount);

        rig.Run.Seconds(1.0);
        Assert.True(b.Nitro.ActiveSelf);
        Assert.InRange(rig.Play.BoostFillSlider.Value, 0.9f, 1.1f);
        Assert.True(b.Nitro.GetComponent<Platform.Audio.AudioSource>()!.Volume > 0.9f);

        rig.Run.Seconds(1.1);
        Assert.False(b.Nitro.ActiveSelf);
        Assert.True(b.BoostFlag);
        Assert.Equal(1f, b._BoostAmount);
        Assert.Equal(b.speed, b.frontWheel.MaxAngularVelocity, 3);
        Assert.True(rig.Play.IsInvoking(nameof(GamePlay.BoostOn)), "the run's cool-down starts when the boost ends");
    }

    [Fact]
    public void A_boost_really_speeds_the_bike_up_past_its_top_speed()
    {
        using var rig = BikeRig.Flat();
        rig.Throttle();
        rig.Seconds(4);
        var top = rig.Speed;
        rig.Play.Boost(1.5f);
        rig.Seconds(2);
        Assert.True(rig.Speed > top * 1.2f, $"boosted to {rig.Speed:F1} m/s from {top:F1}");
    }

    // ---- jump --------------------------------------------------------------------------------

    [Fact]
    public void The_jump_works_from_the_ground_once_every_two_seconds()
    {
        using var rig = BikeRig.Flat();
        rig.Seconds(1);
        var b = rig.Bike;
        var y = b.body.Velocity.Y;
        rig.Play.Jump();
        Steps(rig, 1);
        Assert.True(b.body.Velocity.Y > y + 2.5f, $"vertical speed {b.body.Velocity.Y:F2}");
        Assert.False(b.JumpButtonCanClick);

        rig.Seconds(1.0);
        var before = b.body.Velocity.Y;
        rig.Play.Jump(); // within two seconds: ignored
        Steps(rig, 1);
        Assert.True(b.body.Velocity.Y < before + 1f);

        rig.Seconds(1.2);
        Assert.True(b.JumpButtonCanClick);
    }

    [Fact]
    public void No_jump_in_the_air_or_after_a_crash()
    {
        using var rig = Floating();
        var b = rig.Bike;
        Steps(rig, 1);
        Assert.True(b.inAir);
        rig.Play.Jump();
        Assert.True(b.JumpButtonCanClick);

        b.rearGround = true;
        Steps(rig, 1);
        BikeController.crash = true;
        rig.Play.Jump();
        Assert.True(b.JumpButtonCanClick);
    }

    // ---- crash hand-over ---------------------------------------------------------------------

    [Fact]
    public void The_crash_hand_over_happens_once()
    {
        using var rig = Floating();
        var b = rig.Bike;
        var hipsObject = b.hips.GameObject;
        rig.Throttle();
        Steps(rig, 1);
        rig.Play.Boost(1.5f);
        Steps(rig, 5);
        Assert.True(b.Nitro.ActiveSelf);

        BikeController.crash = true;
        Steps(rig, 1);
        Assert.True(BikeController.crashed);
        Assert.False(BikeController.isControllable);
        Assert.False(b.Nitro.ActiveSelf);
        Assert.Same(hipsObject.Transform, rig.Cam.target);
        Assert.Null(hipsObject.GetComponent<ConfigurableJoint>());
        Assert.All(new[] { b.leftHand, b.rightHand, b.leftFoot, b.rightFoot }, j => Assert.True(j.IsDestroyed));
        Assert.False(Physics.GetIgnoreLayerCollision(GameLayers.Motorcycle, GameLayers.Ragdoll));
        Assert.All(rig.BikeBodies, body => Assert.Equal(RigidbodyConstraints.None, body.Constraints));
        Assert.False(rig.Play.CanFail, "the run was told to fail");

        // A second hit changes nothing: the camera keeps what it was given since.
        var elsewhere = new GameObject("elsewhere").Transform;
        rig.Cam.target = elsewhere;
        BikeController.crash = true;
        Steps(rig, 3);
        Assert.Same(elsewhere, rig.Cam.target);
    }

    [Fact]
    public void Without_control_the_bike_takes_no_input_and_the_engine_sinks_to_idle()
    {
        using var rig = Floating();
        var b = rig.Bike;
        rig.Throttle();
        Steps(rig, 30);
        Assert.True(b.pitch > 1.5f);
        BikeController.isControllable = false;
        rig.Throttle(false);
        rig.LeanBack();
        Steps(rig, 60);
        Assert.True(b.accelerate, "flags keep what the last sampling left");
        Assert.False(b.left);
        Assert.Equal(0.8f, b.pitch, 3);
        Assert.Equal(0.8f, b.audioSource.Pitch, 3);
    }

    [Fact]
    public void The_engine_pitch_rises_with_the_rear_wheel_and_stays_between_0_8_and_2()
    {
        using var rig = BikeRig.Flat();
        var b = rig.Bike;
        var seen = new List<float>();
        rig.Throttle();
        for (var i = 0; i < 150; i++)
        {
            rig.Frames(1);
            seen.Add(b.audioSource.Pitch);
        }
        rig.Throttle(false);
        for (var i = 0; i < 60; i++)
        {
            rig.Frames(1);
            seen.Add(b.audioSource.Pitch);
        }
        Assert.All(seen, p => Assert.InRange(p, 0.8f, 2f));
        Assert.True(seen.Take(150).Max() > 1.9f);
        Assert.Equal(0.8f, seen[^1], 3);
    }
}
