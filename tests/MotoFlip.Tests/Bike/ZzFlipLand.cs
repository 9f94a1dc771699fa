/*
 * Flips a bike over a gap and logs how it behaves afterwards, in four variants that differ in one
 * setting each. The lean starts past the lip and is released near the end of the turn, and only
 * then does logging begin.
 */
using System.Numerics;
using MotoFlip.Bike;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzFlipLand(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    public void Land(int bike, int variant)
    {
        using var rig = BikeRig.Start(t => { t.Profile(new(-40f, 0f), new(30f, 0f), new(40f, 3.2f)); t.Profile(new(48f, 3.0f), new(76f, 0f), new(400f, 0f)); }, bike);
        if (variant == 2) rig.Bike.body.ContinuousCollision = false;
        if (variant == 3) foreach (var w in new[] { rig.Bike.frontWheel, rig.Bike.rearWheel }) w.ContinuousCollision = false;
        rig.Throttle();
        float leanFrom = -1, leanFor = -1; var over = false;
        // Ends after 10 s or at x = 130, whichever comes first, so a bike that stops short still
        // ends the run.
        for (var i = 0; i < 60 * 10 && rig.Bike.body.Position.X < 130f; i++)
        {
            rig.Frames(1);
            var b = rig.Bike;
            if (leanFrom < 0 && b.inAir && b.body.Position.X > 40f) { rig.LeanBack(); leanFrom = rig.Game.Time.Time; }
            if (leanFrom > 0 && b.Pitch is > 170f and < 190f) over = true;
            // Needs the earlier pass through 170 to 190, because a high pitch alone does not prove
            // a turn was made.
            if (over && leanFor < 0 && b.Pitch > 330f) { rig.LeanBack(false); leanFor = rig.Game.Time.Time - leanFrom; }
            if (variant == 1 && b.body.Position.X > 80) rig.Throttle(false);
            if (leanFor > 0 && i % 4 == 0 && b.body.Position.X > 95) o.WriteLine($"b{variant} x={b.body.Position.X:F1} y={b.body.Position.Y:F2} vy={b.body.Velocity.Y:F1} v={rig.Speed:F1} p={rig.Pitch:F1} w={b.body.AngularVelocity.Z:F2} drag={b.body.AngularDrag} fg={b.frontGround} rg={b.rearGround} inAir={b.inAir}");
        }
    }
}
