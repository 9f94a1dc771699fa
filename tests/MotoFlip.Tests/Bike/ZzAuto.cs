/*
 * Lets the autopilot ride each bike over a jump and a raised table and logs what it decides along
 * the way. It asserts nothing; the output is for reading. Each frame the bike, play and autopilot
 * states are folded into one short string, which decides when a line is written.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzAuto(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Ride(int bike)
    {
        using var rig = BikeRig.Start(t =>
        {
            t.Flat(-40, 60, 0); t.Slope(60, 0, 70, 3.2f); t.Slope(84, 3f, 100, 0); t.Flat(100, 200, 0);
            t.Slope(200, 0, 210, 2); t.Flat(210, 240, 2); t.Slope(240, 2, 250, 0); t.Flat(250, 420, 0);
            t.Volume("Finish", 400, 2, 1, 8);
        }, bike);
        var ap = new GameObject("Autopilot").AddComponent<Autopilot>();
        var last = "";
        // At 60 frames a second this caps the ride at 40 s.
        for (var i = 0; i < 60 * 40; i++)
        {
            rig.Frames(1);
            var s = $"{(ap.Flipping ? "FLIP" : "")}{(rig.Bike.inAir ? "air" : "gnd")} T{(ap.Throttle ? 1 : 0)}B{(ap.LeanBack ? 1 : 0)}F{(ap.LeanForward ? 1 : 0)}";
            // Writes a line when the state string changes, and otherwise every 30 frames, so short
            // changes are not lost between samples.
            if (s != last || i % 30 == 0) o.WriteLine($"t={rig.Game.Time.Time:F2} x={rig.Bike.body.Position.X:F1} v={rig.Speed:F1} p={rig.Pitch:F0} {s} air={ap.PredictedAirTime:F2} slope={ap.LandingSlope:F0} flips={rig.Play.BackFlip} boost={rig.Bike._SpeedBoostTimer:F1}");
            last = s;
            if (BikeController.crash || !rig.Play.CanComplete) break;
        }
        o.WriteLine($"bike {bike}: END crash={BikeController.crash} complete={!rig.Play.CanComplete} x={rig.Bike.body.Position.X:F1} flips={rig.Play.BackFlip} t={rig.Game.Time.Time:F1}");
    }
}
