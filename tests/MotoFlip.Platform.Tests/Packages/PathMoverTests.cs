/*
 * Drives a PathMover along small hand-made paths, frame by frame through PathRig, and compares
 * where the rider stands and what the mover reports with values worked out by hand. Most tests
 * follow one pattern: configure the mover in the rig's callback, call StartMoving, run some
 * seconds, then read Position, Events, Reached or EndTimes. Expected positions come from the
 * path's geometry and Easing.Evaluate, so a change to a curve moves both sides of those checks.
 * The order of the strings in Events matters as much as their number, because it is compared as a
 * whole sequence.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Packages;

namespace MotoFlip.Platform.Tests.Packages;

public class PathMoverTests
{
    // An L of 4 + 6 units: waypoint 1 lies at 40 % of the length.
    private static readonly Vector3[] Ell = [new(0, 0, 0), new(4, 0, 0), new(4, 6, 0)];

    /// <summary>
    /// Turns a distance along Ell into a point: the first 4 units run along x and the rest climbs
    /// y, so 4 gives (4, 0, 0) and 10 gives (4, 6, 0).
    /// </summary>
    private static Vector3 OnEll(float distance) =>
        distance <= 4f ? new Vector3(distance, 0, 0) : new Vector3(4, distance - 4f, 0);

    /// <summary>Time at which the eased progress reaches 0.4 of a 5 s pass, solved by hand for each curve.</summary>
    [Theory]
    [InlineData(PathTiming.Speed, EaseType.Linear, 2.0)]
    [InlineData(PathTiming.Duration, EaseType.Linear, 2.0)]
    [InlineData(PathTiming.Speed, EaseType.InQuad, 3.1623)]      // p² = 0.4
    [InlineData(PathTiming.Duration, EaseType.OutQuad, 1.1270)]  // 1 − (1 − p)² = 0.4
    [InlineData(PathTiming.Speed, EaseType.InCubic, 3.6840)]     // p³ = 0.4
    [InlineData(PathTiming.Speed, EaseType.InOutSine, 2.1795)]   // (1 − cos πp) / 2 = 0.4
    public void Reaches_each_waypoint_at_the_time_its_speed_and_easing_give(PathTiming timing, EaseType ease, double waypoint1At)
    {
        using var rig = new PathRig(Ell, m =>
        {
            m.Timing = timing;
            m.Speed = 2f;       // 10 units at 2 units/s: 5 s
            m.Duration = 5f;
            m.Ease = ease;
        });
        // Both timings must come to the same pass of 5 s, one from length over speed and the other
        // straight from Duration, so one table of times serves both.
        Assert.True(rig.Mover.StartMoving());
        Assert.Equal(5f, rig.Mover.PassDuration, 4);

        const double dt = 0.02;
        // 300 frames of 0.02 s make 6 s, one more than the pass needs, so a waypoint or end
        // reported twice would show in the lists.
        for (var step = 1; step <= 300; step++)
        {
            rig.Runner.Frames(1, dt);
            // Compares the position every half second (25 × 0.02 s) while the ride still runs. The
            // resting place is checked exactly after the loop.
            if (step % 25 == 0 && rig.Now < 5 - 1e-6)
            {
                var expected = OnEll(Easing.Evaluate(ease, (float)(rig.Now / 5.0)) * 10f);
                Assert.True(Vector3.Distance(expected, rig.Position) < 2e-3f, $"at {rig.Now:0.00}s expected {expected}, was {rig.Position}");
            }
        }

        Assert.Equal(new[] { "w0", "w1", "w2" }, rig.Waypoints);
        // A waypoint is reported on the first frame at or after the crossing, so the report may
        // come up to one frame late: for a crossing at 2.0 s, anywhere from 2.00 to 2.02 s.
        Assert.InRange(rig.Reached[1].Time, waypoint1At - 1e-3, waypoint1At + dt + 1e-3);
        Assert.InRange(rig.Reached[2].Time, 5 - 1e-6, 5 + dt + 1e-6);
        // The end must come once, and on the same frame as the last waypoint.
        Assert.Equal(new[] { rig.Reached[2].Time }, rig.EndTimes);
        // Even when a frame runs past a waypoint, the rider stands exactly on it while the event
        // is raised, so a handler can rely on the position it reads.
        foreach (var (waypoint, _, position) in rig.Reached) Assert.Equal(Ell[waypoint], position);
        Assert.Equal(new Vector3(4, 6, 0), rig.Position);
    }

    [Fact]
    public void Motion_is_the_same_whatever_the_frame_rate()
    {
        Vector3 RideFor(double seconds, double dt)
        {
            // At 3 units/s the 10 units take 3.33 s, so the three sample times fall inside the
            // ride. Each is also a whole number of frames at both rates, which keeps rounding of
            // the run time out of the comparison.
            using var rig = new PathRig(Ell, m => { m.Speed = 3f; m.Ease = EaseType.InOutCubic; });
            rig.Mover.StartMoving();
            rig.Seconds(seconds, dt);
            return rig.Position;
        }

        foreach (var t in new[] { 0.5, 1.5, 2.5 })
        {
            var at60 = RideFor(t, 1.0 / 60);
            var at20 = RideFor(t, 1.0 / 20);
            Assert.True(Vector3.Distance(at60, at20) < 1e-3f, $"{t}s: {at60} vs {at20}");
        }
    }

    [Fact]
    public void A_ride_started_on_the_first_frame_counts_from_that_frame()
    {
        using var rig = new PathRig(Ell, m => { m.PlayOnStart = true; m.Speed = 1f; });
        rig.Runner.Frames(1, 0.1);
        Assert.True(rig.Mover.IsMoving);
        Assert.Equal(Vector3.Zero, rig.Position);   // placed on waypoint 0; time runs from here
        rig.Runner.Frames(3, 0.1);
        // Three more frames of 0.1 s at 1 unit/s give 0.3. Counting the first frame as well would
        // give 0.4.
        Assert.Equal(0.3f, rig.Position.X, 4);
    }

    /// <summary>
    /// Each row holds the orientation, the path, and the expected heading on its first and second
    /// leg. The way back is not listed, since it must be the second heading negated.
    /// </summary>
    public static TheoryData<PathOrientation, Vector3[], Vector3, Vector3> OrientationCases => new()
    {
        // Up the z axis then along x: forward follows the segment, up stays up.
        { PathOrientation.LookAlongPath, [new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)], Vector3.UnitZ, Vector3.UnitX },
        // Climbing at 45° in the x–y plane, then level: a side-on bike pitches about z only.
        { PathOrientation.Orient2D, [new(0, 0, 0), new(5, 5, 0), new(15, 5, 0)], Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.UnitX },
        // Orient2D ignores depth in the path: it still only turns about z.
        { PathOrientation.Orient2D, [new(0, 0, 0), new(5, 0, 5), new(5, 5, 5)], Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(OrientationCases))]
    public void Faces_along_the_direction_of_travel(PathOrientation orientation, Vector3[] points, Vector3 firstLeg, Vector3 secondLeg)
    {
        using var rig = new PathRig(points, m => { m.Orientation = orientation; m.Duration = 2f; m.Timing = PathTiming.Duration; m.Loop = PathLoop.PingPong; });
        rig.Mover.StartMoving();

        // The two orientations steer different axes: Orient2D turns the rider's right along the
        // path, LookAlongPath its forward.
        Vector3 Heading() => orientation == PathOrientation.Orient2D ? rig.Mover.Transform.Right : rig.Mover.Transform.Forward;
        void AssertHeading(Vector3 expected, string when)
        {
            Assert.True(Vector3.Distance(expected, Heading()) < 1e-4f, $"{when}: expected {expected}, heading {Heading()}");
            if (orientation == PathOrientation.Orient2D)
                Assert.True(Vector3.Distance(Vector3.UnitZ, rig.Mover.Transform.Forward) < 1e-4f, "a side-on rider keeps facing +z");
            else
                Assert.True(Vector3.Dot(rig.Mover.Transform.Up, Vector3.UnitY) > 0.999f, "up stays up on level ground");
        }

        // No frame has run yet, so StartMoving itself has to turn the rider and not leave that to
        // the first update.
        AssertHeading(firstLeg, "at the start");
        rig.Seconds(0.3);
        AssertHeading(firstLeg, "on the first leg");
        // This makes 1.8 s of a 2 s pass. The corners come at 1.0, 0.83 and 1.17 s in the three
        // cases, going by leg length, so the rider is on the second leg in each.
        rig.Seconds(1.5);
        AssertHeading(secondLeg, "on the second leg");
        // The ride back is then 0.8 s old. The shortest second leg, 5 of 12.07 units, takes 0.83
        // s, so a longer wait would carry that case round the corner and break the check.
        rig.Seconds(1.0);   // 2.8 s: on the way back along the second leg
        Assert.False(rig.Mover.MovingForwards);
        AssertHeading(-secondLeg, "riding back");
    }

    [Fact]
    public void A_curved_path_passes_through_its_waypoints_facing_the_way_it_moves()
    {
        Vector3[] points = [new(0, 0, 0), new(10, 4, 0), new(20, 0, 0), new(30, 3, 0)];
        using var rig = new PathRig(points, m => { m.Orientation = PathOrientation.Orient2D; m.Speed = 4f; }, shape: PathShape.Curved);
        rig.Mover.StartMoving();
        // The straight lines between the waypoints already add up to about 32 units, and a curve
        // through the same points can't be shorter.
        Assert.True(rig.Mover.PathLength > 30f);

        var previous = rig.Position;
        var frames = 0;
        // The cap of 2000 frames, 20 s, turns a ride that never ends into a failed check on the
        // waypoints instead of a hanging test.
        while (rig.Mover.IsMoving && frames++ < 2000)
        {
            rig.Runner.Frames(1, 0.01);
            var moved = rig.Position - previous;
            previous = rig.Position;
            // A tiny step has no dependable direction once normalized, and on the frame that ends
            // the ride the step may be cut short, so both are left out.
            if (moved.Length() < 1e-4f || !rig.Mover.IsMoving) continue;
            var heading = rig.Mover.Transform.Right;
            // The step is the chord over one frame while the heading belongs to its end, so on a
            // bend they differ a little. A dot product of 0.995 allows just under 6 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(moved), heading) > 0.995f, $"heading {heading} vs motion {moved} at {rig.Now:0.00}s");
        }

        Assert.Equal(new[] { "w0", "w1", "w2", "w3" }, rig.Waypoints);
        foreach (var (waypoint, _, position) in rig.Reached)
            Assert.True(Vector3.Distance(points[waypoint], position) < 1e-4f, $"waypoint {waypoint} reported at {position}");
    }

    /// <summary>
    /// The run lengths stop between waypoints, so the last event is not a matter of rounding. After
    /// 3.4 s the fourth PingPong pass is 0.4 done and has not reached w1 at 0.5. With passes of
    /// 0.25 s, 0.9 s is 3.6 passes, so w1 has just been reported again. PingPong does not repeat
    /// the waypoint it turns on, whereas Loop reports w0 at each restart of an open path.
    /// </summary>
    public static TheoryData<PathLoop, bool, double, double, string[]> LoopCases => new()
    {
        // loop, closed, pass seconds, run seconds, events in order
        { PathLoop.None, false, 1.0, 3.4, ["w0", "w1", "w2", "end:Path"] },
        { PathLoop.Loop, false, 1.0, 3.4, ["w0", "w1", "w2", "loop", "w0", "w1", "w2", "loop", "w0", "w1", "w2", "loop", "w0"] },
        { PathLoop.PingPong, false, 1.0, 3.4, ["w0", "w1", "w2", "loop", "w1", "w0", "loop", "w1", "w2", "loop"] },
        // A closed path comes back to waypoint 0 by itself: it is reported once per lap, not twice.
        { PathLoop.Loop, true, 1.0, 2.2, ["w0", "w1", "w2", "w0", "loop", "w1", "w2", "w0", "loop"] },
        { PathLoop.None, true, 1.0, 2.2, ["w0", "w1", "w2", "w0", "end:Path"] },
        // Passes shorter than a frame: every waypoint still comes once, in order.
        { PathLoop.Loop, false, 0.25, 0.9, ["w0", "w1", "w2", "loop", "w0", "w1", "w2", "loop", "w0", "w1", "w2", "loop", "w0", "w1"] },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Each_loop_setting_ends_or_repeats_as_it_says(PathLoop loop, bool closed, double pass, double run, string[] expected)
    {
        // Waypoints 0, 1, 2 at equal spacing (on the closed triangle too, so each is reached on a third of the pass).
        Vector3[] points = closed
            ? [new(0, 0, 0), new(4, 0, 0), new(2, MathF.Sqrt(12), 0)]
            : [new(0, 0, 0), new(2, 0, 0), new(4, 0, 0)];
        // The height √12 makes the closed triangle equilateral: √(2² + 12) = 4, the same as its
        // base. The closing side counts towards the length.
        using var rig = new PathRig(points, m => { m.Timing = PathTiming.Duration; m.Duration = (float)pass; m.Loop = loop; }, closed);
        rig.Mover.StartMoving();
        // With frames of 0.1 s and passes of 0.25 s, the frame from 0.2 to 0.3 s holds w2, the
        // loop and the next w0, so the order within one frame is tested too.
        rig.Seconds(run, pass < 0.5 ? 0.1 : 0.02);

        Assert.Equal(expected, rig.Events);
        Assert.Equal(loop != PathLoop.None, rig.Mover.IsMoving);
        if (loop == PathLoop.None)
        {
            // A closed path that does not loop ends where it began, on waypoint 0, and not on the
            // last one in the list.
            Assert.Equal(rig.Path.GetWaypoint(closed ? 0 : 2), rig.Position);
            var endedAt = rig.Position;
            rig.Seconds(1);
            Assert.Equal(endedAt, rig.Position);
            Assert.Single(rig.EndTimes);
        }
    }

    [Theory]
    [InlineData(true, PathLoop.None, true)]
    [InlineData(false, PathLoop.None, false)]
    [InlineData(true, PathLoop.Loop, false)]
    [InlineData(true, PathLoop.PingPong, false)]
    public void BikeCheck1_releases_the_rider_at_the_end_of_a_ride_without_looping(bool bikeCheck1, PathLoop loop, bool released)
    {
        // At 10 units/s the pass takes 1 s, so the 3.5 s below take the looping cases through
        // several pass ends at which a wrong release could happen.
        using var rig = new PathRig(Ell, m => { m.BikeCheck1 = bikeCheck1; m.Loop = loop; m.Speed = 10f; });
        var kinematic = true;   // stands in for the rider's body, handed back to physics on release
        // The mover must already have let go of its path and switched itself off when Released is
        // raised, so that a handler can take over the rider without the mover still writing to it.
        rig.Mover.Released += m =>
        {
            Assert.Null(m.Path);
            Assert.False(m.Enabled);
            kinematic = false;
        };
        rig.Mover.StartMoving();
        rig.Seconds(3.5);

        Assert.Equal(released, !kinematic);
        Assert.Equal(released ? 1 : 0, rig.Events.Count(e => e == "released"));
        Assert.Equal(released, rig.Mover.Path is null);
        Assert.Equal(!released, rig.Mover.Enabled);
        if (released)
        {
            // Released comes before PathEnded. The end event still names the path, though the
            // mover no longer holds it, because the path is passed as an argument.
            Assert.Equal(new[] { "w0", "w1", "w2", "released", "end:Path" }, rig.Events);
            Assert.Equal(new Vector3(4, 6, 0), rig.Position);
        }
    }

    [Fact]
    public void A_released_mover_takes_the_next_path_and_rides_again()
    {
        using var rig = new PathRig(Ell, m => { m.BikeCheck1 = true; m.Speed = 10f; });
        var second = PathRig.MakePath("Second", [new(10, 0, 0), new(20, 0, 0)]);
        rig.Mover.StartMoving();
        rig.Seconds(1.5);
        Assert.False(rig.Mover.Enabled);

        // The overload that takes a path has to undo the release: it sets the path and enables the
        // mover again, with no separate step by the caller.
        Assert.True(rig.Mover.StartMoving(second));
        Assert.True(rig.Mover.Enabled);
        rig.Seconds(1.5);
        Assert.Equal(new Vector3(20, 0, 0), rig.Position);
        Assert.Equal(new[] { "end:Path", "end:Second" }, rig.Events.Where(e => e.StartsWith("end", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pausing_disabling_or_deactivating_holds_the_ride_and_it_carries_on_afterwards()
    {
        // At 1 unit/s along x, the x position equals the seconds actually ridden, so time spent
        // held shows up directly as a difference from the clock.
        using var rig = new PathRig([new(0, 0, 0), new(10, 0, 0)], m => m.Speed = 1f);
        rig.Mover.StartMoving();
        rig.Seconds(2);
        Assert.Equal(2f, rig.Position.X, 3);

        rig.Mover.Pause();
        rig.Seconds(1);
        Assert.Equal(2f, rig.Position.X, 3);
        rig.Mover.Resume();
        rig.Seconds(1);
        Assert.Equal(3f, rig.Position.X, 3);

        rig.Mover.Enabled = false;
        rig.Seconds(1);
        rig.Mover.Enabled = true;
        rig.Seconds(1);
        Assert.Equal(4f, rig.Position.X, 3);

        rig.Mover.GameObject.SetActive(false);
        rig.Seconds(1);
        rig.Mover.GameObject.SetActive(true);
        // 7 s have passed on the clock with 4 units ridden. The other 6 units take until 13 s, and
        // the half second on top lets the end arrive.
        rig.Seconds(6.5);
        Assert.Equal(10f, rig.Position.X, 3);
        Assert.Single(rig.EndTimes);
        Assert.InRange(rig.EndTimes[0], 13 - 1e-6, 13.02 + 1e-6);   // 10 s of riding + 3 s held
    }

    [Fact]
    public void Stopping_or_changing_the_path_ends_the_ride_without_an_end_event()
    {
        using var rig = new PathRig(Ell, m => m.Speed = 1f);
        rig.Mover.StartMoving();
        rig.Seconds(1);
        rig.Mover.Stop();
        // 20 s is twice the length of the whole ride, so a ride that was still running would have
        // reported its end by now.
        rig.Seconds(20);
        Assert.Equal(1f, rig.Position.X, 3);

        rig.Mover.StartMoving();
        rig.Seconds(1);
        // Assigning Path during a ride stops it at once, before another frame runs, and raises no
        // end event for the path that was left.
        rig.Mover.Path = PathRig.MakePath("Other", [new(0, 0, 0), new(1, 0, 0)]);
        Assert.False(rig.Mover.IsMoving);
        rig.Seconds(20);
        Assert.Empty(rig.EndTimes);
    }

    [Fact]
    public void Handlers_may_stop_or_restart_the_ride_from_inside_an_event()
    {
        using var rig = new PathRig(Ell, m => { m.Speed = 10f; m.Loop = PathLoop.Loop; });
        var laps = 0;
        // The rig subscribed first, so it records each waypoint before this handler stops the
        // ride. That is why the second w1 still appears in Events.
        rig.Mover.WaypointReached += (m, i) =>
        {
            if (i == 1 && ++laps == 2) m.Stop();
        };
        rig.Mover.StartMoving();
        rig.Seconds(5);
        Assert.False(rig.Mover.IsMoving);
        Assert.Equal(new[] { "w0", "w1", "w2", "loop", "w0", "w1" }, rig.Events);
        // Stopping inside the event takes effect immediately: the rider stays on waypoint 1, and
        // the remainder of that frame is not ridden.
        Assert.Equal(new Vector3(4, 0, 0), rig.Position);
    }

    /// <summary>
    /// Each row gives a reason shown on failure, the waypoints (null for no path at all), the
    /// timing, and one number that is used as both speed and duration. The timing decides which of
    /// the two makes the ride unusable.
    /// </summary>
    public static TheoryData<string, Vector3[]?, PathTiming, float> BadRides => new()
    {
        { "no path", null, PathTiming.Speed, 5f },
        { "one waypoint", [new(1, 1, 1)], PathTiming.Speed, 5f },
        { "no length", [new(1, 1, 1), new(1, 1, 1)], PathTiming.Speed, 5f },
        { "a waypoint at infinity", [new(0, 0, 0), new(float.PositiveInfinity, 0, 0)], PathTiming.Speed, 5f },
        { "zero speed", [new(0, 0, 0), new(1, 0, 0)], PathTiming.Speed, 0f },
        { "speed not a number", [new(0, 0, 0), new(1, 0, 0)], PathTiming.Speed, float.NaN },
        { "negative duration", [new(0, 0, 0), new(1, 0, 0)], PathTiming.Duration, -1f },
    };

    [Theory]
    [MemberData(nameof(BadRides))]
    public void An_unusable_ride_is_logged_and_nothing_moves(string why, Vector3[]? points, PathTiming timing, float value)
    {
        // A good ride runs first, so the refusal is tested on a mover with earlier state and must
        // leave the rider where that ride put it.
        using var rig = new PathRig(Ell);
        rig.Mover.StartMoving();
        rig.Seconds(0.5);
        var before = rig.Position;
        rig.Mover.Timing = timing;
        rig.Mover.Speed = value;
        rig.Mover.Duration = value;
        rig.Mover.Path = points is null ? null : PathRig.MakePath("Bad", points);
        var warnings = rig.Game.Log.WarningCount;

        Assert.False(rig.Mover.StartMoving(), why);
        Assert.False(rig.Mover.IsMoving);
        // One refused start writes one warning, and its text names the rider's object so that the
        // log tells which mover is meant.
        Assert.Equal(warnings + 1, rig.Game.Log.WarningCount);
        Assert.Contains("Path mover on 'Rider'", rig.Game.Log.Lines[^1], StringComparison.Ordinal);
        rig.Seconds(1);
        Assert.Equal(before, rig.Position);
    }

    [Fact]
    public void Waypoints_may_be_a_list_of_points_in_the_paths_own_space()
    {
        using var rig = new PathRig(Ell, m => m.Speed = 1f);
        // This path has no child objects, so its waypoints come from Points and go through the
        // object's own transform. Turned 90° about y, local (3, 0, 0) becomes (0, 0, −3), and the
        // offset of 100 gives (100, 0, −3).
        var obj = new GameObject("Listed");
        obj.Transform.Position = new Vector3(100, 0, 0);
        obj.Transform.EulerAngles = new Vector3(0, 90, 0);   // local +x points to world −z
        var path = obj.AddComponent<WaypointPath>();
        path.Points.Add(Vector3.Zero);
        path.Points.Add(new Vector3(3, 0, 0));

        rig.Mover.StartMoving(path);
        rig.Seconds(3.5);
        Assert.True(Vector3.Distance(new Vector3(100, 0, -3), rig.Position) < 1e-4f, rig.Position.ToString());
    }
}
