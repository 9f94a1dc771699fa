/*
 * Logs the pitch during and after a short wheelie for several pairs of lean strength and rear tyre
 * friction, both set before the bike starts moving.
 */
using System.Numerics;
using MotoFlip.Bike;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzWheelie(ITestOutputHelper o)
{
    [Theory]
    [InlineData(2, 64f, 0.85f)]
    [InlineData(2, 64f, 0.7f)]
    [InlineData(2, 50f, 0.85f)]
    [InlineData(0, 60f, 0.95f)]
    public void Lean(int bike, float lean, float grip)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Bike.rearWheel.GetComponent<MotoFlip.Platform.Physics.SphereCollider>()!.Friction = grip;
        rig.Bike.inAirRotationSpeed = lean;
        rig.Seconds(0.5);
        rig.Throttle();
        rig.Seconds(1.0);
        var v0 = rig.Speed;
        rig.LeanBack();
        var s = "";
        // Eight samples of 0.05 s give 0.4 s of lean.
        for (var i = 0; i < 8; i++) { rig.Seconds(0.05); s += $"{rig.Pitch:F0} "; }
        rig.LeanBack(false);
        s += "| ";
        // Letters mark wheels on the ground: "40r" is a wheelie on the rear wheel, "0fr" has both
        // down.
        for (var i = 0; i < 25; i++) { rig.Seconds(0.1); s += $"{rig.Pitch:F0}{(rig.Bike.frontGround ? "f" : "")}{(rig.Bike.rearGround ? "r" : "")} "; }
        o.WriteLine($"bike {bike} grip {grip} lean {lean} at {v0:F1}: {s} crash={BikeController.crash}");
    }
}
