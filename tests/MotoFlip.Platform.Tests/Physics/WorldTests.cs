/*
 * Tests the physics world as a whole: layer names, resting heights of the collider shapes, mesh
 * and moving static ground, ray queries, the handling of bad values, and repeatable results.
 * Scenes are built in the kit.Start callback and advanced in fixed steps, as a game would run
 * them. Several tests are tables: a TheoryData member lists the cases and a single method plays
 * them. BuildParts and the Parts record serve the bad-value table, while RunRig and Throttle make
 * up the scene that is run twice and compared bit for bit.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

// Inside this namespace the bare name would mean the test folder's namespace.
using Physics = MotoFlip.Platform.Physics.Physics;

public class WorldTests
{
    /// <summary>
    /// Layer names are static and nothing here takes them back, so a repeated call with the same
    /// name has to be accepted. Renaming a layer, or giving its name to a second one, throws and
    /// leaves the first name in place.
    /// </summary>
    [Fact]
    public void A_game_names_its_own_layers_once_and_never_over_another_name()
    {
        // The last layer index is used, to stay clear of the built-in ones.
        const int Free = PhysicsLayers.Count - 1;
        PhysicsLayers.SetName(Free, "Test layer");
        PhysicsLayers.SetName(Free, "Test layer"); // again, the same: nothing happens
        Assert.Equal(Free, PhysicsLayers.NameToLayer("Test layer"));
        Assert.Equal(1 << Free, PhysicsLayers.Mask("Test layer"));
        Assert.Throws<InvalidOperationException>(() => PhysicsLayers.SetName(Free, "Other name"));
        Assert.Throws<InvalidOperationException>(() => PhysicsLayers.SetName(Free - 1, "Test layer"));
        // A built-in layer is refused with a different exception from a name clash, and keeps its
        // name.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.SetName(PhysicsLayers.Trigger, "Mine"));
        Assert.Equal("Trigger", PhysicsLayers.LayerToName(PhysicsLayers.Trigger));
    }

    /// <summary>
    /// Each height is that of the object's origin once the shape lies on the ground at y = 0. A
    /// sphere of radius 0.5 centred 1 m above its object rests with the object at 0.5 - 1 = -0.5.
    /// The upright capsule rests at half its height of 1.5, so that height includes the round ends.
    /// </summary>
    public static TheoryData<string, float> RestingShapes => new()
    {
        { "box 1x2x1", 1f },
        { "box on a half-height object", 0.25f },
        { "sphere r0.3", 0.3f },
        { "sphere centred 1 m above its object", -0.5f },
        { "capsule upright", 0.75f },
        { "capsule along x", 0.25f },
        { "capsule along z", 0.25f },
        { "cylinder", 0.2f },
        { "convex hull", 0.5f },
        { "zero-sized box", 0f },
    };

    /// <summary>
    /// Drops the shape from 3 m and compares where it comes to rest. The shape string selects the
    /// collider in the switch, so a new row in RestingShapes needs a matching case here.
    /// </summary>
    [Theory]
    [MemberData(nameof(RestingShapes))]
    public void Each_collider_shape_rests_on_the_ground_at_its_size(string shape, float restingY)
    {
        using var kit = new PhysicsKit();
        Rigidbody rb = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            var o = new GameObject(shape);
            o.Transform.Position = new Vector3(0, 3, 0);
            switch (shape)
            {
                case "box 1x2x1": o.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1); break;
                case "box on a half-height object":
                    // The box keeps its default size of 1, so the resting height of 0.25 comes
                    // from the scale alone.
                    o.Transform.LocalScale = new Vector3(1, 0.5f, 1);
                    o.AddComponent<BoxCollider>();
                    break;
                case "sphere r0.3": o.AddComponent<SphereCollider>().Radius = 0.3f; break;
                case "sphere centred 1 m above its object": o.AddComponent<SphereCollider>().Center = new Vector3(0, 1, 0); break;
                case "capsule upright":
                case "capsule along x":
                case "capsule along z":
                    var capsule = o.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.25f;
                    capsule.Height = 1.5f;
                    // The last letter of the case name gives the axis: x is 0, z is 2, and
                    // "upright" falls through to 1, which is y.
                    capsule.Direction = shape.EndsWith('x') ? 0 : shape.EndsWith('z') ? 2 : 1;
                    break;
                case "cylinder":
                    var cylinder = o.AddComponent<CylinderCollider>();
                    cylinder.Height = 0.4f;
                    break;
                case "convex hull":
                    // The last point lies inside the other four and must not change the hull,
                    // whose lowest points are at -0.5.
                    o.AddComponent<ConvexHullCollider>().Points =
                        [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0, -0.5f, 0.5f), new(0, 0.5f, 0), new(0, 0, 0)];
                    break;
                // A box without volume must still give a body that collides and comes to rest,
                // with its origin on the ground.
                case "zero-sized box": o.AddComponent<BoxCollider>().Size = Vector3.Zero; break;
            }
            rb = o.AddComponent<Rigidbody>();
            // Keeps the shape from tipping over, so the height depends on its size alone.
            rb.FreezeRotation = true;
        });
        // The fall takes about 0.8 s of these 2.4 s, which leaves time to settle.
        kit.Steps(120);
        Assert.Equal(restingY, rb.Position.Y, 0.02);
    }

    /// <summary>
    /// Two rules of mesh colliders: as static ground they carry a wheel smoothly over the edges
    /// between triangles, and below a Rigidbody they are refused with a log message.
    /// </summary>
    [Fact]
    public void A_mesh_ground_carries_a_rolling_wheel_and_refuses_to_move_with_a_body()
    {
        using var kit = new PhysicsKit();
        Rigidbody wheel = null!;
        MeshCollider carried = null!;
        kit.Start(_ =>
        {
            var ramp = new GameObject("Track");
            var mesh = ramp.AddComponent<MeshCollider>();
            // A strip of quads from x = -2 to 18, with a seam every 2 m.
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            for (var i = 0; i <= 10; i++)
            {
                // Two vertices per column, first z = -2 and then z = 2, so column i owns the
                // indices 2i and 2i + 1.
                vertices.Add(new Vector3(-2 + 2 * i, 0, -2));
                vertices.Add(new Vector3(-2 + 2 * i, 0, 2));
            }
            for (var i = 0; i < 10; i++)
            {
                var a = 2 * i;
                // Two triangles per quad, both wound so that their normals point up, towards the
                // wheel. For the first quad they are 0, 1, 2 and 1, 3, 2.
                indices.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
            }
            mesh.SetMesh(vertices, indices);
            wheel = PhysicsKit.Ball("Wheel", new Vector3(0, 0.5f, 0));
            wheel.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

            // The cart stands beside the strip, at z = 5, so that it falls without touching the
            // wheel.
            var cart = PhysicsKit.Box("Cart", new Vector3(0, 5, 5), Vector3.One);
            var child = new GameObject("Bad mesh");
            child.Transform.SetParent(cart.Transform, false);
            carried = child.AddComponent<MeshCollider>();
            carried.SetMesh(vertices, indices);
        });
        kit.Steps(10);
        wheel.Velocity = new Vector3(5, 0, 0);
        // -10 rad/s matches 5 m/s on a radius of 0.5 m, so the wheel starts by rolling, not
        // skidding. Negative spin about z rolls towards +x.
        wheel.AngularVelocity = new Vector3(0, 0, -10);
        var lowest = float.MaxValue;
        // Three seconds at 5 m/s are at most 15 m, which ends before the strip does at x = 18.
        for (var i = 0; i < 150; i++)
        {
            kit.Steps(1);
            lowest = MathF.Min(lowest, wheel.Position.Y);
        }
        Assert.True(wheel.Position.X > 8f, $"it rolled along, to {wheel.Position.X}");
        Assert.True(lowest > 0.45f, $"it never sank into the seams (lowest {lowest})");
        Assert.True(kit.LogHas("mesh colliders can only be static"));
        // The refused collider gets no Jitter body, so it takes no part in collisions.
        Assert.Null(carried.JitterBody);
    }

    /// <summary>
    /// A collider without a Rigidbody still has to follow its object. The test raises, thickens and
    /// removes a platform under a resting ball and reads the result from the ball's height.
    /// </summary>
    [Fact]
    public void A_static_collider_follows_its_transform_and_its_scale()
    {
        using var kit = new PhysicsKit();
        GameObject platform = null!;
        Rigidbody ball = null!;
        kit.Start(_ =>
        {
            platform = new GameObject("Platform");
            platform.Transform.Position = new Vector3(0, 1, 0);
            platform.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 2);
            ball = PhysicsKit.Ball("Ball", new Vector3(0, 1.6f, 0), radius: 0.5f);
        });
        kit.Steps(30);
        // The platform's top is at 1.1, and the ball's radius adds 0.5.
        Assert.Equal(1.6f, ball.Position.Y, 0.02);

        // Raised by hand (a tween, a path), it lifts the ball with it.
        for (var i = 0; i < 20; i++)
        {
            platform.Transform.Position += new Vector3(0, 0.02f, 0);
            kit.Steps(1);
        }
        kit.Steps(10);
        // Twenty moves of 0.02 raise the platform by 0.4, which brings the ball from 1.6 to 2.0.
        Assert.Equal(2f, ball.Position.Y, 0.03);
        // At y = 1.4 the ray would pass over the platform's old place, which ended at 1.1, so a
        // hit means that ray queries use the moved shape.
        Assert.True(kit.World.Raycast(new Vector3(3, 1.4f, 0), -Vector3.UnitX, out var hit, 10f) && hit.Collider.Name == "Platform",
            "the ray finds it where it is now");

        // Made thicker by its scale: the ball sits higher.
        platform.Transform.LocalScale = new Vector3(1, 3, 1);
        kit.Steps(30);
        Assert.Equal(2.2f, ball.Position.Y, 0.03);

        // Moved away: the ball falls.
        platform.Transform.Position = new Vector3(10, 1.4f, 0);
        kit.Steps(20);
        // There is no ground below: 0.4 s of free fall takes the ball about 0.8 m down from 2.2.
        Assert.True(ball.Position.Y < 1.5f);
    }

    /// <summary>
    /// The distances follow from the scene in the test below. The boulder's top is at 5.5, so a ray
    /// from y = 10 meets it after 4.5; the trigger's top is at 2.5 and the ghost's at 0.5. A null
    /// name means that nothing may be hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, string?, float> Rays => new()
    {
        // case, origin, direction, max distance, mask, hit triggers, expected collider, distance
        { "nearest first", new(0, 10, 0), -Vector3.UnitY, float.PositiveInfinity, Physics.DefaultRaycastLayers, false, "Boulder", 4.5f },
        { "by layer mask", new(0, 10, 0), -Vector3.UnitY, float.PositiveInfinity, PhysicsLayers.Mask("Ground"), false, "Ground", 10f },
        { "too short", new(0, 10, 0), -Vector3.UnitY, 3f, Physics.AllLayers, false, null, 0f },
        { "triggers skipped", new(3, 10, 0), -Vector3.UnitY, 100f, Physics.AllLayers, false, "Ground", 10f },
        { "triggers asked for", new(3, 10, 0), -Vector3.UnitY, 100f, Physics.AllLayers, true, "Finish", 7.5f },
        { "ignore-raycast layer skipped", new(-3, 10, 0), -Vector3.UnitY, 100f, Physics.DefaultRaycastLayers, false, "Ground", 10f },
        { "ignore-raycast layer by mask", new(-3, 10, 0), -Vector3.UnitY, 100f, Physics.AllLayers, false, "Ghost", 9.5f },
        { "starting inside a collider", new(0, 5, 0), -Vector3.UnitY, 100f, Physics.DefaultRaycastLayers, false, "Ground", 5f },
        { "sideways, unnormalised", new(-10, 5, 0), new(4, 0, 0), 100f, Physics.DefaultRaycastLayers, false, "Boulder", 9.5f },
        { "no direction", new(0, 10, 0), Vector3.Zero, 100f, Physics.AllLayers, false, null, 0f },
    };

    /// <summary>
    /// Casts one ray per case into a fixed scene that has not been stepped, and checks the
    /// collider, distance, point and normal of the hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_find_the_nearest_collider_they_may_see(string @case, Vector3 origin, Vector3 direction, float max, int mask,
        bool triggers, string? expected, float distance)
    {
        using var kit = new PhysicsKit();
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            var boulder = new GameObject("Boulder");
            boulder.Transform.Position = new Vector3(0, 5, 0);
            boulder.AddComponent<SphereCollider>();
            var finish = new GameObject("Finish") { Layer = PhysicsLayers.Trigger };
            finish.Transform.Position = new Vector3(3, 2, 0);
            finish.AddComponent<BoxCollider>().IsTrigger = true;
            var ghost = new GameObject("Ghost") { Layer = PhysicsLayers.IgnoreRaycast };
            ghost.Transform.Position = new Vector3(-3, 0, 0);
            ghost.AddComponent<BoxCollider>();
        });
        var found = kit.World.Raycast(origin, direction, out var hit, max, mask, triggers);
        Assert.Equal(expected is not null, found);
        // On a miss the hit holds nothing to compare.
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 1e-3);
        // The direction is normalised here because distances are in metres, whatever the length of
        // the vector passed in: (4, 0, 0) still gives 9.5.
        Assert.Equal(origin + Vector3.Normalize(direction) * distance, hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.Normalize(direction)) < -0.99f, $"{@case}: the normal faces the ray");
    }

    /// <summary>
    /// Holds the components that the BadInput lambdas act on. The table is built before a scene
    /// exists, so its rows take the parts as an argument.
    /// </summary>
    public sealed record Parts(Rigidbody Body, SphereCollider Sphere, CapsuleCollider Capsule, ConvexHullCollider Hull, HingeJoint Hinge, ConfigurableJoint Drive);

    /// <summary>
    /// Each row holds a piece of the expected message, the bad assignment, and a check that the old
    /// value is still there. The checks name the values that BuildParts or the components start
    /// with, so a change to either has to be repeated here.
    /// </summary>
    public static TheoryData<string, Action<Parts>, Func<Parts, bool>> BadInput => new()
    {
        { "mass must be a positive number", p => p.Body.Mass = -1f, p => p.Body.Mass == 1f },
        { "mass must be a positive number", p => p.Body.Mass = 0f, p => p.Body.Mass == 1f },
        { "drag must be zero or more", p => p.Body.Drag = -0.5f, p => p.Body.Drag == 0f },
        { "angular drag must be zero or more", p => p.Body.AngularDrag = float.NaN, p => p.Body.AngularDrag == 0.05f },
        { "maximum angular velocity must be zero or more", p => p.Body.MaxAngularVelocity = -3f, p => p.Body.MaxAngularVelocity == 7f },
        { "force must be finite", p => p.Body.AddForce(new Vector3(float.NaN, 0, 0)), p => p.Body.Velocity == Vector3.Zero },
        { "torque must be finite", p => p.Body.AddTorque(new Vector3(0, float.PositiveInfinity, 0)), p => p.Body.AngularVelocity == Vector3.Zero },
        { "velocity must be finite", p => p.Body.Velocity = new Vector3(0, float.NaN, 0), p => p.Body.Velocity == Vector3.Zero },
        { "position must be finite", p => p.Body.Position = new Vector3(float.NaN, 0, 0), p => PhysicsMath.IsFinite(p.Body.Position) },
        { "rotation must be a finite, non-zero quaternion", p => p.Body.Rotation = default, p => p.Body.Rotation == Quaternion.Identity },
        { "sphere radius must be zero or more", p => p.Sphere.Radius = -1f, p => p.Sphere.Radius == 0.5f },
        { "bounciness must be between 0 and 1", p => p.Sphere.Bounciness = 2f, p => p.Sphere.Bounciness == 0f },
        { "friction must be zero or more", p => p.Sphere.Friction = -1f, p => p.Sphere.Friction == 0.6f },
        { "capsule direction must be 0 (x), 1 (y) or 2 (z)", p => p.Capsule.Direction = 3, p => p.Capsule.Direction == 1 },
        { "a convex hull needs at least 4 points", p => p.Hull.Points = [Vector3.Zero, Vector3.One], p => p.Hull.Points.Count == 4 },
        { "a joint cannot connect a body to itself", p => p.Hinge.ConnectedBody = p.Body, p => p.Hinge.ConnectedBody is null },
        { "hinge axis must be a finite, non-zero direction", p => p.Hinge.Axis = Vector3.Zero, p => p.Hinge.Axis == Vector3.UnitZ },
        { "spring must be zero or more", p => p.Drive.Spring = -10f, p => p.Drive.Spring == 0f },
        { "target position must be finite", p => p.Drive.TargetPosition = new Vector3(float.NaN, 0, 0), p => p.Drive.TargetPosition == Vector3.Zero },
    };

    /// <summary>
    /// Must run inside kit.Start. The crate carries the sphere and both joints; the capsule and the
    /// hull sit on objects of their own, so a message may name any of the three.
    /// </summary>
    private static Parts BuildParts()
    {
        var rb = PhysicsKit.Floating("Crate", new Vector3(0, 2, 0));
        // The angular drag row expects exactly this value to survive.
        rb.AngularDrag = 0.05f;
        var sphere = rb.GetComponent<SphereCollider>()!;
        var capsule = new GameObject("Pipe").AddComponent<CapsuleCollider>();
        var hull = new GameObject("Rock").AddComponent<ConvexHullCollider>();
        // Four points are the minimum for a hull, so the refused two-point list is told apart by
        // the count.
        hull.Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        var hinge = rb.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitZ;
        var drive = rb.AddComponent<ConfigurableJoint>();
        return new Parts(rb, sphere, capsule, hull, hinge, drive);
    }

    /// <summary>
    /// Runs each bad value through both modes. Strict throws an ArgumentException at the faulty
    /// call, otherwise the message goes to the log, and in both the value stays as it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_values_are_refused_naming_the_object_and_the_old_value_stays(string message, Action<Parts> act, Func<Parts, bool> unchanged)
    {
        // A strict game (tests) throws at the call.
        using (var kit = new PhysicsKit(strict: true))
        {
            Parts parts = null!;
            kit.Start(_ => parts = BuildParts());
            // One step first, so the body is already live in the world when the bad value arrives.
            kit.Steps(1);
            var error = Assert.Throws<ArgumentException>(() => act(parts));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            Assert.Matches("on '(Crate|Pipe|Rock)'", error.Message);
            Assert.True(unchanged(parts));
        }
        // A player's game logs it and goes on.
        using (var kit = new PhysicsKit(strict: false))
        {
            Parts parts = null!;
            kit.Start(_ => parts = BuildParts());
            kit.Steps(1);
            act(parts);
            Assert.True(kit.LogHas(message));
            Assert.True(unchanged(parts));
            // Steps on after the refusal to show that no bad number reached the solver.
            kit.Steps(5);
            Assert.True(PhysicsMath.IsFinite(parts.Body.Position));
        }
    }

    /// <summary>
    /// The setters refuse non-finite values, but a step can still produce them. The body must then
    /// go back to its last good pose with zero velocity, without disturbing the others.
    /// </summary>
    [Fact]
    public void A_step_that_leaves_a_body_non_finite_puts_it_back_and_says_so()
    {
        using var kit = new PhysicsKit();
        Rigidbody ball = null!, other = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            ball = PhysicsKit.Ball("Runaway", new Vector3(0, 0.5f, 0));
            other = PhysicsKit.Ball("Bystander", new Vector3(5, 2, 0));
        });
        kit.Steps(20);
        var before = ball.Position;
        // Reach under the layer, as a solver blow-up would.
        ball.Body!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, 0, 0);
        kit.Steps(1);
        Assert.True(kit.LogHas("Rigidbody on 'Runaway': the physics step left it with a non-finite pose or velocity"));
        // The ball had been resting, so the pose from before the step is the same as the one read
        // above.
        Assert.Equal(before, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        kit.Steps(20);
        Assert.True(PhysicsMath.IsFinite(ball.Transform.Position));
        // The second ball still falls from 2 m and comes to rest at its radius, so the world went
        // on stepping normally.
        Assert.Equal(0.5f, other.Position.Y, 0.02);
    }

    /// <summary>
    /// Runs the same scene twice and compares the exact bits of the poses. The result must not
    /// depend on ids, on earlier worlds or on the thread.
    /// </summary>
    [Fact]
    public void Two_runs_of_the_same_scene_give_the_same_poses_bit_for_bit()
    {
        var first = RunRig();
        // Shift every id Jitter and the layer hand out, as another process would, and run on another thread.
        using (var noise = new PhysicsKit())
        {
            noise.Start(_ =>
            {
                for (var i = 0; i < 37; i++) PhysicsKit.Ball("Noise" + i, new Vector3(i, 1, 0));
            });
            noise.Steps(3);
        }
        // Written by the other thread; Join makes sure that it is complete before it is read.
        string second = "";
        var thread = new Thread(() => second = RunRig());
        thread.Start();
        thread.Join();
        Assert.Equal(first, second);
    }

    /// <summary>A small bike: frame, two hinged wheels, a rider on a drive, ridden over boxes with throttle and lean.</summary>
    private static string RunRig()
    {
        // Everything that drives the scene is created here or derived from the step count, so two
        // calls receive the same input.
        using var kit = new PhysicsKit();
        var bodies = new List<Rigidbody>();
        kit.Start(_ =>
        {
            for (var i = 0; i < 30; i++)
            {
                var box = new GameObject("Road" + i) { Layer = PhysicsLayers.Ground };
                // The tops of the boxes cycle through 0, 0.05 and 0.10 m, which gives the wheels
                // small edges to climb and a 10 cm drop at every third box.
                box.Transform.Position = new Vector3(i * 2f, -0.5f + (i % 3) * 0.05f, 0);
                box.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            }
            var frame = PhysicsKit.Box("Frame", new Vector3(0, 1, 0), new Vector3(1.4f, 0.3f, 0.3f), mass: 20f);
            // Keeps the bike in the x-y plane, where it can still pitch about z.
            frame.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            foreach (var x in new[] { -0.7f, 0.7f })
            {
                var wheel = PhysicsKit.Ball("Wheel", new Vector3(x, 0.4f, 0), radius: 0.35f, mass: 3f);
                var axle = wheel.AddComponent<HingeJoint>();
                axle.ConnectedBody = frame;
                axle.Axis = Vector3.UnitZ;
                // With a radius of 0.35 m this limits the bike to about 5.3 m/s, or some 32 m in
                // the six seconds of the run, well within the 59 m of road.
                wheel.MaxAngularVelocity = 15f;
                wheel.Constraints = RigidbodyConstraints.FreezePositionZ;
                bodies.Add(wheel);
            }
            var rider = PhysicsKit.Box("Rider", new Vector3(0, 1.6f, 0), new Vector3(0.3f, 0.6f, 0.3f), mass: 8f);
            var hips = rider.AddComponent<ConfigurableJoint>();
            hips.ConnectedBody = frame;
            // The rider's box is 0.6 m high, so this places the joint at its lower end.
            hips.Anchor = new Vector3(0, -0.3f, 0);
            hips.Spring = 3000f;
            hips.Damper = 50f;
            hips.SwingLimit = 40f;
            frame.AddComponent<Throttle>().Hips = hips;
            // The frame goes first because the asserts below read bodies[0]; the order of the list
            // also fixes the order of the poses in the string.
            bodies.Insert(0, frame);
            bodies.Add(rider);
        });
        kit.Steps(300);
        // This assert and the next one guard the comparison: a bike that stood still or fell off
        // the road would repeat easily and prove little.
        Assert.True(bodies[0].Transform.Position.X > 5f, $"the bike rode off, to {bodies[0].Transform.Position}");
        Assert.True(kit.World.Book.ContactCount > 0, $"and is still on the road, at {bodies[0].Transform.Position}");
        return string.Join(";", bodies.Select(b =>
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            // Writes the raw bits of each float as eight hex digits, so that a difference in the
            // last bit shows, where rounded decimals could hide it.
            return string.Join(",", new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8", null)));
        }));
    }

    /// <summary>
    /// Plays the part of the player. Its inputs depend on a step counter alone, not on a clock or
    /// on random numbers, which keeps the runs comparable.
    /// </summary>
    private sealed class Throttle : Component
    {
        public ConfigurableJoint Hips = null!;
        private int _step;

        /// <summary>
        /// Runs in the fixed step, so the forces added here act at the same steps in each run.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            _step++;
            var rb = GetComponent<Rigidbody>()!;
            // The lean torque changes sign every 50 steps: positive for counts 1 to 49, negative
            // for 50 to 99, and so on.
            rb.AddTorque(new Vector3(0, 0, (_step / 50 % 2 == 0 ? 1 : -1) * 30f));
            // The negative impulse rolls the wheels towards +x. Taken as a solid sphere, a wheel
            // has an inertia of about 0.15, so 6 would add some 40 rad/s per step; the cap of 15
            // is what holds the speed.
            foreach (var wheel in GameObject.Scene.RootObjects.Where(o => o.Name == "Wheel"))
                wheel.GetComponent<Rigidbody>()!.AddTorque(new Vector3(0, 0, -6f), ForceMode.Impulse);
            // Moves the rider back and forth by 0.2 m, with one full swing in about 126 steps.
            Hips.TargetPosition = new Vector3(MathF.Sin(_step * 0.05f) * 0.2f, 0, 0);
        }
    }
}
