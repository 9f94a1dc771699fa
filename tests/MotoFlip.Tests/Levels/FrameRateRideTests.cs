using System.Collections.Concurrent;
using System.Globalization;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Scenes;

namespace MotoFlip.Tests.Levels;

/// <summary>
/// The ride does not hang on the frame rate: the first level of each mode, started as
/// "--scene GamePlay1 --autopilot" (GamePlay2) starts it, is ridden at 30, 60 and 144 frames a
/// second and at frame times that wander between 1/240 and 1/20 s, and each finishes with the
/// same coins (reward and flips) and the same finish time as at 60. At 30 a frame holds one or
/// two physics steps, at 1/20 s two or three, at 144 most frames hold none.
/// </summary>
public sealed class FrameRateRideTests
{
    private static readonly Dictionary<string, Func<int, double>> Paces = new()
    {
        ["30"] = _ => 1.0 / 30,
        ["60"] = _ => 1.0 / 60,
        ["144"] = _ => 1.0 / 144,
        // A fixed sequence (the same every run), each frame anywhere from 1/240 s to 1/20 s.
        ["jitter"] = i => 1.0 / 240 + (1.0 / 20 - 1.0 / 240) * Jitter(i),
    };

    private static double Jitter(int i) => (uint)(i * 2654435761u) / (double)uint.MaxValue;

    public static TheoryData<int, string> Rides()
    {
        var data = new TheoryData<int, string>();
        foreach (var mode in new[] { 1, 2 })
            foreach (var pace in Paces.Keys)
                data.Add(mode, pace);
        return data;
    }

    // All eight rides start together on threads of their own the first time one is asked for.
    private static readonly Lazy<ConcurrentDictionary<(int, string), Task<LevelRides.Result>>> Started = new(() =>
    {
        var rides = new ConcurrentDictionary<(int, string), Task<LevelRides.Result>>();
        foreach (var mode in new[] { 1, 2 })
            foreach (var (pace, frameTime) in Paces)
                rides[(mode, pace)] = Task.Factory.StartNew(() => LevelRides.Ride(mode, 0, 0, frameTime), TaskCreationOptions.LongRunning);
        return rides;
    });

    [Theory]
    [MemberData(nameof(Rides))]
    public async Task The_first_level_finishes_with_the_same_coins_at_any_frame_rate(int mode, string pace)
    {
        var r = await Started.Value[(mode, pace)];
        var where = $"{(mode == 1 ? SceneList.GamePlay1 : SceneList.GamePlay2)} at {pace} frames a second: {r.Story}";
        Assert.True(r.Finished, where);
        Assert.True(r.Errors.Count == 0, string.Join(" | ", r.Errors));
        var steady = await Started.Value[(mode, "60")];
        Assert.True(steady.Paid == r.Paid, $"{where}; paid {r.Paid} coins ({r.Flips} flips), at 60 {steady.Paid} ({steady.Flips} flips)");
        // The physics is the same step for step; the finish is seen at the end of a frame, and a frame is at most 1/20 s.
        Assert.True(Math.Abs(r.FinishTime - steady.FinishTime) <= 0.05 + 1e-6, $"{where}; finished in {r.FinishTime:F3} s, at 60 in {steady.FinishTime:F3} s");
    }

    /// <summary>
    /// A player's held keys: the throttle from the start gate, a wheelie, the jump, the nitro, a
    /// lean forward and the brake (held in the air off the first kicker, so the rider comes off
    /// and the crash is ridden too), each pressed and let go a hundredth of a second after a half
    /// second (where the frames of both rates and the physics steps all meet, so each key change
    /// reaches the same physics step at either rate).
    /// </summary>
    private static readonly string[] HeldKeys =
    [
        "0.01 key down D",
        "3.01 key down W", "3.51 key up W",
        "4.51 key down Space", "4.71 key up Space",
        "5.01 key down LeftShift", "5.21 key up LeftShift",
        "6.01 key down S", "6.51 key up S",
        "8.01 key up D", "8.01 key down A",
        "10.01 key up A",
    ];

    [Fact]
    public void A_players_held_keys_ride_the_same_at_30_and_at_144_frames_a_second()
    {
        var slow = RideHeldKeys(1.0 / 30);
        var fast = RideHeldKeys(1.0 / 144);
        Assert.True(slow.Count > 20, "the ride was sampled");
        // Same to the last bit: every physics step got the same controls and nothing else that
        // moves the bike is counted in frames.
        for (var i = 0; i < slow.Count; i++) Assert.Equal(slow[i], fast[i]);
    }

    /// <summary>The bike's pose, speed and the run's flips every half second for 11 s of GamePlay1, ridden with <see cref="HeldKeys"/>.</summary>
    private static List<string> RideHeldKeys(double frameTime)
    {
        var data = Directory.CreateTempSubdirectory("motoflip-keys-");
        try
        {
            var definition = new MotoFlipGame();
            var options = HostOptions.Parse(["--headless", "--scene", SceneList.GamePlay1, "--data-dir", data.FullName], definition.Switches);
            using var game = GameHost.CreateGame(definition, options, data.FullName);
            game.InputSources.Insert(0, InputScript.Parse(HeldKeys));
            game.Scenes.StartWith(game.Scenes.FindByNameOrIndex(SceneList.GamePlay1)!);
            var samples = new List<string>();
            var next = 0.5;
            while (next <= 11.0)
            {
                game.Step(frameTime);
                if (game.Time.UnscaledTime + 1e-5 < next) continue;
                var bike = BikeController.Instance!;
                var body = bike.body;
                var run = GamePlay.instance!;
                samples.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{next:F1} s: at {body.Position:R} turned {body.Rotation:R} going {body.Velocity:R}; flips {run.BackFlip + run.FrontFlip}, boost {bike._SpeedBoostTimer:R}, crash {BikeController.crash}"));
                next += 0.5;
            }
            return samples;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
