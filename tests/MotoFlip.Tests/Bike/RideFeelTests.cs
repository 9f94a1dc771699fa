/*
 * Rides a bike on tracks built in code and judges the ride by numbers. A test starts a BikeRig,
 * holds or releases controls, steps the rig one frame at a time and keeps the extremes it sees,
 * such as highest pitch or lowest wheel, so that a single bad frame is enough to fail the
 * assertion after the loop. Loop counts assume 60 frames a second. Crash state is read from static
 * members of BikeController, while positions, speeds and contacts come from the rig.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Physics;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Tests.Bike;

/// <summary>
/// How the three bikes ride, measured on the test track with the real physics: pulling away,
/// flips, landings, resting still, not falling through the ground at full boost, the
/// crash and the camera.
/// </summary>
public sealed class RideFeelTests
{
    /// <summary>
    /// The same index goes to Bikes.Make and to the rig, so the figures expected and the bike
    /// ridden belong together.
    /// </summary>
    public static TheoryData<int> AllBikes => [0, 1, 2];

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void Full_throttle_reaches_top_speed_in_about_two_seconds_and_stays_level(int bike)
    {
        var make = Bikes.Make(bike);
        using var rig = BikeRig.Flat(bike);
        // The bike settles for half a second first, and the clock is read after that, so settling
        // does not count towards the time to speed.
        rig.Seconds(0.5);
        rig.Throttle();
        var start = rig.Game.Time.Time;
        // Stays at -1 if the speed is never reached, which the range check below then rejects.
        var reached = -1f;
        var maxPitch = 0f;
        for (var i = 0; i < 60 * 5; i++)
        {
            rig.Frames(1);
            maxPitch = MathF.Max(maxPitch, MathF.Abs(rig.Pitch));
            // Takes the first frame at 90% of top speed and ignores later ones. With a top speed
            // of 20 m/s that would be the crossing of 18 m/s, while the final speed must lie
            // between 19 and 21.
            if (reached < 0 && rig.Speed >= 0.9f * make.TopSpeed) reached = rig.Game.Time.Time - start;
        }
        Assert.InRange(reached, 1.5f, 3.0f);
        Assert.InRange(rig.Speed, 0.95f * make.TopSpeed, 1.05f * make.TopSpeed);
        Assert.True(maxPitch < 5f, $"the nose rose {maxPitch:F1}° under throttle alone");
    }

    /// <summary>A flat run-up, a kicker rising 3.2 m over 10 m, a gap and a long landing slope.</summary>
    private static void JumpTrack(BikeRig.Track t)
    {
        // The lip at x = 40 and the landing at x = 48 leave 8 m without ground. The camera test
        // repeats these points in its own ground formula, so change both together.
        t.Profile(new(-40f, 0f), new(30f, 0f), new(40f, 3.2f));
        t.Profile(new(48f, 3.0f), new(76f, 0f), new(400f, 0f));
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void About_one_and_a_half_seconds_of_lean_off_the_big_jump_is_a_back_flip_that_lands_on_both_wheels(int bike)
    {
        using var rig = BikeRig.Start(JumpTrack, bike);
        rig.Throttle();
        // Each -1 means "not yet" and makes its step happen once, in the order lean, release,
        // landing. A step that is never reached fails its check at the end.
        float leanFrom = -1, leanFor = -1, landed = -1;
        var over = false;
        var highestAfter = 0f;
        for (var i = 0; i < 60 * 12; i++)
        {
            rig.Frames(1);
            var b = rig.Bike;
            if (leanFrom < 0 && b.inAir && b.body.Position.X > 40f)
            {
                rig.LeanBack();
                leanFrom = rig.Game.Time.Time;
            }
            // Being seen upside down has to come first: without it, a pitch reading above 330°
            // before the turn had really begun would end the lean at once.
            if (leanFrom > 0 && b.Pitch is > 170f and < 190f) over = true;
            // The lean is let go 30° short of the full turn, and the bike's own rotation has to
            // finish it.
            if (over && leanFor < 0 && b.Pitch > 330f)
            {
                rig.LeanBack(false);
                leanFor = rig.Game.Time.Time - leanFrom;
            }
            if (leanFor > 0 && landed < 0 && b.frontGround && b.rearGround) landed = rig.Game.Time.Time;
            // Once on the flat after the landing slope, the bike should stay on the ground.
            if (landed > 0 && b.body.Position.X > 82f) highestAfter = MathF.Max(highestAfter, b.body.Position.Y);
            // Riding on for 3 s after the touchdown gives the bounce and pitch checks something to
            // measure; the 12 s loop is only the upper limit.
            if (landed > 0 && rig.Game.Time.Time - landed > 3f) break;
        }
        Assert.InRange(leanFor, 1.0f, 1.7f);
        Assert.Equal(30, rig.Play.BackFlip);
        Assert.False(BikeController.crash, "landed the flip");
        Assert.True(landed > 0, "came down on both wheels");
        Assert.True(highestAfter < 1.0f, $"bounced the frame up to {highestAfter:F2} m on the flat");
        Assert.True(MathF.Abs(rig.Pitch) < 4f, $"rode on at {rig.Pitch:F1}° of pitch");
        Assert.True(rig.Bike.frontGround && rig.Bike.rearGround);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(2.0f, 0f)]
    [InlineData(2.0f, 12f)]
    [InlineData(2.0f, -12f)]
    public void Dropped_level_onto_the_ground_the_bike_settles_without_bouncing(float height, float slope)
    {
        // Half the height difference of a 60 m track through the origin: 12° gives 30 × tan 12° ≈
        // 6.4 m, so the ground runs from -6.4 to 6.4 and is at 0 below the bike.
        var rise = 30f * MathF.Tan(slope * MathF.PI / 180f);
        // The bike is rolled by the angle of the slope, so it drops parallel to the surface and
        // both wheels meet it nearly together.
        using var rig = BikeRig.Start(t => t.Profile(new(-30f, -rise), new(30f, rise)), start: new Vector2(0f, height + 0.1f), rollDegrees: slope);
        rig.Brake();
        Assert.True(rig.Run.Until(() => rig.Bike.frontGround || rig.Bike.rearGround, 3), "landed");
        // The height at first contact is the baseline. The highest point starts from the same
        // value, so pure sinking into the suspension counts as a bounce of 0.
        var touchdown = rig.Bike.body.Position.Y;
        var highest = touchdown;
        var lostContact = 0;
        for (var i = 0; i < 90; i++)
        {
            rig.Frames(1);
            highest = MathF.Max(highest, rig.Bike.body.Position.Y);
            // Counts frames with both wheels off, not hops; the 10 allowed are a sixth of a second
            // out of the 1.5 s watched.
            if (!rig.Bike.frontGround && !rig.Bike.rearGround) lostContact++;
        }
        Assert.True(highest - touchdown < 0.1f, $"bounced {highest - touchdown:F2} m back up");
        Assert.True(lostContact <= 10, $"both wheels off the ground for {lostContact} frames after the landing");
        Assert.False(BikeController.crash);
        Assert.All(rig.BikeBodies.Concat(rig.RiderBodies), b => Assert.True(b.Velocity.Length() < 0.3f, $"{b.GameObject.Name} still moving at {b.Velocity.Length():F2} m/s"));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(10f, true)]
    public void At_rest_nothing_jitters(float slope, bool brake)
    {
        var rise = 40f * MathF.Tan(slope * MathF.PI / 180f);
        using var rig = BikeRig.Start(t => t.Slope(-40f, -rise, 40f, rise), start: new Vector2(0f, 0.02f), rollDegrees: slope);
        rig.Brake(brake);
        // Two seconds for the springs and joints to settle, so that the 3 s measured afterwards
        // show rest and not the landing.
        rig.Seconds(2);
        var start = rig.Bike.body.Position;
        var fastest = 0f;
        for (var i = 0; i < 180; i++)
        {
            rig.Frames(1);
            // With the brake held the front wheel is left out of the speed measurement; the other
            // bodies still count.
            foreach (var b in rig.BikeBodies.Concat(rig.RiderBodies))
                if (b != rig.Bike.frontWheel || !brake) fastest = MathF.Max(fastest, b.Velocity.Length());
        }
        Assert.True(fastest < 0.05f, $"a part moves at {fastest:F3} m/s");
        // The speed limit alone would let a slow creep through: just under 0.05 m/s for 3 s is
        // nearly 0.15 m, five times what is allowed here.
        Assert.True(Vector3.Distance(start, rig.Bike.body.Position) < 0.03f, "the bike stays put");
    }

    [Fact]
    public void At_top_speed_with_the_biggest_boost_the_wheels_never_go_through_the_ground()
    {
        // Thin ground, and a steep ramp hit at the fastest bike's boosted speed.
        static float Ground(float x) => x < 120f ? 0f : x < 132f ? (x - 120f) * 0.5f : 6f;
        // The three pieces must match the Ground function above, which climbs 0.5 m per metre from
        // x = 120 to 6 m at x = 132; otherwise the clearance is measured against the wrong
        // surface.
        using var rig = BikeRig.Start(t =>
        {
            t.Slope(-40f, 0f, 120f, 0f, thickness: 0.25f);
            t.Slope(120f, 0f, 132f, 6f, thickness: 0.25f);
            t.Slope(132f, 6f, 500f, 6f, thickness: 0.25f);
        }, bike: 2);
        rig.Throttle();
        rig.Seconds(2.5);
        rig.Play.Boost(2f);
        var lowest = float.MaxValue;
        var fastest = 0f;
        for (var i = 0; i < 60 * 4; i++)
        {
            rig.Frames(1);
            fastest = MathF.Max(fastest, rig.Speed);
            // Clearance is taken straight up from the surface at each wheel's own x, since the two
            // wheels can be on different pieces in the same frame.
            foreach (var w in new[] { rig.Bike.rearWheel, rig.Bike.frontWheel })
                lowest = MathF.Min(lowest, w.Position.Y - Ground(w.Position.X));
        }
        // Makes sure the run was a real trial: at 40 m/s a wheel covers about 0.67 m in a frame,
        // more than twice the 0.25 m thickness of the ground.
        Assert.True(fastest > 40f, $"only reached {fastest:F1} m/s");
        Assert.True(rig.Bike.body.Position.X > 140f && rig.Bike.body.Position.Y > 6f, "rode up the ramp and on, on top of it");
        Assert.True(lowest > 0f, $"a wheel centre went {-lowest:F2} m under the surface");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void The_crash_throws_the_rider_off_believably(int bike)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Throttle();
        Assert.True(rig.Run.Until(() => rig.Speed >= 8f, 4));
        rig.LeanBack();
        Assert.True(rig.Run.Until(() => BikeController.crashed, 5), "looped out");
        var speedAtCrash = rig.Bike.body.Velocity.Length();
        var fastest = 0f;
        for (var i = 0; i < 90; i++)
        {
            rig.Frames(1);
            foreach (var b in rig.RiderBodies) fastest = MathF.Max(fastest, b.Velocity.Length());
        }
        // Two limits work together: the crash speed plus 7 m/s, and 26 m/s outright, which becomes
        // the tighter one for crashes above 19 m/s.
        Assert.True(fastest < speedAtCrash + 7f, $"a rider part flew off at {fastest:F1} m/s from a crash at {speedAtCrash:F1} m/s");
        Assert.True(fastest < 26f, $"a rider part flew off at {fastest:F1} m/s");
        Assert.All(rig.RiderBodies, b => Assert.True(b.Transform.Position.Y > -0.5f, $"{b.GameObject.Name} went through the ground"));
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void The_seated_rider_touches_no_part_of_the_bike(int bike)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Seconds(1);
        // Passing false lets the two layers collide. A rider part overlapping the bike would then
        // be pushed out by the solver and show up as speed in the next half second.
        Physics.IgnoreLayerCollision(GameLayers.Motorcycle, GameLayers.Ragdoll, false);
        var fastest = 0f;
        for (var i = 0; i < 30; i++)
        {
            rig.Frames(1);
            foreach (var b in rig.RiderBodies) fastest = MathF.Max(fastest, b.Velocity.Length());
        }
        Assert.True(fastest < 0.2f, $"turning bike–rider collisions on pushed a part to {fastest:F2} m/s");
    }

    [Fact]
    public void The_chase_camera_stays_beside_the_track_above_the_ground_and_steady_at_speed()
    {
        using var rig = BikeRig.Start(JumpTrack);
        rig.Cam.Transform.Position = new Vector3(0f, 5f, 10f);
        new Platform.Core.GameObject("Autopilot").AddComponent<Autopilot>();
        var previous = rig.Cam.Transform.Position;
        var worstJerk = 0f;
        for (var i = 0; i < 60 * 8; i++)
        {
            rig.Frames(1);
            var cam = rig.Cam.Transform.Position;
            var x = cam.X;
            // JumpTrack's surface as a formula: x = 35 gives 1.6 m and x = 62 gives 1.5 m. Over
            // the gap it is -6, so the camera may dip there without failing.
            var ground = x < 30f ? 0f : x < 40f ? (x - 30f) * 0.32f : x < 48f ? -6f : x < 76f ? 3.0f - (x - 48f) * (3.0f / 28f) : 0f;
            Assert.True(cam.Y > ground + 1f, $"the camera is {cam.Y - ground:F2} m above the ground at x = {x:F1}");
            Assert.InRange(cam.Z, 9.5f, 10.5f);
            // The camera point follows the bike where it is drawn: frame to frame the camera moves evenly.
            var step = Vector3.Distance(cam, previous);
            // In one frame the camera should move as far as the bike does, 0.3 m at 18 m/s.
            // Lagging counts as much as jumping ahead, and the first second or so is skipped while
            // the camera gets from its set position into the chase.
            if (i > 60) worstJerk = MathF.Max(worstJerk, MathF.Abs(step - rig.Bike.body.Velocity.Length() / 60f));
            previous = cam;
        }
        Assert.False(BikeController.crash);
        Assert.True(worstJerk < 0.2f, $"the camera jumped {worstJerk:F2} m more than the bike moved in a frame");
    }
}
