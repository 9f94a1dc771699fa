/*
 * Tests that joints hold bodies together, let go when removed and change which bodies collide.
 * Pendulum builds the hinged bob that several tests share, fixed to the world or to a given body.
 * The tests build their scene in PhysicsKit.Start, step it, then change the joint or the bodies
 * from outside and step again. Expected positions follow from the geometry, with tolerances for
 * the solver's small errors.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>A bob hanging 1 m to the side of a hinge at the origin, so it swings once free.</summary>
    private static (Rigidbody bob, HingeJoint hinge) Pendulum(Rigidbody? connectedTo = null)
    {
        var bob = PhysicsKit.Ball("Bob", new Vector3(1, 0, 0), radius: 0.2f);
        var hinge = bob.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        // With null the hinge holds the bob to a fixed point of the world, here the origin.
        hinge.ConnectedBody = connectedTo;
        return (bob, hinge);
    }

    [Fact]
    public void A_hinge_keeps_the_body_on_its_circle_and_turning_only_about_its_axis()
    {
        using var kit = new PhysicsKit();
        Rigidbody bob = null!;
        HingeJoint hinge = null!;
        kit.Start(_ => (bob, hinge) = Pendulum());
        // Checked after every step, because a bob that left the circle for a moment and came back
        // would pass a check made only at the end.
        for (var i = 0; i < 100; i++)
        {
            kit.Steps(1);
            Assert.Equal(1f, bob.Position.Length(), 0.02);
            Assert.Equal(0f, bob.Position.Z, 1e-3);
        }
        Assert.True(bob.Position.Y < -0.5f, "it swung down");
        Assert.NotEqual(0f, hinge.Angle);
    }

    public static TheoryData<string> Removals => new() { "destroy", "break", "deactivate" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_removed_hinge_frees_its_body(string how)
    {
        using var kit = new PhysicsKit();
        Rigidbody bob = null!;
        HingeJoint hinge = null!;
        kit.Start(_ =>
        {
            (bob, hinge) = Pendulum();
            bob.UseGravity = false;
        });
        kit.Steps(5);
        // The push points straight along the arm, so the hinge has to cancel it. The same push
        // after the removal must carry the bob away, which tells a held body from a free one.
        bob.Velocity = new Vector3(3, 0, 0);
        kit.Steps(5);
        Assert.Equal(1f, bob.Position.Length(), 0.02);

        switch (how)
        {
            // Destroy takes effect at the end of the frame, so it needs a step before the bob is
            // free; the other two ways get none and must work at once.
            case "destroy": GameObject.Destroy(hinge); kit.Steps(1); break;
            case "break": hinge.Break(); Assert.True(hinge.IsBroken); break;
            default: hinge.Enabled = false; break;
        }
        // The bob is put back so that every way of removal starts its free flight from the same
        // state.
        bob.Position = new Vector3(1, 0, 0);
        bob.Velocity = new Vector3(3, 0, 0);
        kit.Steps(25);
        // 25 steps are 0.5 s, so at 3 m/s the bob goes from x = 1 to 2.5. This needs gravity off
        // and no drag.
        Assert.Equal(1f + 3f * 25 * PhysicsKit.Step, bob.Position.X, 1e-3);
        Assert.Equal(0f, bob.Position.Y, 1e-3);
        // Break destroys the joint as well, while a disabled one is only switched off, so it is
        // left out of this check.
        if (how != "deactivate") Assert.True(hinge.IsDestroyed);
    }

    [Fact]
    public void Bodies_held_by_a_joint_do_not_collide_unless_asked_and_do_again_once_it_is_gone()
    {
        using var kit = new PhysicsKit();
        Rigidbody frame = null!, wheel = null!;
        HingeJoint axle = null!;
        kit.Start(_ =>
        {
            frame = PhysicsKit.Box("Frame", Vector3.Zero, new Vector3(2, 0.4f, 0.4f));
            frame.IsKinematic = true;
            // The wheel overlaps the end of the frame: held by the axle it must not be thrown out.
            // (Jitter never pushes a sphere out whose centre is inside a box, so the overlap is shallow.)
            wheel = PhysicsKit.Ball("Wheel", new Vector3(1.2f, 0, 0), radius: 0.4f);
            wheel.UseGravity = false;
            axle = wheel.AddComponent<HingeJoint>();
            axle.ConnectedBody = frame;
            axle.Axis = Vector3.UnitZ;
        });
        kit.Steps(30);
        Assert.Equal(new Vector3(1.2f, 0, 0), wheel.Position);

        axle.Break();
        kit.Steps(30);
        // The wheel is clear of the frame at x = 1.4; the lower bound allows for a little
        // remaining overlap.
        Assert.True(wheel.Position.X > 1.35f, $"pushed out of the frame once free, to {wheel.Position.X}");
    }

    [Fact]
    public void The_target_position_drive_pulls_the_anchor_to_the_target_and_follows_it()
    {
        using var kit = new PhysicsKit();
        Rigidbody seat = null!, hips = null!;
        ConfigurableJoint drive = null!;
        kit.Start(_ =>
        {
            seat = PhysicsKit.Box("Seat", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 0.5f), mass: 10f);
            seat.IsKinematic = true;
            hips = PhysicsKit.Box("Hips", new Vector3(0, 1.4f, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 2f);
            drive = hips.AddComponent<ConfigurableJoint>();
            drive.ConnectedBody = seat;
            drive.Spring = 2000f;
            drive.Damper = 60f;
            drive.SwingLimit = 30f;
        });
        kit.Steps(100);
        // Gravity pulls against the spring: it sags a little below the rest point.
        Assert.Equal(1.4f, hips.Position.Y, 0.03);

        // The target is an offset from the pose in which the joint was made: hips that started at
        // (0, 1.4) must go to (-0.3, 1.5).
        drive.TargetPosition = new Vector3(-0.3f, 0.1f, 0);
        kit.Steps(100);
        Assert.Equal(-0.3f, hips.Position.X, 0.02);
        Assert.Equal(1.5f, hips.Position.Y, 0.03);

        // A weak cap: the drive cannot hold the hips up against gravity.
        drive.MaximumForce = 5f;
        // The hips weigh 2 kg, about 20 N, against a cap of 5 N. To get below y = 1 they pass
        // through the seat, which works because jointed bodies do not collide by default.
        kit.Steps(100);
        Assert.True(hips.Position.Y < 1f, $"the capped drive gave way, at {hips.Position.Y}");
    }

    [Fact]
    public void A_joint_waits_for_a_body_that_is_not_in_the_world_yet()
    {
        using var kit = new PhysicsKit();
        Rigidbody frame = null!, bob = null!;
        kit.Start(scene =>
        {
            frame = PhysicsKit.Box("Frame", Vector3.Zero, Vector3.One);
            frame.IsKinematic = true;
            frame.GameObject.SetActive(false);
            bob = Pendulum(frame).bob;
            // Moving the bob to x = 2 moves its anchor to x = 1, so that is the point it must
            // circle once the frame arrives.
            bob.Transform.Position = new Vector3(2, 0, 0);
        });
        kit.Steps(10);
        Assert.True(bob.Position.Y < -0.1f, "with nothing to hold it yet it falls");

        // The bob has fallen meanwhile, so it is put back at rest before the frame appears;
        // otherwise the hinge would take hold from the wrong place.
        bob.Position = new Vector3(2, 0, 0);
        bob.Velocity = Vector3.Zero;
        frame.GameObject.SetActive(true);
        kit.Steps(60);
        Assert.Equal(1f, Vector3.Distance(bob.Position, new Vector3(1, 0, 0)), 0.02);
    }
}
