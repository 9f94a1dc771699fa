/*
 * Checks CameraTurntable, which circles a camera around a centre, by running a small scene for a
 * given time and measuring where the camera ends up. Rig builds the scene; tests change the
 * turntable or move the camera, advance time, then compare the turntable's Angle with the
 * separately measured Bearing. AssertShowroomKept confirms that distance, height and view
 * direction survived. Angles are compared through AngleGap because they wrap at 360.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Packages;

namespace MotoFlip.Platform.Tests.Packages;

public class CameraTurntableTests
{
    /// <summary>
    /// Away from the origin, so a turn about the world's origin instead of the centre would show up
    /// as a wrong distance.
    /// </summary>
    private static readonly Vector3 Centre = new(2, 0, -3);

    /// <summary>A showroom: a centre marker and a camera 6 m from it, 2.5 m up, looking at it.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The null! fields below are filled inside the Start callback, so they are ready once the
        /// constructor returns.
        /// </summary>
        public readonly GameRunner Runner = new();
        public CameraTurntable Turntable = null!;
        public Transform Camera = null!;
        public Transform CentreMarker = null!;

        public Rig(Action<CameraTurntable>? setUp = null)
        {
            Runner.Start(_ =>
            {
                CentreMarker = new GameObject("Showroom").Transform;
                CentreMarker.Position = Centre;
                var camera = new GameObject("MainCamera");
                Camera = camera.Transform;
                Camera.Position = Centre + new Vector3(0, 2.5f, 6);
                Camera.LookAt(Centre);
                Turntable = camera.AddComponent<CameraTurntable>();
                Turntable.Center = CentreMarker;
                // Runs last so that a test can override what was set above, as the one that sets
                // Center back to null does.
                setUp?.Invoke(Turntable);
            });
        }

        public void Seconds(double s, double dt = 0.02) => Runner.Seconds(s, dt);
        public void Dispose() => Runner.Dispose();

        /// <summary>The camera's bearing around the centre, in degrees; 0 with the camera on the centre's +z side, growing anticlockwise from above.</summary>
        public float Bearing
        {
            get
            {
                // X comes first in Atan2, which puts 0 on the +z side: an offset of 6 along +x
                // gives 90, and one along -x gives -90, wrapped to 270.
                var d = Camera.Position - Turntable.CenterPosition;
                return Transform.Wrap360(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI);
            }
        }

        public void AssertShowroomKept()
        {
            var d = Camera.Position - Turntable.CenterPosition;
            Assert.Equal(6f, new Vector2(d.X, d.Z).Length(), 3);
            Assert.Equal(2.5f, d.Y, 3);
            var toCentre = Vector3.Normalize(-d);
            // A dot product above 0.9999 allows less than one degree between the view direction
            // and the centre.
            Assert.True(Vector3.Dot(Camera.Forward, toCentre) > 0.9999f, $"camera looks {Camera.Forward}, centre lies {toCentre}");
        }
    }

    private static float AngleGap(float a, float b)
    {
        // Takes the shorter way round: 359.99 against 0.01 gives 359.98, and 360 minus that is
        // 0.02.
        var gap = MathF.Abs(Transform.Wrap360(a - b));
        return MathF.Min(gap, 360f - gap);
    }

    [Theory]
    [InlineData(30f, 2.0, 60f)]
    [InlineData(90f, 5.0, 90f)]     // 450° wraps
    [InlineData(-45f, 2.0, 270f)]   // clockwise
    [InlineData(400f, 1.0, 40f)]
    [InlineData(0f, 3.0, 0f)]
    public void Turns_at_its_speed_about_the_vertical_axis_and_wraps_its_angle(float speed, double seconds, float expected)
    {
        using var rig = new Rig(t => t.Speed = speed);
        rig.Seconds(seconds);
        // The upper bound lies just below 360, so a full turn must be reported as 0.
        Assert.InRange(rig.Turntable.Angle, 0f, 359.9999f);
        Assert.True(AngleGap(expected, rig.Turntable.Angle) < 0.01f, $"angle {rig.Turntable.Angle}, expected {expected}");
        Assert.True(AngleGap(expected, rig.Bearing) < 0.01f, $"camera bearing {rig.Bearing}, expected {expected}");
        rig.AssertShowroomKept();
    }

    [Fact]
    public void Long_turning_keeps_the_distance_and_height_exactly()
    {
        using var rig = new Rig(t => t.Speed = 137f);
        // That is 6000 steps, enough for small rounding errors to pile up if the pose were built
        // on the previous one without correction. 137 * 600 = 82200, which leaves 120 after whole
        // turns.
        rig.Seconds(600, 0.1);
        rig.AssertShowroomKept();
        Assert.True(AngleGap(137f * 600f % 360f, rig.Turntable.Angle) < 0.05f, rig.Turntable.Angle.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_camera_placed_elsewhere_after_switching_on_turns_from_its_new_pose()
    {
        using var rig = new Rig(t => t.Speed = 90f);
        rig.Turntable.Enabled = false;
        rig.Seconds(0.5);

        // The menu switches the turntable on, then puts the camera at the garage marker.
        rig.Turntable.Enabled = true;
        // No frame runs between enabling and moving, so the turntable must take its starting pose
        // when it next turns, not at the moment it is enabled. The bearing here is 270, and a
        // quarter turn brings it round to 0.
        rig.Camera.Position = Centre + new Vector3(-6, 2.5f, 0);
        rig.Camera.LookAt(Centre);
        var startBearing = rig.Bearing;
        rig.Seconds(1);
        Assert.True(AngleGap(startBearing + 90f, rig.Bearing) < 0.05f, $"bearing {rig.Bearing}, expected {startBearing + 90f}");
        rig.AssertShowroomKept();

        // Something else moves it mid-turn: it carries on from there, no jump back.
        rig.Camera.Position = Centre + new Vector3(0, 2.5f, -6);
        rig.Camera.LookAt(Centre);
        rig.Seconds(0.5);
        // The camera was put at bearing 180, and half a second at 90 degrees a second adds 45.
        Assert.True(AngleGap(180f + 45f, rig.Bearing) < 0.05f, $"bearing {rig.Bearing}");
        rig.AssertShowroomKept();
    }

    [Fact]
    public void Disabled_it_holds_still_and_the_centre_carries_the_camera_with_it()
    {
        using var rig = new Rig(t => t.Speed = 45f);
        rig.Turntable.Enabled = false;
        var before = rig.Camera.Position;
        rig.Seconds(2);
        Assert.Equal(before, rig.Camera.Position);

        rig.Turntable.Enabled = true;
        rig.Seconds(1);
        // The centre moves mid-turn; the bearing still reaches 2 * 45 = 90, and the distance is
        // measured from the new centre.
        rig.CentreMarker.Position += new Vector3(0, 0, 10);
        rig.Seconds(1);
        Assert.True(AngleGap(90f, rig.Bearing) < 0.05f, $"bearing {rig.Bearing}");
        rig.AssertShowroomKept();

        // With the time scale at 0 the camera must not move, although the turntable is still
        // enabled.
        rig.Runner.Game.Time.TimeScale = 0f;
        var paused = rig.Camera.Position;
        rig.Seconds(1);
        Assert.Equal(paused, rig.Camera.Position);
    }

    [Fact]
    public void Drags_turn_it_and_hold_the_automatic_turn_for_a_while()
    {
        using var rig = new Rig(t => { t.Speed = 10f; t.DragEnabled = true; t.DragSpeed = 0.5f; t.AutoRotateResumeDelay = 1f; });
        rig.Seconds(1);
        Assert.Equal(10f, rig.Turntable.Angle, 2);

        rig.Turntable.AddDrag(40);   // 20°
        // The drag adds 40 * 0.5 = 20 degrees to the 10 already turned. Exactly 30 also shows that
        // no automatic turn ran in this frame, which would have added 1.
        rig.Runner.Frames(1, 0.1);
        Assert.Equal(30f, rig.Turntable.Angle, 2);
        // Stays inside the 1 s delay. The next 1.2 s pass its end, and 42 is the limit because 1.2
        // s at full speed would add 12.
        rig.Seconds(0.8, 0.1);
        Assert.Equal(30f, rig.Turntable.Angle, 2);   // held after the drag
        rig.Seconds(1.2, 0.1);
        Assert.InRange(rig.Turntable.Angle, 30.5f, 42f);   // turning again
        rig.AssertShowroomKept();

        rig.Turntable.DragEnabled = false;
        var angle = rig.Turntable.Angle;
        // Automatic turning is switched off as well, so any change in angle could only come from
        // the drag, which would be 500 degrees and not a whole number of turns.
        rig.Turntable.AutoRotate = false;
        rig.Turntable.AddDrag(1000);
        rig.Seconds(1);
        Assert.Equal(angle, rig.Turntable.Angle);
    }

    [Fact]
    public void A_centre_point_serves_when_no_centre_object_is_set()
    {
        // CenterPosition falls back to CenterPoint when Center is null, so the Rig's own
        // measurements keep working here.
        using var rig = new Rig(t => { t.Center = null; t.CenterPoint = Centre; t.Speed = 30f; });
        rig.Seconds(3);
        Assert.True(AngleGap(90f, rig.Bearing) < 0.05f, $"bearing {rig.Bearing}");
        rig.AssertShowroomKept();
    }
}
