/*
 * Sends a boosted bike along a thin track and up a ramp, logging body and wheel positions so that
 * a part sinking through the surface can be seen.
 */
using System.Numerics;
using MotoFlip.Bike;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzTun(ITestOutputHelper o)
{
    [Fact]
    public void Tunnel()
    {
        using var rig = BikeRig.Start(t =>
        {
            t.Slope(-40f, 0f, 200f, 0f, thickness: 0.25f);
            // Rises 6 m over 12 m, about 27 degrees, and joins the level pieces end to end.
            t.Slope(200f, 0f, 212f, 6f, thickness: 0.25f);
            t.Slope(212f, 6f, 400f, 6f, thickness: 0.25f);
        }, bike: 2);
        rig.Throttle();
        rig.Seconds(3);
        rig.Play.Boost(2f);
        for (var i = 0; i < 60 * 4; i++)
        {
            rig.Frames(1);
            if (i % 4 == 0) o.WriteLine($"x={rig.Bike.body.Position.X:F1} y={rig.Bike.body.Position.Y:F2} v={rig.Bike.body.Velocity} p={rig.Pitch:F0} fw={rig.Bike.frontWheel.Position} rw={rig.Bike.rearWheel.Position} crash={BikeController.crash}");
        }
    }
}
