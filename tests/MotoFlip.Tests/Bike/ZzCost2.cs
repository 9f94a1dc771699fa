/*
 * Measures the cost of a frame on flat ground with chosen parts of the bike removed, to show what
 * each part contributes. The letters in ZZ_V pick the parts and can be combined; with none set,
 * the full bike is timed.
 */
using System.Diagnostics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzCost2(ITestOutputHelper o)
{
    [Fact]
    public void Cost()
    {
        // A throwaway rig runs first and is disposed, so that JIT compilation and first-use costs
        // fall outside the timing.
        using (var warm = BikeRig.Flat()) { warm.Throttle(); warm.Frames(1200); }
        using var rig = BikeRig.Start(t => t.Flat(-40, 3000, 0));
        var v = Environment.GetEnvironmentVariable("ZZ_V") ?? "";
        if (v.Contains('r')) foreach (var r in rig.BikeRoot.GetComponentsInChildren<MotoFlip.Platform.Rendering.MeshRenderer>(true)) GameObject.Destroy(r);
        if (v.Contains('p')) foreach (var r in rig.BikeRoot.GetComponentsInChildren<MotoFlip.Platform.Rendering.ParticleSystem>(true)) GameObject.Destroy(r);
        if (v.Contains('a')) foreach (var r in rig.BikeRoot.GetComponentsInChildren<MotoFlip.Platform.Audio.AudioSource>(true)) GameObject.Destroy(r);
        if (v.Contains('x')) rig.BikeRoot.Transform.Find("Rider")!.GameObject.SetActive(false);
        // The joints stay in place and only their spring and damper go to zero, unlike the cases
        // above that destroy components.
        if (v.Contains('s')) foreach (var r in rig.BikeRoot.GetComponentsInChildren<MotoFlip.Platform.Physics.HingeJoint>(true)) { r.Spring = 0; r.Damper = 0; }
        rig.Throttle();
        rig.Frames(300);
        var sw = Stopwatch.StartNew();
        rig.Frames(1200);
        // 1200 frames are 20 s of game time at 60 a second, so an elapsed 0.5 s prints 417 µs per
        // frame and 40x.
        o.WriteLine($"v={v} it={Environment.GetEnvironmentVariable("ZZ_IT")} sub={Environment.GetEnvironmentVariable("ZZ_SUB")}: {sw.Elapsed.TotalMilliseconds / 1200 * 1000:F0} µs per frame = {20 / sw.Elapsed.TotalSeconds:F0}x");
    }
}
