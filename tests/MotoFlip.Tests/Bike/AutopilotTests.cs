using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Hosting;
using MotoFlip.Tests.Gameplay;
using MotoFlip.Levels;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Tests.Bike;

public sealed class AutopilotTests
{
    /// <summary>A flat start, a kicker over a gap onto a landing slope, a step up to a plateau, a drop, and the finish.</summary>
    private static void Course(BikeRig.Track t)
    {
        t.Profile(new(-40f, 0f), new(60f, 0f), new(66f, 1.2f), new(70f, 3.6f));
        t.Profile(new(82f, 3.4f), new(106f, 0f), new(200f, 0f), new(210f, 2f), new(240f, 2f), new(250f, 0f), new(440f, 0f));
        t.Volume("Finish", 400f, 2f, 1f, 8f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Rides_the_course_to_the_finish_with_a_flip_and_a_boost_and_no_crash(int bike)
    {
        using var rig = BikeRig.Start(Course, bike);
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        var boosted = false;
        var finished = rig.Run.Until(() =>
        {
            boosted |= rig.Bike._SpeedBoostTimer > 0f;
            return !rig.Play.CanComplete || BikeController.crash;
        }, 40);
        Assert.True(finished, $"stopped at x = {rig.Bike.body.Position.X:F0}");
        Assert.False(BikeController.crash, $"crashed at x = {rig.Bike.body.Position.X:F0}");
        Assert.True(rig.Play.Completed, $"the run ended without the finish at x = {rig.Bike.body.Position.X:F0}");
        Assert.True(rig.Play.BackFlip >= 30, "threw a back flip on the way");
        Assert.True(pilot.FlipsStarted * 30 == rig.Play.BackFlip + rig.Play.FrontFlip, "every flip it started was finished");
        Assert.True(boosted, "used the nitro");
    }

    [Fact]
    public void It_holds_only_the_controls_and_lets_them_go_when_switched_off()
    {
        using var rig = BikeRig.Flat();
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        pilot.UseBoost = false;
        rig.Seconds(1);
        Assert.True(rig.Game.Input.GetKey(Autopilot.ThrottleKey));
        Assert.True(rig.Bike.accelerate, "the bike saw the throttle through the touch controls");
        pilot.Enabled = false;
        rig.Frames(2);
        Assert.False(rig.Game.Input.GetKey(Autopilot.ThrottleKey));
        Assert.False(rig.Bike.accelerate);
    }

    [Fact]
    public void It_presses_the_nitro_control_only_when_the_control_takes_touches()
    {
        using var rig = BikeRig.Flat();
        rig.Frames(3); // past the run's start-of-ride lock, which would switch the control back on
        var image = rig.Play.NitroButton.GetComponent<Image>()!;
        image.RaycastTarget = false;
        // No pace to keep: on the flat it would want the nitro at any speed.
        new GameObject("Autopilot").AddComponent<Autopilot>().CruiseSpeed = 100f;
        rig.Seconds(2);
        Assert.True(rig.Bike.BoostFlag, "no boost while the control is off");
        image.RaycastTarget = true;
        rig.Seconds(0.5);
        Assert.False(rig.Bike.BoostFlag);
    }

    [Fact]
    public void It_rides_the_new_bike_after_a_revive()
    {
        using var rig = BikeRig.Start(Course);
        new GameObject("Autopilot").AddComponent<Autopilot>();
        rig.Seconds(1);
        GameObject.Destroy(rig.BikeRoot);
        var fresh = Bikes.Template(0).Instantiate(rig.Game, new Vector3(120f, 0f, 0f), Quaternion.Identity);
        rig.Frames(2);
        var bike = fresh.GetComponent<BikeController>()!;
        Assert.Same(bike, BikeController.Instance);
        var x = bike.body.Position.X;
        rig.Seconds(2);
        Assert.True(bike.body.Position.X > x + 20f, "the new bike rides on");
        Assert.False(rig.Game.Input.GetKey(Key.Left), "never brakes on a clear track");
    }

    /// <summary>
    /// Off a last kicker at full boost a bike can cross the finish line 10 m up: the line still
    /// counts, or the bike lands past the end of the track and the run fails.
    /// </summary>
    [Fact]
    public void A_bike_flying_high_over_the_finish_line_finishes()
    {
        var level = LevelFile.Parse("""
            { "name": "Flyover", "theme": "island", "start": [0, 0], "pieces": [
              { "type": "ground", "profile": [[-20, 0], [120, 0]] },
              { "type": "finish", "x": 40 } ] }
            """, "flyover.json");
        using var rig = BikeRig.Start(_ => LevelBuilder.Build(level).SetActive(true), start: new Vector2(30f, 10f));
        foreach (var part in rig.BikeBodies.Concat(rig.RiderBodies)) part.Velocity = new Vector3(18f, 0f, 0f);
        Assert.True(rig.Run.Until(() => rig.Bike.frontWheel.Position.X > 41f, 2));
        Assert.True(rig.Bike.frontWheel.Position.Y > 8f, $"crossed the line only {rig.Bike.frontWheel.Position.Y:F1} m up");
        rig.Frames(2);
        Assert.True(rig.Play.Completed, "the finish line did not count");
    }

    /// <summary>
    /// A turbine 40 m down a flat track, met at eight moments of its blades' turn (the bike waits
    /// at the start that long first). A rider who does not look is knocked off at some of them;
    /// the autopilot, timing the blades, gets through at every one, and holds back for some.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Times_a_turbine_s_blades_and_is_knocked_off_when_it_does_not(int bike, bool timing)
    {
        var level = LevelFile.Parse("""
            { "name": "Turbine", "theme": "desert", "start": [0, 0], "pieces": [
              { "type": "ground", "profile": [[-40, 0], [200, 0]] },
              { "type": "prop", "kind": "sweep", "x": 40, "y": 0, "width": 0.9, "height": 6, "time": 9 },
              { "type": "finish", "x": 180 } ] }
            """, "turbine.json");
        var crashes = new List<string>();
        var heldBack = 0;
        // Eight moments spread over the 4.5 s from one blade's pass to the next.
        foreach (var wait in new[] { 0.0, 0.6, 1.1, 1.7, 2.2, 2.8, 3.4, 3.9 })
        {
            using var rig = BikeRig.Start(_ => LevelBuilder.Build(level).SetActive(true), bike);
            rig.Seconds(wait);
            var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            pilot.TimeBlades = timing;
            var held = false;
            rig.Run.Until(() =>
            {
                held |= pilot.BladePace == 0f;
                return BikeController.crash || rig.Bike.body.Position.X > 70f;
            }, 15);
            if (BikeController.crash) crashes.Add($"{wait} s (at x = {rig.Bike.body.Position.X:F1}, {rig.Speed:F1} m/s, pace {pilot.BladePace})");
            else Assert.True(rig.Bike.body.Position.X > 70f, $"waited {wait} s, then stopped at x = {rig.Bike.body.Position.X:F1}");
            if (held) heldBack++;
        }
        if (timing)
        {
            Assert.True(crashes.Count == 0, $"knocked off after waiting {string.Join(", ", crashes)}");
            Assert.True(heldBack > 0, "never had to hold back for the blades");
        }
        else Assert.True(crashes.Count > 0, "the blades never caught a rider who did not look");
    }
}
