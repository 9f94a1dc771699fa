using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Hosting;
using MotoFlip.Scenes;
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
        t.Profile(new(-40f, 0f), new(60f, 0f), new(70f, 3.2f));
        t.Profile(new(80f, 3.0f), new(100f, 0f), new(200f, 0f), new(210f, 2f), new(240f, 2f), new(250f, 0f), new(440f, 0f));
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
        new GameObject("Autopilot").AddComponent<Autopilot>();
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

    public static TheoryData<int, int, int> ShippedLevels()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var mode in new[] { 1, 2 })
            for (var level = 0; level < LevelLibrary.FilesOf(mode).Count; level++)
                for (var bike = 0; bike < Bikes.Count; bike++) data.Add(mode, level, bike);
        return data;
    }

    /// <summary>
    /// A demo ride of each shipped level on each bike, started the way a player starts it: the
    /// mode, level and bike in a real saved-keys file, and the game made by the host from the
    /// command line "--headless --scene GamePlay1 --autopilot --data-dir ..." (or GamePlay2),
    /// with the run's own nitro lock and recharge. Big air off kickers onto slopes, steps whose
    /// face the flight meets, the scripted path rides, the exploding bridge, to the finish.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Rides_every_shipped_level_to_the_finish_on_every_bike_in_the_gameplay_scene(int mode, int level, int bike)
    {
        var data = Directory.CreateTempSubdirectory("motoflip-ride-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"),
                $$"""{ "version": 1, "ints": { "{{Keys.Mode}}": {{mode}}, "{{(mode == 1 ? Keys.LevelMode1 : Keys.LevelMode2)}}": {{level}}, "{{Keys.Bike}}": {{bike}} }, "floats": {} }""");
            var scene = mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2;
            var definition = new MotoFlipGame();
            var options = HostOptions.Parse(["--headless", "--scene", scene, CommandLine.Autopilot, "--data-dir", data.FullName], definition.Switches);
            using var game = GameHost.CreateGame(definition, options, data.FullName);
            game.Scenes.StartWith(game.Scenes.FindByNameOrIndex(scene)!);
            game.Step(HeadlessHost.FrameTime);
            var run = GamePlay.instance!;
            var ridden = BikeController.Instance!;
            Assert.Same(run.Bikes[bike], ridden.GameObject);
            var pilot = GameObject.Find("Autopilot")!.GetComponent<Autopilot>()!;
            var finish = GameObject.FindWithTag(Tags.Finish)!.Transform.Position.X;

            var ended = false;
            for (var frame = 0; frame < 120 * 60 && !ended; frame++)
            {
                game.Step(HeadlessHost.FrameTime);
                ended = !run.CanComplete || !run.CanFail || BikeController.crash;
            }
            var where = $"at x = {ridden.body.Position.X:F0} of {finish:F0}";
            Assert.True(ended, $"still riding {where}");
            Assert.False(BikeController.crash, $"crashed {where}");
            Assert.True(run.Completed, $"the run ended without the finish {where}");
            Assert.True(run.BackFlip >= 60, "threw back flips on the big jumps");
            Assert.True(pilot.FlipsStarted * 30 == run.BackFlip + run.FrontFlip,
                $"every flip it started was finished: {pilot.FlipsStarted} started, {run.BackFlip / 30} back and {run.FrontFlip / 30} front counted");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
