/*
 * Measures what one Stopwatch.GetTimestamp call costs, averaged over a million calls.
 */
using System.Diagnostics;
using Xunit.Abstractions;
namespace MotoFlip.Tests.Bike;
public sealed class ZzClock(ITestOutputHelper o)
{
    [Fact]
    public void Clock()
    {
        long x = 0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < 1_000_000; i++) x += Stopwatch.GetTimestamp();
        // Printing x keeps the summed result in use, so the loop has an observable effect.
        o.WriteLine($"GetTimestamp: {sw.Elapsed.TotalMilliseconds * 1000 / 1_000_000:F3} µs each ({x % 2})");
    }
}
