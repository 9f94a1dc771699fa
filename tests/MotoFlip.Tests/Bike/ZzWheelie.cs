using System.Numerics;
using MotoFlip.Bike;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzWheelie(ITestOutputHelper o)
{
    [Theory]
    [InlineData(40f, 0.6f, true)]
    [InlineData(55f, 0.4f, true)]
    [InlineData(65f, 0.4f, true)]
    [InlineData(65f, 0.4f, false)]
    [InlineData(80f, 0.3f, true)]
    public void Lean(float lean, float hold, bool throttleHeld)
    {
        using var rig = BikeRig.Flat(0);
        rig.Bike.inAirRotationSpeed = lean;
        rig.Seconds(0.5);
        rig.Throttle();
        rig.Seconds(1.0);
        if (!throttleHeld) rig.Throttle(false);
        var v0 = rig.Speed;
        rig.LeanBack();
        var s = "";
        var n = (int)(hold / 0.05f);
        for (var i = 0; i < n; i++) { rig.Seconds(0.05); s += $"{rig.Pitch:F0} "; }
        rig.LeanBack(false);
        s += "| ";
        for (var i = 0; i < 25; i++) { rig.Seconds(0.1); s += $"{rig.Pitch:F0} "; }
        o.WriteLine($"lean {lean} hold {hold} throttle {throttleHeld} at {v0:F1}: {s} crash={BikeController.crash}");
    }
}
