using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Tests.Gameplay;

namespace MotoFlip.Tests.Bike;

/// <summary>
/// What a player's keys do on each bike, on the flat test track with the real physics: a wheelie
/// held by feathering the keys, how long a held lean takes to loop the bike over, the attitude
/// hold in the air, stopping from top speed and the height of a jump. Every input goes through
/// the keys a player presses.
/// </summary>
public sealed class PlayerControlTests
{
    public static TheoryData<int> AllBikes => [0, 1, 2];

    /// <summary>
    /// A rider working the keys the way a player feathers a wheelie: every tenth of a second it
    /// looks at the pitch, how fast it is changing and the speed, and holds or lets go of the
    /// keys. It pops the front with throttle and lean, then keeps the nose near its balance (about
    /// 50°, where a bump under the rear wheel does not drop the front) with small leans either
    /// way, a dab of throttle when the nose sinks and of the rear brake when it runs fast.
    /// </summary>
    private sealed class WheelieRider(Game game, float aim = WheelieRider.Aim)
    {
        public const float Aim = 52f;
        private bool _popping = true;

        public void Decide()
        {
            var bike = BikeController.Instance!;
            var pitch = bike.Pitch > 180f ? bike.Pitch - 360f : bike.Pitch;
            var rate = bike.body.AngularVelocity.Z * (180f / MathF.PI);
            var speed = bike.body.Velocity.X;
            if (_popping && pitch > aim - 20f) _popping = false;
            if (_popping)
            {
                Keys(throttle: true, brake: false, back: true, forward: false);
                return;
            }
            // Where the nose will be in a third of a second, against where it should be.
            var short_ = aim - pitch - rate * 0.3f;
            Keys(throttle: speed < 6.5f || (short_ > 5f && speed < 8.5f), brake: speed > 9.3f && short_ < 5f,
                back: short_ > 4f, forward: short_ < -4f);
        }

        private void Keys(bool throttle, bool brake, bool back, bool forward)
        {
            game.Input.SetKey(Key.Right, throttle);
            game.Input.SetKey(Key.Left, brake);
            game.Input.SetKey(Key.Up, back);
            game.Input.SetKey(Key.Down, forward);
        }
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void A_player_feathering_the_keys_holds_a_wheelie_for_5_s_between_6_and_10_m_s(int bike)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Seconds(0.3);
        rig.Throttle();
        Assert.True(rig.Run.Until(() => rig.Speed >= 2.5f, 3));
        var rider = new WheelieRider(rig.Game);
        float? upSince = null;
        var longest = 0f;
        for (var frame = 0; frame < 60 * 10 && longest < 5f; frame++)
        {
            if (frame % 6 == 0) rider.Decide();
            rig.Frames(1);
            // Counted only on the back wheel alone and inside the speed band.
            var wheelie = !rig.Bike.frontGround && rig.Bike.rearGround && rig.Speed is >= 6f and <= 10f;
            if (!wheelie) upSince = null;
            else longest = MathF.Max(longest, rig.Game.Time.Time - (upSince ??= rig.Game.Time.Time));
        }
        Assert.False(BikeController.crash, "the rider came off");
        Assert.True(longest >= 5f, $"the longest wheelie lasted {longest:F1} s");
    }

    /// <summary>
    /// Island 1's boardwalk has whoops to skim on the back wheel. In the gameplay scene a player
    /// rides from the start gate over the first kicker and gap at a steady 13 m/s, brakes with the
    /// weight back on the boardwalk, pops the front and feathers the wheelie over all the whoops.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllBikes))]
    public void On_Island_1_a_player_rides_the_boardwalk_whoops_on_the_back_wheel(int bike)
    {
        const float WhoopsFrom = 110f, WhoopsTo = 134f;
        using var ride = new ShippedRide(1, 0, bike, autopilot: false);
        var game = ride.Game;
        var b = BikeController.Instance!;
        var frame = 0;
        bool Until(Func<bool> done, float seconds)
        {
            for (var end = game.Time.Time + seconds; game.Time.Time < end && ride.Riding; game.Step(HeadlessHost.FrameTime))
                if (done()) return true;
            return false;
        }
        // Over the kicker and the gap, the throttle held or let go to keep 13 m/s, no lean.
        Assert.True(Until(() =>
        {
            game.Input.SetKey(Key.Right, b.body.Velocity.X < 13f);
            return b.body.Position.X > 80f && (b.frontGround || b.rearGround);
        }, 30), $"never reached the boardwalk; stopped at x = {b.body.Position.X:F0}");
        game.Input.SetKey(Key.Right, false);
        game.Input.SetKey(Key.Left, true);
        game.Input.SetKey(Key.Up, true);
        Assert.True(Until(() => b.body.Velocity.X < 3f, 4), "never slowed down");
        Assert.True(b.body.Position.X < WhoopsFrom - 8f, $"slowed down only at x = {b.body.Position.X:F0}");
        // Each whoop knocks the nose down: the player holds it higher than on the flat and
        // answers every 0.05 s. (At 52° and every 0.1 s, whether the front wheel brushed a whoop
        // turned on the last float of the contact normals: a 1e-6 change made one or two bikes
        // touch, before any change to the physics as after.)
        var rider = new WheelieRider(game, aim: 56f);
        var frontDown = new List<float>();
        Until(() =>
        {
            if (frame++ % 3 == 0) rider.Decide();
            var x = b.body.Position.X;
            if (x is > WhoopsFrom and < WhoopsTo && b.frontGround) frontDown.Add(x);
            return x > WhoopsTo + 2f;
        }, 20);
        Assert.False(BikeController.crash, $"the rider came off at x = {b.body.Position.X:F0}");
        Assert.True(b.body.Position.X > WhoopsTo, $"stopped at x = {b.body.Position.X:F0}");
        Assert.True(frontDown.Count == 0, $"the front wheel touched the whoops at x = {string.Join(", ", frontDown.Select(x => x.ToString("F0")).Distinct())}");
    }

