/*
 * Rides fast on flat ground and logs height, vertical speed and wheel contact every third frame,
 * to show whether the bike hops at speed. The boosted case can be compared with the plain one.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Physics;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzHop(ITestOutputHelper o)
{
    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    public void Fast_on_flat(float boost)
    {
        using var rig = BikeRig.Start(t => t.Flat(-40, 1500, 0));
        rig.Throttle();
        rig.Seconds(4);
        // A boost of 1 skips the call, so that case is plain throttle.
        if (boost > 1) rig.Play.Boost(boost);
        for (var i = 0; i < 120; i++)
        {
            rig.Frames(1);
            if (i % 3 == 0) o.WriteLine($"b={boost} v={rig.Speed:F1} y={rig.Bike.body.Position.Y:F3} vy={rig.Bike.body.Velocity.Y:F2} p={rig.Pitch:F1} fg={rig.Bike.frontGround} rg={rig.Bike.rearGround} fwY={rig.Bike.frontWheel.Position.Y:F3} rwY={rig.Bike.rearWheel.Position.Y:F3} wf={rig.Bike.frontWheel.AngularVelocity.Z:F0}");
        }
    }
}
