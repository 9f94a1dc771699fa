/*
 * Logs how each bike feels in four separate trials: acceleration from rest, a short wheelie, a
 * backflip off a ramp, and a jump from standing. Each trial builds its own rig and disposes it
 * before the next, so nothing carries over. The numbers are for comparing bikes and tuning;
 * nothing is asserted.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzExperiments(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Feel(int bike)
    {
        var spec = MotoFlip.Scenes.Prefabs.Bikes.Spec(bike);
        using (var rig = BikeRig.Flat(bike))
        {
            rig.Seconds(2);
            // After two seconds at rest the fastest part should be almost still, so this shows any
            // trembling in the joints or contacts.
            var jitter = rig.RiderBodies.Concat(rig.BikeBodies).Max(b => b.Velocity.Length());
            rig.Throttle();
            var t0 = rig.Game.Time.Time;
            // A t90 of -1 means the bike did not reach 90% of its top speed within the 300 frames,
            // which are 5 s.
            float t90 = -1, maxPitch = 0;
            for (var i = 0; i < 300; i++)
            {
                rig.Frames(1);
                maxPitch = MathF.Max(maxPitch, MathF.Abs(rig.Pitch));
                if (t90 < 0 && rig.Speed > 0.9f * spec.TopSpeed) t90 = rig.Game.Time.Time - t0;
            }
            o.WriteLine($"bike {bike}: rest jitter {jitter:F3} m/s; top {spec.TopSpeed:F1} reached 90% at {t90:F2}s; speed at 5s {rig.Speed:F1}; max pitch {maxPitch:F1}");
        }
        using (var rig = BikeRig.Flat(bike))
        {
            rig.Seconds(0.5);
            rig.Throttle();
            rig.Seconds(1.0);
            var v0 = rig.Speed;
            rig.LeanBack();
            var s = "";
            // Six samples 0.05 s apart make up the 0.3 s of lean. After the bar come 2 s of pitch
            // with the lean released, showing whether the bike drops back or loops over.
            for (var i = 0; i < 6; i++) { rig.Seconds(0.05); s += $"{rig.Pitch:F0} "; }
            rig.LeanBack(false);
            s += "| ";
            for (var i = 0; i < 20; i++) { rig.Seconds(0.1); s += $"{rig.Pitch:F0} "; }
            o.WriteLine($"bike {bike}: wheelie at {v0:F1} m/s, 0.3 s lean: {s} crash={BikeController.crash}");
        }
        // The ramp ends 3 m up at x = 40 and the landing slope starts at x = 55, leaving a 15 m
        // gap to flip over.
        using (var rig = BikeRig.Start(t => { t.Flat(-40, 30, 0); t.Slope(30, 0, 40, 3); t.Slope(55, 3, 75, 0); t.Flat(75, 300, 0); }, bike))
        {
            rig.Throttle();
            float leanAt = -1, doneAt = -1;
            var passed180 = false;
            for (var i = 0; i < 600; i++)
            {
                rig.Frames(1);
                // Waits until the bike is past the lip as well as airborne, so a hop on the run-up
                // does not start the lean.
                if (leanAt < 0 && rig.Bike.inAir && rig.Bike.body.Position.X > 40) { rig.LeanBack(); leanAt = rig.Game.Time.Time; }
                // Pitch above 330 counts as a nearly finished turn only after the bike has been
                // seen upside down. At 172 this is set, and at 331 the lean is released. The
                // window is 20 degrees wide, so at 60 frames a second a turn under 1200 degrees a
                // second cannot skip it.
                if (leanAt > 0 && rig.Bike.Pitch > 170 && rig.Bike.Pitch < 190) passed180 = true;
                if (passed180 && doneAt < 0 && rig.Bike.Pitch > 330) { rig.LeanBack(false); doneAt = rig.Game.Time.Time; }
                if (rig.Bike.body.Position.X > 110) break;
            }
            o.WriteLine($"bike {bike}: flip took {doneAt - leanAt:F2}s of lean; backflips {rig.Play.BackFlip}; crash={BikeController.crash}; end pitch {rig.Pitch:F1} speed {rig.Speed:F1}");
        }
        using (var rig = BikeRig.Flat(bike))
        {
            rig.Seconds(1);
            // Height is taken after a second of settling, so the rise is measured from the resting
            // position.
            var y0 = rig.Bike.body.Position.Y;
            rig.Play.Jump();
            var max = y0;
            for (var i = 0; i < 90; i++) { rig.Frames(1); max = MathF.Max(max, rig.Bike.body.Position.Y); }
            o.WriteLine($"bike {bike}: jump rise {max - y0:F2} m, mass {rig.BikeBodies.Concat(rig.RiderBodies).Sum(b => b.Mass):F2}");
        }
    }
}
