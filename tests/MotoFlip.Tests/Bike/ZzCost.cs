/*
 * Times 30 simulated seconds of riding over a long row of jumps and prints the speed as a multiple
 * of real time. Environment variables choose the rider and continuous collision; ZZ_IT and ZZ_SUB
 * are only echoed here, to label the result.
 */
using System.Diagnostics;
using System.Numerics;
using MotoFlip.Bike;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzCost(ITestOutputHelper o)
{
    [Fact]
    public void Cost()
    {
        using var rig = BikeRig.Start(t =>
        {
            for (var k = 0; k < 20; k++)
            {
                // Sections start every 120 m but span 240 m, so neighbours overlap: the last flat
                // of section 0 runs from 100 to 200, beneath the ramp of section 1 at 180 to 190.
                var x0 = k * 120f;
                t.Flat(x0 - 40, x0 + 60, 0); t.Slope(x0 + 60, 0, x0 + 70, 3.2f); t.Slope(x0 + 84, 3f, x0 + 100, 0); t.Flat(x0 + 100, x0 + 200, 0);
            }
        });
        if (Environment.GetEnvironmentVariable("ZZ_AP") == "1") new MotoFlip.Platform.Core.GameObject("Autopilot").AddComponent<Autopilot>(); else rig.Throttle();
        if (Environment.GetEnvironmentVariable("ZZ_CCD") == "0") foreach (var b in rig.BikeBodies) b.ContinuousCollision = false;
        // Two seconds pass untimed, so the start is left out of the figure.
        rig.Seconds(2);
        var sw = Stopwatch.StartNew();
        rig.Seconds(30);
        o.WriteLine($"ap={Environment.GetEnvironmentVariable("ZZ_AP")} ccd={Environment.GetEnvironmentVariable("ZZ_CCD")} it={Environment.GetEnvironmentVariable("ZZ_IT")} sub={Environment.GetEnvironmentVariable("ZZ_SUB")}: 30 s in {sw.Elapsed.TotalSeconds:F2} s = {30 / sw.Elapsed.TotalSeconds:F0}x; crash={BikeController.crash} x={rig.Bike.body.Position.X:F0}");
    }
}
