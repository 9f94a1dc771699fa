/*
 * Two probes of the rider's bodies, which log and assert nothing. The first leans back under
 * throttle until the bike crashes and measures how smoothly the rider's parts carry their velocity
 * over when crashed becomes true. The second checks whether the seated rider overlaps the bike, by
 * turning on collisions between the two and watching for parts that are pushed away.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Physics;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzCrash(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Loop_out(int bike)
    {
        using var rig = BikeRig.Flat(bike);
        rig.Seconds(0.5);
        rig.Throttle();
        rig.Seconds(1.5);
        rig.LeanBack();
        // Stays at -1 when no crash happens, and then the jump and the fastest part keep their
        // starting values too.
        var crashAt = -1f;
        var maxPart = 0f;
        string? fastest = null;
        var before = new Dictionary<Rigidbody, Vector3>();
        var jump = 0f;
        var steps = 0;
        for (var i = 0; i < 240; i++)
        {
            // Refreshed before each frame until crashed is set, so it ends up holding the
            // velocities from just before the hand-over.
            if (!BikeController.crashed) foreach (var b in rig.RiderBodies) before[b] = b.Velocity;
            rig.Frames(1);
            if (BikeController.crashed && crashAt < 0) crashAt = rig.Game.Time.Time;
            if (crashAt > 0)
            {
                // Only the first four frames from the hand-over count, since later changes come
                // from the fall itself. The largest change over all rider parts is kept.
                if (steps++ < 4) foreach (var b in rig.RiderBodies) jump = MathF.Max(jump, (b.Velocity - before[b]).Length());
                // Runs on to the end of the loop and covers bike parts as well, to find anything
                // flung away after the crash.
                foreach (var b in rig.RiderBodies.Concat(rig.BikeBodies))
                    if (b.Velocity.Length() > maxPart) { maxPart = b.Velocity.Length(); fastest = b.GameObject.Name; }
            }
            if (i % 10 == 0) o.WriteLine($"pitch={rig.Pitch:F0} crash={BikeController.crash} crashed={BikeController.crashed} cam={rig.Cam.target?.GameObject.Name} speed={rig.Speed:F1} hipsY={rig.Bike.hips.Transform.Position.Y:F2}");
        }
        o.WriteLine($"bike {bike}: velocity jump over the hand-over {jump:F2}; crash at {crashAt:F2}; fastest part after hand-over {fastest} {maxPart:F1} m/s; fail={!rig.Play.CanFail}");
        foreach (var l in rig.Game.Log.Lines) o.WriteLine("LOG " + l);
    }
}
/// <summary>
/// A rider part that overlaps the bike is pushed out once the layers collide and shows up as speed;
/// a rider clear of it stays nearly still.
/// </summary>
public sealed class ZzOverlap(ITestOutputHelper o)
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Seated_rider_clear_of_bike(int bike)
    {
        using var rig = BikeRig.Flat(bike);
        // One second of settling first, so that movement from the start is not taken for a push.
        rig.Seconds(1);
        Physics.IgnoreLayerCollision(PhysicsLayers.Motorcycle, PhysicsLayers.Ragdoll, false);
        var max = 0f; string? who = null;
        for (var i = 0; i < 30; i++)
        {
            rig.Frames(1);
            foreach (var b in rig.RiderBodies) if (b.Velocity.Length() > max) { max = b.Velocity.Length(); who = b.GameObject.Name; }
        }
        o.WriteLine($"bike {bike}: after turning collisions on, fastest rider part {who} {max:F3} m/s");
    }
}
