/*
 * Checks how a Rigidbody responds to drag, forces, constraints, gravity, transform moves and
 * deactivation by running small scenes and comparing them with values worked out by hand. A test
 * builds its scene inside the kit.Start callback and gets the body back through a captured local,
 * which is why those locals start as null!. It then changes the body, advances time with kit.Steps
 * and asserts. Forces, torques and transform moves act in the following step, so asserting before
 * stepping reads the old state. Each test owns its own kit and disposes it at the end, so no
 * bodies are shared between tests.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Seconds per fixed step. The expected values below work out with 0.02, so 50 steps are one
    /// second.
    /// </summary>
    private const float Dt = PhysicsKit.Step;

    /// <summary>
    /// The expected speed is v0 / (1 + Dt * drag)^steps, the implicit form, which shrinks towards
    /// zero without changing sign however large the drag is. With drag 5 the divisor is 1.1 per
    /// step, so 5 falls to about 0.46 after 25 steps.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 1f)]
    [InlineData(false, 5f)]
    [InlineData(false, 60f)]
    [InlineData(true, 0.05f)]
    [InlineData(true, 2f)]
    [InlineData(true, 50f)]
    public void Drag_divides_the_velocity_by_one_plus_step_times_drag_every_step(bool angular, float drag)
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ =>
        {
            rb = PhysicsKit.Floating("Body", Vector3.Zero);
            // Keeps the spin cap far above the 5 rad/s used here, so that drag alone changes the
            // angular velocity.
            rb.MaxAngularVelocity = 100f;
            if (angular) rb.AngularDrag = drag;
            else rb.Drag = drag;
        });
        if (angular) rb.AngularVelocity = new Vector3(0, 0, 5);
        else rb.Velocity = new Vector3(5, 0, 0);

        const int steps = 25;
        kit.Steps(steps);

        // Computed in double so that the 25-fold power adds no rounding of its own; the tolerance
        // is 0.005, a thousandth of the starting speed.
        var expected = 5.0 * Math.Pow(1.0 / (1.0 + Dt * drag), steps);
        var actual = angular ? rb.AngularVelocity.Z : rb.Velocity.X;
        Assert.Equal(expected, actual, 1e-3 * 5);
    }

    /// <summary>
    /// Covers a spin below the cap (3 stays 3), spins above it (40 becomes 7, 200 becomes 60) and a
    /// cap of zero, which stops the body from turning.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 3f)]
    [InlineData(7f, 40f, 7f)]
    [InlineData(60f, 200f, 60f)]
    [InlineData(0f, 5f, 0f)]
    public void Angular_speed_is_capped_at_the_maximum_after_each_step(float max, float spin, float expected)
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ => rb = PhysicsKit.Floating("Wheel", Vector3.Zero));
        // The cap is raised before the spin is set and lowered afterwards, so the body enters the
        // step spinning faster than its cap and the step itself has to bring it down.
        rb.MaxAngularVelocity = 1000f;
        rb.AngularVelocity = new Vector3(0, 0, spin);
        rb.MaxAngularVelocity = max;
        kit.Steps(1);
        Assert.Equal(expected, rb.AngularVelocity.Length(), 1e-3);

        // A torque that would spin it far past the cap is held there too.
        rb.AddTorque(new Vector3(0, 0, 1e5f), ForceMode.Impulse);
        kit.Steps(1);
        Assert.Equal(max, rb.AngularVelocity.Length(), 1e-3);
    }

    /// <summary>
    /// perUnit is the speed gained per unit of force on a 2 kg body. Force is scaled by the step
    /// and divided by mass (10 * 0.02 / 2 = 0.1), Acceleration skips the mass (0.2), Impulse skips
    /// the step (5), and VelocityChange skips both (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f / 2f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f / 2f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Forces_change_velocity_in_the_step_they_are_asked_for(ForceMode mode, float perUnit)
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ => rb = PhysicsKit.Floating("Body", Vector3.Zero, radius: 0.5f, mass: 2f));

        rb.AddForce(new Vector3(10, 0, 0), mode);
        // The force is held until the step runs, so the velocity is still zero right after the
        // call.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        kit.Steps(1);
        Assert.Equal(10f * perUnit, rb.Velocity.X, 1e-4);
        // The push is used up: the next step adds nothing.
        kit.Steps(1);
        Assert.Equal(10f * perUnit, rb.Velocity.X, 1e-4);
    }

    /// <summary>
    /// The same four modes for rotation, with the moment of inertia in the place of mass. Force and
    /// Impulse divide by it; Acceleration and VelocityChange do not.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, true, 0.02f)]
    [InlineData(ForceMode.Acceleration, false, 0.02f)]
    [InlineData(ForceMode.Impulse, true, 1f)]
    [InlineData(ForceMode.VelocityChange, false, 1f)]
    public void Torques_change_angular_velocity_through_the_inverse_inertia(ForceMode mode, bool throughInertia, float scale)
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ =>
        {
            rb = PhysicsKit.Floating("Wheel", Vector3.Zero, radius: 0.5f, mass: 4f);
            // The Impulse case reaches 3 / 0.4 = 7.5 rad/s, which a cap of 7 would cut short.
            rb.MaxAngularVelocity = 1000f;
        });
        // A solid sphere: I = 2/5 m r².
        var inertia = 0.4f * 4f * 0.25f;

        rb.AddTorque(new Vector3(0, 0, 3), mode);
        kit.Steps(1);

        var expected = 3f * scale / (throughInertia ? inertia : 1f);
        // The tolerance is relative, 0.2 % of the expected value, because the cases range from
        // 0.06 to 7.5 rad/s.
        Assert.Equal(expected, rb.AngularVelocity.Z, expected * 2e-3);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_also_turns_the_body()
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ => rb = PhysicsKit.Floating("Body", Vector3.Zero, radius: 0.5f, mass: 1f));
        // The body sits at the origin, so the point is also the lever arm: half a metre up, pushed
        // sideways. The same impulse gives the full linear speed of 1 / 1 kg and a clockwise spin
        // on top.
        rb.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        kit.Steps(1);
        Assert.Equal(1f, rb.Velocity.X, 1e-4);
        // r × J = (0, .5, 0) × (1, 0, 0) = (0, 0, -.5); I = 0.1.
        Assert.Equal(-5f, rb.AngularVelocity.Z, 1e-2);
    }

    /// <summary>
    /// The two vectors are masks: a 1 marks an axis expected to stay still. The whole rotation lock
    /// is tested with and without per-axis flags, next to the FreezeRotation flag, which has to
    /// give the same result through Constraints.
    /// </summary>
    public static TheoryData<RigidbodyConstraints, bool, Vector3, Vector3> ConstraintCases => new()
    {
        // constraints, whole rotation lock, axes that must not move (1) by position, by rotation
        { RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, false, new(0, 0, 1), new(1, 1, 0) },
        { RigidbodyConstraints.FreezePositionZ, true, new(0, 0, 1), new(1, 1, 1) },
        { RigidbodyConstraints.None, true, Vector3.Zero, new(1, 1, 1) },
        { RigidbodyConstraints.FreezeRotation, false, Vector3.Zero, new(1, 1, 1) },
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY, false, new(1, 1, 0), Vector3.Zero },
        { RigidbodyConstraints.FreezeAll, false, new(1, 1, 1), new(1, 1, 1) },
    };

    /// <summary>
    /// Pushes along and about the three axes at once, checks that the frozen ones did not respond,
    /// then clears the constraints and pushes again to see that no freeze is left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConstraintCases))]
    public void Frozen_axes_hold_and_clearing_the_constraints_frees_every_axis(
        RigidbodyConstraints constraints, bool rotationLock, Vector3 frozenPosition, Vector3 frozenRotation)
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ =>
        {
            rb = PhysicsKit.Floating("Body", Vector3.Zero);
            rb.Constraints = constraints;
            // Set after Constraints, so the lock is added on top of the per-axis flags instead of
            // being overwritten by them.
            if (rotationLock) rb.FreezeRotation = true;
        });

        // Uses different amounts per axis so that swapped axes would show, and VelocityChange so
        // that mass and inertia drop out of the expected values.
        void Shove()
        {
            rb.AddForce(new Vector3(1, 2, 3), ForceMode.VelocityChange);
            rb.AddTorque(new Vector3(1, 2, 3), ForceMode.VelocityChange);
        }

        Shove();
        kit.Steps(10);
        var v = rb.Velocity;
        var w = rb.AngularVelocity;
        // Multiplying by one minus the mask zeroes the frozen axes. The first case expects a
        // velocity of (1, 2, 0) and a spin of (0, 0, 3).
        Assert.Equal(new Vector3(1, 2, 3) * (Vector3.One - frozenPosition), v);
        Assert.Equal(new Vector3(1, 2, 3) * (Vector3.One - frozenRotation), w);
        var p = rb.Position;
        if (frozenPosition.X > 0) Assert.Equal(0f, p.X);
        if (frozenPosition.Z > 0) Assert.Equal(0f, p.Z);
        // The rotation can be compared with identity just when all three axes are frozen; one free
        // axis is enough to turn the body.
        if (frozenRotation == Vector3.One) Assert.Equal(Quaternion.Identity, rb.Rotation);

        // Assigning None has to release the whole rotation lock too, including in the cases where
        // it was set through the FreezeRotation property.
        rb.Constraints = RigidbodyConstraints.None;
        Assert.False(rb.FreezeRotation);
        Shove();
        kit.Steps(1);
        // Only the signs are checked: axes that were free still carry speed from the first shove,
        // while the frozen ones start from rest, so the sizes differ from case to case.
        Assert.True(rb.Velocity.X > 0 && rb.Velocity.Y > 0 && rb.Velocity.Z > 0);
        Assert.True(rb.AngularVelocity.X > 0 && rb.AngularVelocity.Y > 0 && rb.AngularVelocity.Z > 0);
    }

    /// <summary>
    /// The lock and the per-axis flags are separate state. Locking stops the spin, and unlocking
    /// has to give back the flags exactly as they were, so a wheel held in its plane is still held
    /// there afterwards.
    /// </summary>
    [Fact]
    public void The_rotation_lock_comes_and_goes_without_touching_the_per_axis_freezes()
    {
        using var kit = new PhysicsKit();
        Rigidbody wheel = null!;
        kit.Start(_ =>
        {
            wheel = PhysicsKit.Floating("Wheel", Vector3.Zero);
            wheel.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        });
        wheel.AngularVelocity = new Vector3(0, 0, 4);

        wheel.FreezeRotation = true;
        kit.Steps(2);
        // The spin of 4 rad/s is removed by the lock, not paused; the last assert would see it
        // again otherwise.
        Assert.Equal(Vector3.Zero, wheel.AngularVelocity);
        var locked = wheel.Rotation;
        // This torque must be dropped, not stored until the lock is released.
        wheel.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        kit.Steps(3);
        Assert.Equal(locked, wheel.Rotation);

        wheel.FreezeRotation = false;
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, wheel.Constraints);
        wheel.AddTorque(new Vector3(3, 3, 3), ForceMode.VelocityChange);
        kit.Steps(1);
        // Exactly 3 about z: the torque given under the lock would make it 6, and a lost per-axis
        // freeze would let x or y through.
        Assert.Equal(new Vector3(0, 0, 3), wheel.AngularVelocity);
    }

    /// <summary>
    /// Switches gravity off, on and off again on a body in mid-air, expecting it to hang still,
    /// fall, and then coast at constant speed.
    /// </summary>
    [Fact]
    public void Gravity_switches_act_in_the_next_step()
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ =>
        {
            rb = PhysicsKit.Ball("Ball", new Vector3(0, 10, 0));
            rb.UseGravity = false;
            // Without drag the falling speed is simply g times time, and the speed stays constant
            // once gravity is off.
            rb.Drag = 0;
        });
        kit.Steps(20);
        Assert.Equal(10f, rb.Position.Y);

        rb.UseGravity = true;
        kit.Steps(50);
        // Fifty steps are one second, so the speed is -9.81 m/s and the ball has dropped about 4.9
        // m, well past the 4 m asked for below.
        Assert.Equal(-9.81f * 50 * Dt, rb.Velocity.Y, 1e-3);
        Assert.True(rb.Transform.Position.Y < 10f - 4f);

        rb.UseGravity = false;
        var falling = rb.Velocity.Y;
        kit.Steps(5);
        Assert.Equal(falling, rb.Velocity.Y);
    }

    /// <summary>
    /// A kinematic body takes its motion from its transform. The test shows that forces and gravity
    /// leave it in place, that moving it still pushes a dynamic ball, and that it can be handed
    /// back to the solver.
    /// </summary>
    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces_follows_its_transform_and_pushes_dynamic_bodies()
    {
        using var kit = new PhysicsKit();
        Rigidbody pusher = null!, ball = null!;
        kit.Start(_ =>
        {
            pusher = PhysicsKit.Box("Pusher", new Vector3(-2, 0, 0), Vector3.One);
            pusher.IsKinematic = true;
            ball = PhysicsKit.Floating("Ball", new Vector3(0, 0, 0));
        });
        pusher.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        kit.Steps(10);
        Assert.Equal(new Vector3(-2, 0, 0), pusher.Position);

        // Slide the pusher through the ball by moving its transform, as a path mover does.
        for (var i = 0; i < 30; i++)
        {
            // 0.1 m per step is 5 m/s. The pusher's front face starts at x = -1.5 and the ball's
            // near side at -0.5, so they meet after about ten steps and the remaining twenty push.
            pusher.Transform.Position += new Vector3(0.1f, 0, 0);
            kit.Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 1e-4);
        Assert.Equal(1f, pusher.Position.X, 1e-3);
        // The pusher ends with its front face at x = 1.5, so a ball that was passed through or
        // left behind would be below 1.4.
        Assert.True(ball.Position.X > 1.4f, $"the ball was pushed ahead of the pusher, at {ball.Position.X}");

        // Back to dynamic: it starts at rest and falls.
        pusher.IsKinematic = false;
        // The speed it had while following its transform must not carry over into the dynamic
        // state.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        kit.Steps(10);
        Assert.True(pusher.Position.Y < -0.1f);
    }

    /// <summary>
    /// MovePosition and MoveRotation store a target that the next step reaches in full, whatever
    /// the distance.
    /// </summary>
    [Fact]
    public void MovePosition_carries_a_kinematic_body_there_in_one_step()
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ =>
        {
            rb = PhysicsKit.Box("Lift", Vector3.Zero, Vector3.One);
            rb.IsKinematic = true;
        });
        rb.MovePosition(new Vector3(0, 1, 0));
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
        // The transform must not change before the step, unlike when it is assigned directly.
        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        kit.Steps(1);
        Assert.Equal(1f, rb.Transform.Position.Y, 1e-4);
        // The W of a unit quaternion is the cosine of half the angle, so twice its arccosine gives
        // back the 0.5 rad.
        Assert.Equal(0.5f, 2f * MathF.Acos(rb.Transform.Rotation.W), 1e-3);
    }

    /// <summary>
    /// The pose flows both ways: after a step the body writes it to the transform, and a transform
    /// changed from outside is taken over as the body's new pose before the next step.
    /// </summary>
    [Fact]
    public void A_dynamic_body_writes_its_pose_to_the_transform_and_moving_the_transform_teleports_it()
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ => rb = PhysicsKit.Ball("Ball", new Vector3(0, 5, 0)));
        kit.Steps(10);
        Assert.Equal(rb.Position, rb.Transform.Position);
        Assert.True(rb.Transform.Position.Y < 5f);

        rb.Transform.Position = new Vector3(3, 20, 0);
        kit.Steps(1);
        Assert.Equal(3f, rb.Transform.Position.X);
        // Even with the speed kept from the first ten steps, one step of falling is about 0.04 m,
        // so this range shows that the fall went on from the new height.
        Assert.True(rb.Transform.Position.Y is < 20f and > 19.9f);
    }

    /// <summary>
    /// Drawing blends the last two poses by the time left in the accumulator, so what is seen
    /// trails the simulated position by up to one step.
    /// </summary>
    [Fact]
    public void Bodies_are_drawn_between_their_last_two_steps()
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ => rb = PhysicsKit.Floating("Ball", Vector3.Zero));
        rb.Velocity = new Vector3(1, 0, 0);
        kit.Steps(3);
        // Half a step more: no new step, the accumulator holds half of one.
        kit.Runner.Frames(1, Dt / 2);
        Assert.True(rb.Transform.HasRenderPose);
        var drawnX = rb.Transform.RenderMatrix.Translation.X;
        // At 1 m/s the last two steps ended at 0.04 and 0.06. Half a step into the next one the
        // body is drawn at 0.05, half a step behind its transform.
        Assert.Equal(rb.Transform.Position.X - 0.5f * Dt, drawnX, 1e-4);

        rb.Interpolate = false;
        // Turning interpolation off shows up once the draw is prepared, which drops the render
        // pose so that the plain transform is used.
        kit.Game.PrepareDraw();
        Assert.False(rb.Transform.HasRenderPose);
    }

    /// <summary>
    /// A collider belongs to the body on its own object or on a parent. Here the body has no shape
    /// of its own, so its mass sits at the child's box; a collider with no body above it stays
    /// static.
    /// </summary>
    [Fact]
    public void Colliders_on_children_without_a_body_belong_to_the_parent_body_and_keep_their_offset()
    {
        using var kit = new PhysicsKit();
        Rigidbody frame = null!;
        BoxCollider nose = null!, loose = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            var root = new GameObject("Frame");
            root.Transform.Position = new Vector3(0, 2, 0);
            frame = root.AddComponent<Rigidbody>();
            var child = new GameObject("Nose");
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            // The collider joins a body that was added before it and on another object, so the
            // link must not depend on both being on the same object.
            nose = child.AddComponent<BoxCollider>();
            nose.Size = new Vector3(0.5f, 0.5f, 0.5f);
            loose = new GameObject("Rock").AddComponent<BoxCollider>();
            loose.Transform.Position = new Vector3(10, 0.5f, 0);
        });
        kit.Steps(1);
        Assert.Same(frame, nose.AttachedRigidbody);
        Assert.Null(loose.AttachedRigidbody);
        // The only collider sits 1 m to the side: the body turns about it.
        Assert.Equal(new Vector3(1, 0, 0), frame.CenterOfMass);

        kit.Steps(150);
        // The frame fell until its child box rested on the ground (its centre at 0.25).
        Assert.Equal(0.25f, nose.Transform.Position.Y, 0.02);
        // The box lies right at the centre of mass, so it lands without tipping and keeps its x.
        // The rock, having no body, has not moved at all.
        Assert.Equal(1f, nose.Transform.Position.X, 0.02);
        Assert.Equal(new Vector3(10, 0.5f, 0), loose.Transform.Position);
    }

    /// <summary>
    /// Moving the centre of mass shifts the pivot but not the object: Position stays the object's
    /// origin, and the solver's pivot has to be converted to and from it.
    /// </summary>
    [Fact]
    public void A_body_turns_about_the_centre_of_mass_it_is_given()
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ =>
        {
            rb = PhysicsKit.Floating("Seesaw", new Vector3(0, 2, 0));
            rb.GetComponent<SphereCollider>()!.Radius = 0.2f;
            rb.CenterOfMass = new Vector3(1, 0, 0);
        });
        kit.Steps(1);
        Assert.Equal(new Vector3(1, 2, 0), rb.WorldCenterOfMass);
        Assert.Equal(new Vector3(0, 2, 0), rb.Position);

        // Pi rad/s for 50 steps, which is one second, makes exactly half a turn.
        rb.AngularVelocity = new Vector3(0, 0, MathF.PI);
        kit.Steps(50);
        // Half a turn about (1, 2, 0): the object's origin ends on the far side of it.
        Assert.Equal(new Vector3(1, 2, 0), rb.WorldCenterOfMass);
        Assert.Equal(2f, rb.Transform.Position.X, 1e-2);
        Assert.Equal(2f, rb.Transform.Position.Y, 1e-2);

        // The centre goes back to the one given by the collider, which lies at the object's
        // origin. The object must not jump when its pivot changes.
        rb.ResetCenterOfMass();
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        Assert.Equal(2f, rb.Transform.Position.X, 1e-2);
    }

    /// <summary>
    /// Deactivating an object removes its body and collider from the world; activating it puts them
    /// back at the pose where it was left.
    /// </summary>
    [Fact]
    public void A_body_of_an_inactive_object_leaves_the_world_and_comes_back_with_it()
    {
        using var kit = new PhysicsKit();
        Rigidbody ball = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            ball = PhysicsKit.Ball("Ball", new Vector3(0, 3, 0));
        });
        kit.Steps(5);
        // The ground is a collider without a Rigidbody and is not counted.
        Assert.Equal(1, kit.World.BodyCount);

        ball.GameObject.SetActive(false);
        kit.Steps(1);
        Assert.Equal(0, kit.World.BodyCount);
        // The ray goes straight down through the ball's place, so hitting the ground shows that
        // the collider is gone too, not just the body.
        Assert.True(kit.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Ground", hit.Collider.Name);
        var parked = ball.Transform.Position;
        kit.Steps(20);
        Assert.Equal(parked, ball.Transform.Position);

        ball.GameObject.SetActive(true);
        kit.Steps(1);
        Assert.Equal(1, kit.World.BodyCount);
        Assert.True(ball.Transform.Position.Y < parked.Y);
    }
}