    /// <summary>
    /// On Island 1 a player holding the throttle key presses P: behind the pause panel the run goes
    /// on, but the held key no longer drives the bike (the riding controls are hidden), so it
    /// coasts instead of riding off down the track; P again and the same held key drives at once.
    /// </summary>
    [Fact]
    public void Behind_the_pause_panel_a_held_throttle_key_drives_nothing()
    {
        using var ride = new ShippedRide(1, 0, 0, autopilot: false);
        var game = ride.Game;
        var b = BikeController.Instance!;
        game.InputSources.Add(InputScript.Parse(["0.1 key down Right", "2.5 key down P", "2.6 key up P", "7.5 key down P", "7.6 key up P"]));
        void Until(double t) { while (game.Time.Time < t) game.Step(HeadlessHost.FrameTime); }

        Until(2.4);
        Assert.True(b.accelerate);
        Until(3.8);
        Assert.True(ride.Run.LevelPausePannel!.ActiveInHierarchy, "the pause panel is not up");
        var before = b.body.Velocity.X;
        var drove = false;
        while (game.Time.Time < 7) { game.Step(HeadlessHost.FrameTime); drove |= b.accelerate; }
        Assert.False(drove, "the held key drove the bike behind the pause panel");
        Assert.True(b.body.Velocity.X <= before + 0.1f, $"the bike sped up from {before:F1} to {b.body.Velocity.X:F1} m/s while paused");

        Until(7.8);
        Assert.False(ride.Run.LevelPausePannel.ActiveInHierarchy);
        Assert.True(b.accelerate, "the held key does not drive again after the resume");
    }

