/*
 * Lets a bike settle for two seconds, then logs its fastest part every sixth frame for a second.
 */
using System.Numerics;
using MotoFlip.Bike;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzRest(ITestOutputHelper o)
{
    [Fact]
    public void Rest()
    {
        using var rig = BikeRig.Flat();
        rig.Seconds(2);
        for (var i = 0; i < 60; i++)
        {
            rig.Frames(1);
            // Picked anew each frame, so the named part can change from line to line.
            var f = rig.BikeBodies.Concat(rig.RiderBodies).OrderByDescending(b => b.Velocity.Length()).First();
            if (i % 6 == 0) o.WriteLine($"{f.GameObject.Name} {f.Velocity.Length():F3} {f.AngularVelocity.Length():F2}");
        }
    }
}
