using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;

namespace MotoFlip.Tests.Gameplay;

/// <summary>
/// A run depends only on what it is fed: the frame times, the input, the level, the bike and the
/// seed. Nothing in it may read the wall clock, a thread's timing or an unseeded random, or the
/// best times and the replays built on them would not hold. Two games fed the same uneven frame
/// times ride the same level to the same hundredth, through the same bike pose at every physics step.
/// </summary>
public sealed class DeterminismTests
{
    /// <summary>Writes the bike's body pose at every physics step (before the world steps; the same point in both runs).</summary>
    private sealed class PoseProbe : Component
    {
        public readonly List<(Vector3 Position, Quaternion Rotation)> Poses = new(4096);

        protected override void FixedUpdate()
        {
            var body = BikeController.Instance?.body;
            if (body is not null && body.IsAlive()) Poses.Add((body.Position, body.Rotation));
        }
    }

    private static (int Finish, List<(Vector3, Quaternion)> Poses) Ride(int mode, double[] frameTimes)
    {
        using var ride = new ShippedRide(mode, 0, 0);
        var run = ride.Run;
        var probe = new GameObject("PoseProbe").AddComponent<PoseProbe>();
        foreach (var dt in frameTimes)
        {
            ride.Game.Step(dt);
            if (run.Completed) break;
        }
        Assert.True(run.Completed, $"the ride did not finish; the bike is at {BikeController.Instance?.body.Position}");
        return (run.RunCentis, probe.Poses);
    }

    [Theory]
    // Frame-time sequences the autopilot rides to the finish (at frames of up to 1/20 s it
    // misses some landings on others, which is its own matter: a run to a fall is as exact).
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void Two_runs_fed_the_same_random_frame_times_finish_alike_through_the_same_pose_at_every_step(int mode, int seed)
    {
        var random = new Random(seed);
        var frameTimes = new double[60 * 90];
        for (var i = 0; i < frameTimes.Length; i++) frameTimes[i] = 1.0 / 240.0 + random.NextDouble() * (1.0 / 20.0 - 1.0 / 240.0);

        var first = Ride(mode, frameTimes);
        var second = Ride(mode, frameTimes);
        Assert.Equal(first.Finish, second.Finish);
        Assert.Equal(first.Poses.Count, second.Poses.Count);
        for (var i = 0; i < first.Poses.Count; i++)
            Assert.True(first.Poses[i].Equals(second.Poses[i]), $"the runs part at physics step {i}: {first.Poses[i]} against {second.Poses[i]}");
    }
}