    /// <summary>
    /// A full-screen ad over a live ride (the loading screen's interstitial at the start, a
    /// revive's ad) hides the track: a throttle key held under it drives nothing until the ad is
    /// closed, then drives at once.
    /// </summary>
    [Fact]
    public void Under_a_full_screen_ad_a_held_throttle_key_drives_nothing()
    {
        var data = Directory.CreateTempSubdirectory("motoflip-adride-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "ads.json"), """{"autoClose": false}""");
            using var ride = new ShippedRide(1, 0, 0, autopilot: false, dataDir: data.FullName);
            var game = ride.Game;
            var b = BikeController.Instance!;
            var screen = game.Services.Get<MotoFlip.Platform.Services.AdScreen>()!;
            game.Input.SetKey(Key.Right, true);
            for (var i = 0; i < 60; i++) game.Step(HeadlessHost.FrameTime);
            Assert.True(b.accelerate);

            MotoFlip.Ads.AdsManager.instance!.showAdmobInterstitial();
            game.Step(HeadlessHost.FrameTime);
            Assert.True(screen.IsShowingFullScreen, "no interstitial came up");
            var drove = false;
            for (var i = 0; i < 120; i++) { game.Step(HeadlessHost.FrameTime); drove |= b.accelerate; }
            Assert.False(drove, "the held key drove the bike under the ad");

            screen.CloseCurrent();
            for (var i = 0; i < 3; i++) game.Step(HeadlessHost.FrameTime);
            Assert.True(b.accelerate, "the held key does not drive once the ad is closed");
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>Lean back held from 8 m/s, with the throttle held too or let go.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Lean_back_held_from_8_m_s_loops_the_bike_over_no_sooner_than_1_5_s(int bike, bool throttle)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Seconds(0.3);
        rig.Throttle();
        Assert.True(rig.Run.Until(() => rig.Speed >= 8f, 4));
        rig.Throttle(throttle);
        rig.LeanBack();
        var from = rig.Game.Time.Time;
        // Looped out: past upright, or the rider already down.
        var over = rig.Run.Until(() => rig.Pitch > 95f || BikeController.crash, 5);
        var after = rig.Game.Time.Time - from;
        if (throttle) Assert.True(over, "held with the throttle open it never looped");
        if (over) Assert.True(after >= 1.5f, $"looped over {after:F2} s after the lean began");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void The_longer_lean_back_is_held_the_higher_the_nose_rises_and_let_go_it_comes_down(int bike)
    {
        var peaks = new List<float>();
        foreach (var lean in new[] { 0.5, 1.0, 1.35 })
        {
            using var rig = BikeRig.Flat(bike);
            rig.Seconds(0.3);
            rig.Throttle();
            Assert.True(rig.Run.Until(() => rig.Speed >= 8f, 4));
            // The lean goes down a frame after the bike reaches 8 m/s, the moment these leans were
            // measured from: the bike answers a key in the physics step that follows it, and the
            // height of a wheelie hangs on where in the bike's bounce the lean begins (a frame
            // sooner lifts bike 2 to 41° on a 1.25 s lean rather than 19°).
            rig.Frames(1);
            rig.LeanBack();
            rig.Seconds(lean);
            rig.LeanBack(false);
            rig.Throttle(false);
            var peak = 0f;
            var letGo = rig.Game.Time.Time;
            var down = rig.Run.Until(() =>
            {
                peak = MathF.Max(peak, rig.Pitch);
                return rig.Bike.frontGround && rig.Bike.rearGround && rig.Game.Time.Time - letGo > 0.5f;
            }, 4);
            Assert.False(BikeController.crash, $"a {lean} s lean threw the rider off");
            Assert.True(down, $"after a {lean} s lean the front never came back down");
            peaks.Add(peak);
        }
        Assert.True(peaks[0] < 8f, $"half a second of lean already lifted the nose {peaks[0]:F0}°");
        Assert.True(peaks[0] < peaks[1] && peaks[1] < peaks[2], $"peaks {string.Join(", ", peaks.Select(p => p.ToString("F0")))}° do not rise with the lean");
        Assert.True(peaks[2] > 15f, $"{peaks[2]:F0}° is no wheelie");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void Let_go_of_the_lean_in_the_air_the_bike_stops_turning_and_keeps_its_attitude(int bike)
    {
        using var rig = BikeRig.Start(t => t.Flat(-40f, 400f, 0f), bike, start: new Vector2(0f, 80f));
        rig.Seconds(0.2);
        rig.LeanBack();
        Assert.True(rig.Run.Until(() => rig.Bike.body.AngularVelocity.Z > 4f, 2), "the lean never spun the bike up");
        rig.LeanBack(false);
        var letGo = rig.Pitch;
        rig.Frames(2);
        Assert.Equal(rig.Bike.dragValue, rig.Bike.body.AngularDrag);
        rig.Seconds(0.3);
        var held = rig.Pitch;
        Assert.True(Turned(letGo, held) < 20f, $"turned on by {Turned(letGo, held):F0}° after the lean was let go");
        rig.Seconds(1);
        Assert.True(MathF.Abs(Turned(held, rig.Pitch)) < 2f, $"drifted {Turned(held, rig.Pitch):F1}° in a second with no lean held");
        Assert.True(rig.Bike.inAir, "still falling");

        static float Turned(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;
    }

    /// <summary>
    /// From top speed the brake alone, and the brake with the rider's weight thrown back (lean
    /// back held too), stop the bike within these distances: the rear wheel locks, the front rolls
    /// (on the stunt bike braked too, which brings its stop from 62 m and 38 m near the others'),
    /// and the bike ends level.
    /// </summary>
    [Theory]
    [InlineData(0, false, 40f)]
    [InlineData(1, false, 45f)]
    [InlineData(2, false, 40f)]
    [InlineData(0, true, 25f)]
    [InlineData(1, true, 27f)]
    [InlineData(2, true, 30f)]
    public void From_top_speed_the_brake_stops_the_bike_within_the_distance(int bike, bool leanBack, float metres)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Throttle();
        rig.Seconds(4);
        Assert.True(rig.Speed > 0.95f * Bikes.Make(bike).TopSpeed);
        rig.Throttle(false);
        rig.Brake();
        rig.LeanBack(leanBack);
        var from = rig.Bike.body.Position.X;
        rig.Seconds(0.5);
        Assert.True(rig.Bike.rearWheel.FreezeRotation, "the rear wheel is locked");
        Assert.True(MathF.Abs(rig.Bike.frontWheel.AngularVelocity.Z) > 5f, "the front wheel still rolls");
        Assert.True(rig.Run.Until(() => rig.Speed < 0.3f, 8), "never stopped");
        var stopped = rig.Bike.body.Position.X - from;
        Assert.True(stopped <= metres, $"stopped in {stopped:F1} m");
        Assert.False(BikeController.crash);
        Assert.True(MathF.Abs(rig.Pitch) < 10f, $"ended at {rig.Pitch:F0}° of pitch");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void The_jump_lifts_both_wheels_at_least_0_8_m_off_the_flat(int bike)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Seconds(1);
        var rest = LowerWheel(rig);
        rig.Play.Jump();
        var highest = 0f;
        for (var i = 0; i < 90; i++)
        {
            rig.Frames(1);
            highest = MathF.Max(highest, LowerWheel(rig) - rest);
        }
        Assert.True(highest >= 0.8f, $"the lower wheel rose only {highest:F2} m");
        Assert.False(BikeController.crash);
        Assert.True(rig.Bike.frontGround && rig.Bike.rearGround, "back down on both wheels");

        static float LowerWheel(BikeRig r) => MathF.Min(r.Bike.rearWheel.Position.Y, r.Bike.frontWheel.Position.Y);
    }
}
