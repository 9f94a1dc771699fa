/*
 * Tests the springs and dampers of joints, custom inertia and continuous collision by letting
 * bodies move for a counted number of steps and checking where they end up. Arm builds the hinged
 * bob for the two hinge tests; the others make their own bodies through PhysicsKit. Several tests
 * run a body with the feature beside one without it in the same scene, far enough apart not to
 * touch, so the plain body shows what the feature changes.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

/// <summary>Hinge springs, a joint's pull back to its first orientation, a set inertia and swept bodies.</summary>
public class JointDriveTests
{
    /// <summary>A bob held out level 1 m from a hinge at the origin; gravity tries to swing it down.</summary>
    private static (Rigidbody Bob, HingeJoint Hinge) Arm(float spring, float damper, float target = 0f)
    {
        var bob = PhysicsKit.Ball("Bob", new Vector3(1, 0, 0), radius: 0.2f);
        var hinge = bob.AddComponent<HingeJoint>();
        // The anchor is in the bob's own space: the bob is at x = 1, so -1 puts the hinge at the
        // world origin.
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.Spring = spring;
        hinge.Damper = damper;
        hinge.TargetAngle = target;
        return (bob, hinge);
    }

    [Theory]
    [InlineData(0f, 0f, -60f, false)] // no spring: it swings down
    [InlineData(200f, 5f, -4f, true)] // a stiff spring holds it near level
    [InlineData(40f, 2f, -20f, true)] // a softer one sags further but holds
    public void A_hinge_spring_holds_its_arm_against_gravity(float spring, float damper, float beyond, bool holds)
    {
        using var kit = new PhysicsKit();
        Rigidbody bob = null!;
        kit.Start(_ => bob = Arm(spring, damper).Bob);
        kit.Steps(150);
        // The angle is 0 when the arm is level and -90 when it hangs straight down. The spring
        // cases must stay above their bound; the case without a spring must be below -60 at this
        // step.
        var angle = MathF.Atan2(bob.Position.Y, bob.Position.X) * 180f / MathF.PI;
        Assert.Equal(holds, angle > beyond);
        if (holds) Assert.True(bob.Velocity.Length() < 0.05f, "it came to rest");
    }

    [Fact]
    public void A_hinge_spring_turns_to_its_target_and_can_be_retuned_while_running()
    {
        using var kit = new PhysicsKit();
        Rigidbody bob = null!;
        HingeJoint hinge = null!;
        kit.Start(_ =>
        {
            (bob, hinge) = Arm(300f, 8f, target: 30f);
            // Without gravity the spring has no load to sag under, so the arm should settle on the
            // target itself.
            bob.UseGravity = false;
        });
        kit.Steps(150);
        // Only the size of the angle is compared, so the test does not fix which way counts as
        // positive.
        Assert.Equal(30f, MathF.Abs(hinge.Angle), 1.5);
        hinge.Spring = 0f;
        hinge.Damper = 0f;
        bob.UseGravity = true;
        kit.Steps(60);
        Assert.True(bob.Position.Y < -0.5f, "with the spring gone it swings freely");
    }

    [Fact]
    public void A_joint_pulls_back_to_its_first_orientation_when_it_has_an_angular_spring()
    {
        using var kit = new PhysicsKit();
        Rigidbody held = null!, free = null!;
        kit.Start(_ =>
        {
            // The boxes are 0.6 m wide and 3 m apart, so they cannot touch. Both get the same
            // linear spring on the anchor, and only the angular part differs.
            foreach (var (name, x, spring) in new[] { ("held", 0f, 60f), ("free", 3f, 0f) })
            {
                var rb = PhysicsKit.Box(name, new Vector3(x, 0, 0), new Vector3(0.6f, 0.2f, 0.2f));
                rb.UseGravity = false;
                var joint = rb.AddComponent<ConfigurableJoint>();
                joint.Spring = 1000f;
                joint.Damper = 20f;
                joint.AngularSpring = spring;
                joint.AngularDamper = spring > 0 ? 2f : 0f;
                if (name == "held") held = rb;
                else free = rb;
            }
        });
        // The boxes are not yet turning in these steps, so the orientation the joint has to return
        // to is the identity compared with below.
        kit.Steps(2);
        held.AngularVelocity = new Vector3(0, 0, 4f);
        free.AngularVelocity = new Vector3(0, 0, 4f);
        kit.Steps(100);
        // The dot product is the cosine of half the angle between the two, so 0.999 allows a turn
        // of about 5 degrees.
        Assert.True(Quaternion.Dot(held.Rotation, Quaternion.Identity) > 0.999f, "the sprung one turned back");
        Assert.True(free.AngularVelocity.Length() > 3f, "the other keeps spinning on its anchor");
    }

    [Fact]
    public void A_set_inertia_replaces_the_shapes_own()
    {
        using var kit = new PhysicsKit();
        Rigidbody light = null!, heavy = null!;
        kit.Start(_ =>
        {
            light = PhysicsKit.Floating("light", new Vector3(0, 0, 0), mass: 2f);
            heavy = PhysicsKit.Floating("heavy", new Vector3(3, 0, 0), mass: 2f);
            // The same 0.5 impulse about z then gives 0.5 / 4 = 0.125 rad/s here, against 0.5 /
            // 0.2 = 2.5 rad/s for the light ball of equal mass.
            heavy.InertiaTensor = new Vector3(1f, 1f, 4f);
        });
        kit.Steps(1);
        light.AddTorque(new Vector3(0, 0, 0.5f), ForceMode.Impulse);
        heavy.AddTorque(new Vector3(0, 0, 0.5f), ForceMode.Impulse);
        kit.Steps(1);
        Assert.Equal(0.5f / (0.4f * 2f * 0.25f), light.AngularVelocity.Z, 2); // a solid ball's own 2/5 m r²
        Assert.Equal(0.125f, heavy.AngularVelocity.Z, 3);
        // An all-zero vector is accepted and reads back as zero, although a single zero component
        // is refused in the next test.
        heavy.InertiaTensor = Vector3.Zero;
        Assert.True(heavy.InertiaTensor == Vector3.Zero);
    }

    /// <summary>
    /// One case each for a zero, a negative and a NaN component; the setter itself must throw,
    /// before any step runs.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, -1f, 1f)]
    [InlineData(1f, 1f, float.NaN)]
    public void Bad_inertia_is_refused(float x, float y, float z)
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ => rb = PhysicsKit.Floating("b", Vector3.Zero));
        Assert.Throws<ArgumentException>(() => rb.InertiaTensor = new Vector3(x, y, z));
    }

    [Fact]
    public void A_swept_body_does_not_pass_through_a_thin_wall()
    {
        using var kit = new PhysicsKit();
        Rigidbody swept = null!, plain = null!;
        kit.Start(_ =>
        {
            // Each ball has its own wall. They are 2 m wide and 5 m apart in z, so neither ball
            // can meet the other's.
            foreach (var z in new[] { 0f, 5f })
            {
                var wall = new GameObject("wall");
                wall.Transform.Position = new Vector3(5f, 0f, z);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 4f, 2f);
            }
            swept = PhysicsKit.Floating("swept", new Vector3(0, 0, 0), radius: 0.1f);
            swept.ContinuousCollision = true;
            plain = PhysicsKit.Floating("plain", new Vector3(0, 0, 5f), radius: 0.1f);
        });
        // 120 m/s is 2.4 m a step. The plain ball goes from x = 4.8 to 7.2 in one step and is
        // never found overlapping the wall, which it would touch only between about 4.875 and
        // 5.125.
        swept.Velocity = new Vector3(120f, 0, 0);
        plain.Velocity = new Vector3(120f, 0, 0);
        kit.Steps(10);
        Assert.True(swept.Position.X < 5f, $"the swept ball stopped at the wall, at x = {swept.Position.X:F2}");
        Assert.True(plain.Position.X > 5f, "without the sweep it goes through (which is why the sweep exists)");
    }
}
