using System.Numerics;
using Jitter2.Dynamics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

/// <summary>
/// Regression: a wheel held in the x–y plane rolling slowly on the ground. Its contact normals
/// came out of collision a few 1e-9 off the plane, friction took a tangent almost along z (where
/// neither the wheel nor the ground can move), and the solver's mass along it, the inverse of
/// almost nothing, overflowed once the tangent's part off z fell into the 1e-20s: the wheel's
/// velocity went NaN a second after the finish, when the run's drag had all but stopped the bike.
/// The ground here has a real crossfall, so the off-plane part is plain to see.
/// </summary>
public sealed class PlanarContactTests
{
    private static readonly uint[] Slots = [ContactData.MaskContact0, ContactData.MaskContact1, ContactData.MaskContact2, ContactData.MaskContact3];

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, true)]
    [InlineData(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation, true)] // a locked (braked) wheel
    [InlineData(RigidbodyConstraints.FreezePositionZ, false)] // it can still roll off the plane's axis
    [InlineData(RigidbodyConstraints.None, false)]
    public void A_body_that_cannot_move_off_the_plane_is_pushed_and_rubbed_only_within_it(RigidbodyConstraints held, bool planar)
    {
        using var kit = new PhysicsKit();
        Rigidbody wheel = null!;
        kit.Start(_ =>
        {
            var ground = PhysicsKit.Ground();
            ground.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 3f * MathF.PI / 180f);
            wheel = PhysicsKit.Ball("Wheel", new Vector3(0, 0.39f, 0), radius: 0.4f, mass: 0.85f);
            wheel.Constraints = held;
            wheel.Drag = 5f;
        });
        kit.Steps(1);
        wheel.Velocity = new Vector3(1f, 0, 0);
        var normals = 0;
        for (var step = 0; step < 60; step++)
        {
            kit.Steps(1);
            Assert.True(float.IsFinite(wheel.Velocity.X) && float.IsFinite(wheel.AngularVelocity.Z), $"step {step}: {wheel.Velocity}, {wheel.AngularVelocity}");
            foreach (var arbiter in wheel.Body!.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                for (var k = 0; k < 4; k++)
                {
                    if ((data.UsageMask & Slots[k]) == 0) continue;
                    var c = k switch { 0 => data.Contact0, 1 => data.Contact1, 2 => data.Contact2, _ => data.Contact3 };
                    normals++;
                    if (planar)
                    {
                        Assert.Equal(0f, c.Normal.Z);
                        // Each tangent lies in the plane or exactly along z, never almost along it.
                        foreach (var t in new[] { c.Tangent1, c.Tangent2 })
                            Assert.True(t.Z == 0f || (t.X == 0f && t.Y == 0f), $"step {step}: tangent {t}");
                    }
                    else Assert.NotEqual(0f, c.Normal.Z);
                }
            }
        }
        Assert.True(normals > 0, "the wheel never touched the ground");
        Assert.False(kit.LogHas("non-finite"));
    }
}
