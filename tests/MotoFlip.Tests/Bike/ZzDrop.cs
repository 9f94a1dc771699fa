/*
 * Drops the bike onto flat ground and logs how far it sinks and how hard it rebounds. The cases
 * compare the normal suspension with forks and wheels hinged straight to the body, and continuous
 * collision on with off. The joints are replaced before the first step, so the whole fall uses the
 * chosen setup.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using Xunit.Abstractions;

namespace MotoFlip.Tests.Bike;

public sealed class ZzDrop(ITestOutputHelper o)
{
    [Theory]
    [InlineData(2f, false, true)]
    [InlineData(2f, true, true)]
    [InlineData(2f, true, false)]
    public void Drop(float h, bool rigid, bool ccd)
    {
        using var rig = BikeRig.Start(t => t.Flat(-30, 30, 0), start: new Vector2(0f, h + 0.1f));
        if (rigid)
        {
            foreach (var w in new[] { rig.Bike.frontWheel, rig.Bike.rearWheel })
            {
                // Wheels are joined to the body instead of the fork, with the hinge at the wheel's
                // own centre so it can still spin about Z.
                GameObject.Destroy(w.GetComponent<HingeJoint>());
                var j = w.AddComponent<HingeJoint>(); j.ConnectedBody = rig.Bike.body; j.Axis = Vector3.UnitZ; j.Anchor = Vector3.Zero;
            }
            foreach (var f in new[] { rig.Bike.frontFork, rig.Bike.rearFork })
            {
                GameObject.Destroy(f.GetComponent<ConfigurableJoint>());
                // A hinge at the fork's own origin takes the place of the configurable joint,
                // which removes the sliding travel.
                var j = f.AddComponent<HingeJoint>(); j.ConnectedBody = rig.Bike.body; j.Axis = Vector3.UnitZ; j.Anchor = Vector3.Zero;
            }
        }
        if (!ccd) foreach (var b in rig.BikeBodies) b.ContinuousCollision = false;
        var hips = rig.Bike.hips.GetComponent<Rigidbody>()!;
        var maxUp = 0f; var lowest = 9f; var minBody = 9f;
        for (var i = 0; i < 90; i++)
        {
            // Steps of 0.02 s, 90 of them, cover 1.8 s.
            rig.Run.Frames(1, 0.02);
            // Falling 2 m takes about 0.64 s, or 32 steps, so counting from step 34 leaves out the
            // fall and the first contact.
            if (i > 33) maxUp = MathF.Max(maxUp, rig.Bike.body.Velocity.Y);
            // Both minimums start at 9, above any height in this drop, so the first step replaces
            // them.
            lowest = MathF.Min(lowest, MathF.Min(rig.Bike.frontWheel.Position.Y, rig.Bike.rearWheel.Position.Y));
            // The body's height above the rear axle shrinks as the suspension compresses, so the
            // minimum marks the deepest travel.
            minBody = MathF.Min(minBody, rig.Bike.body.Position.Y - rig.Bike.rearWheel.Position.Y);
        }
        o.WriteLine($"rigid={rigid} ccd={ccd}: rebound {maxUp:F2} m/s, lowest wheel centre {lowest:F3}, body over axle min {minBody:F3} (built 0.22), end vy {rig.Bike.body.Velocity.Y:F2} fg={rig.Bike.frontGround} rg={rig.Bike.rearGround}");
    }
}
