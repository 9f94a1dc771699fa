/*
 * Checks which contact events reach components, in what order and how often, by running small
 * scenes a counted number of physics steps. A test builds its scene inside PhysicsKit.Start,
 * advances it with Steps, and between steps moves, disables or destroys objects. Most tests hang
 * ContactRecorder components on the objects, and these append to one shared list, so comparing
 * that list checks receiver, hook, partner and order together. The list is often cleared once the
 * bodies have settled, because resting on the ground records events too. The last two tests look
 * at positions and the log of the game instead.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

// Inside this namespace the bare name would mean the test folder's namespace.
using Physics = MotoFlip.Platform.Physics.Physics;

public class ContactEventTests
{
    /// <summary>
    /// Two different free layers, so ignoring this pair leaves the Ground layer alone: a rider that
    /// falls through the shelf must still land on the floor.
    /// </summary>
    private const int FrameLayer = PhysicsLayers.FirstFree, BodyLayer = PhysicsLayers.FirstFree + 1;

    [Fact]
    public void A_sphere_rolling_through_a_box_trigger_enters_once_and_exits_once_on_both_sides()
    {
        // The gate is 1 m wide around x = 4, so it spans 3.5 to 4.5, and a ball of radius 0.5
        // overlaps it while its centre is between 3 and 5.
        using var kit = new PhysicsKit();
        var log = new List<string>();
        Rigidbody ball = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            var gate = new GameObject("Gate") { Tag = "CP" };
            gate.Transform.Position = new Vector3(4, 1, 0);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 2, 4);
            box.IsTrigger = true;
            gate.AddComponent<ContactRecorder>().Log = log;
            ball = PhysicsKit.Ball("Wheel", new Vector3(0, 0.5f, 0));
            ball.AddComponent<ContactRecorder>().Log = log;
        });
        kit.Steps(5);
        // Settling has already logged the wheel's contact with the ground, so the list starts
        // afresh before the ball moves.
        log.Clear();
        ball.Velocity = new Vector3(4, 0, 0);
        // Spin matches speed for rolling without slipping: 4 m/s over a radius of 0.5 m is 8
        // rad/s, negative about z for travel towards +x.
        ball.AngularVelocity = new Vector3(0, 0, -8);

        // 150 steps are 3 s, or 12 m at the starting speed, which leaves room for losses before
        // the 8 m checked below.
        kit.Steps(150);

        Assert.True(ball.Position.X > 8f, $"the ball rolled through, to x = {ball.Position.X}");
        Assert.Equal(
            ["Gate: trigger-enter Wheel", "Wheel: trigger-enter Gate", "Gate: trigger-exit Wheel", "Wheel: trigger-exit Gate"],
            log.Where(l => l.Contains("trigger", StringComparison.Ordinal)));
        // The trigger never pushed: no solid contact with it was ever made.
        Assert.DoesNotContain(log, l => l.Contains("enter Gate", StringComparison.Ordinal) && !l.Contains("trigger", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ball_landing_begins_one_contact_and_lifting_it_off_ends_it()
    {
        using var kit = new PhysicsKit();
        var log = new List<string>();
        Rigidbody ball = null!;
        ContactRecorder groundSide = null!;
        kit.Start(_ =>
        {
            var ground = PhysicsKit.Ground();
            groundSide = ground.AddComponent<ContactRecorder>();
            groundSide.Log = log;
            ball = PhysicsKit.Ball("Ball", new Vector3(0, 2, 0));
            ball.AddComponent<ContactRecorder>().Log = log;
        });
        // Two seconds cover the 1.5 m fall and the settling; the exact list then also proves that
        // resting contact does not enter again and again.
        kit.Steps(100);
        Assert.Equal(["Ground: enter Ball", "Ball: enter Ground"], log);
        Assert.Equal(0.5f, ball.Position.Y, 0.02);
        // The ground is told the normal points from the ball into it; the contact is under the ball.
        Assert.True(groundSide.LastNormal.Y < -0.99f, $"normal {groundSide.LastNormal}");
        Assert.Equal(0f, groundSide.LastPoint.Y, 0.05);

        // Ten steps are 0.2 s, so the ball is still in the air when the list is checked and no
        // second landing can add to it.
        ball.Velocity = new Vector3(0, 8, 0);
        kit.Steps(10);
        Assert.Equal(["Ground: enter Ball", "Ball: enter Ground", "Ground: exit Ball", "Ball: exit Ground"], log);
    }

    /// <summary>
    /// The tyre has a collider but no body of its own; it belongs to the Rigidbody on its parent.
    /// Both objects carry a recorder, so the one landing must be logged twice, by the tyre first
    /// and the bike second.
    /// </summary>
    [Fact]
    public void Events_go_to_the_collider_object_and_then_to_its_body_object()
    {
        using var kit = new PhysicsKit();
        var log = new List<string>();
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            var bike = new GameObject("Bike");
            bike.Transform.Position = new Vector3(0, 1, 0);
            bike.AddComponent<Rigidbody>();
            bike.AddComponent<ContactRecorder>().Log = log;
            var wheel = new GameObject("Tyre");
            // With worldPositionStays false the tyre keeps its local position of zero and lands at
            // the bike's centre, 1 m up.
            wheel.Transform.SetParent(bike.Transform, worldPositionStays: false);
            wheel.AddComponent<SphereCollider>().Radius = 0.4f;
            wheel.AddComponent<ContactRecorder>().Log = log;
        });
        kit.Steps(60);
        Assert.Equal(["Tyre: enter Ground", "Bike: enter Ground"], log);
    }

    [Fact]
    public void Events_of_one_step_come_ends_first_then_in_the_colliders_creation_order()
    {
        using var kit = new PhysicsKit();
        var log = new List<string>();
        Rigidbody a = null!, b = null!, c = null!;
        kit.Start(_ =>
        {
            var ground = PhysicsKit.Ground();
            // Only the ground records, so a contact gives one line here and not one for each side.
            ground.AddComponent<ContactRecorder>().Log = log;
            a = PhysicsKit.Ball("A", new Vector3(-3, 0.5f, 0));
            b = PhysicsKit.Ball("B", new Vector3(0, 0.5f, 0));
            c = PhysicsKit.Ball("C", new Vector3(3, 0.5f, 0));
        });
        kit.Steps(20);
        // Sorted before comparing, so this checks just that all three touched; delivery order is
        // tested by the steps that follow.
        Assert.Equal(["Ground: enter A", "Ground: enter B", "Ground: enter C"], log.Order());

        // Queued in the order C, A: delivered A first.
        log.Clear();
        c.GameObject.SetActive(false);
        a.GameObject.SetActive(false);
        kit.Steps(1);
        Assert.Equal(["Ground: exit A", "Ground: exit C"], log);

        // In one step B leaves and A comes back: the end comes first although A was made before B.
        log.Clear();
        b.GameObject.SetActive(false);
        // A comes back where it was, already touching the ground, so its new contact begins in the
        // same step in which B's ends.
        a.GameObject.SetActive(true);
        kit.Steps(1);
        Assert.Equal(["Ground: exit B", "Ground: enter A"], log);
    }

    [Fact]
    public void A_body_or_collider_that_leaves_the_world_while_touching_ends_its_contacts()
    {
        using var kit = new PhysicsKit();
        var log = new List<string>();
        Rigidbody crate = null!, ball = null!;
        kit.Start(_ =>
        {
            var ground = PhysicsKit.Ground();
            ground.AddComponent<ContactRecorder>().Log = log;
            crate = PhysicsKit.Box("Crate", new Vector3(-2, 0.5f, 0), Vector3.One);
            ball = PhysicsKit.Ball("Ball", new Vector3(2, 0.5f, 0));
        });
        kit.Steps(20);
        log.Clear();

        // The collider goes at once; the destroyed crate at the end of the frame.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        GameObject.Destroy(crate.GameObject);
        // The first step reports only the ball, since the crate is still in the world while it
        // runs; the crate's exit follows one step later.
        kit.Steps(1);
        Assert.Equal(["Ground: exit Ball"], log);
        kit.Steps(1);
        Assert.Equal(["Ground: exit Ball", "Ground: exit Crate"], log);
        // More steps show that an ended contact is not reported a second time.
        kit.Steps(20);
        Assert.Equal(2, log.Count);
        // The ball keeps its body; only the crate's is gone.
        Assert.Equal(1, kit.World.BodyCount);
    }

    /// <summary>
    /// Nothing moves apart here: the ball rests inside the zone, so the exit can only come from the
    /// zone leaving the world.
    /// </summary>
    [Fact]
    public void A_trigger_switched_off_while_overlapped_sends_the_exit()
    {
        using var kit = new PhysicsKit();
        var log = new List<string>();
        GameObject zone = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            zone = new GameObject("Water");
            zone.Transform.Position = new Vector3(0, 0.5f, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 1, 3);
            box.IsTrigger = true;
            var ball = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
            ball.AddComponent<ContactRecorder>().Log = log;
        });
        kit.Steps(5);
        // The recorder also logs the ball's contact with the ground, so only the trigger lines are
        // compared.
        Assert.Equal(["Ball: trigger-enter Water"], log.Where(l => l.Contains("trigger", StringComparison.Ordinal)));
        zone.SetActive(false);
        kit.Steps(5);
        Assert.Equal(["Ball: trigger-enter Water", "Ball: trigger-exit Water"], log.Where(l => l.Contains("trigger", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each string picks one way to ignore the pair. The test compares only with "layers" and
    /// treats any other value as "colliders", so a new way needs its own branch there.
    /// </summary>
    public static TheoryData<string> IgnoreWays => new() { "layers", "colliders" };

    [Theory]
    [MemberData(nameof(IgnoreWays))]
    public void An_ignored_pair_passes_through_and_collides_again_once_restored(string way)
    {
        using var kit = new PhysicsKit();
        var log = new List<string>();
        Rigidbody rider = null!;
        Collider floor = null!, shelf = null!;
        kit.Start(_ =>
        {
            var ground = PhysicsKit.Ground();
            floor = ground.GetComponent<Collider>()!;
            var plank = new GameObject("Shelf") { Layer = FrameLayer };
            plank.Transform.Position = new Vector3(0, 3, 0);
            shelf = plank.AddComponent<BoxCollider>();
            ((BoxCollider)shelf).Size = new Vector3(4, 0.2f, 4);
            rider = PhysicsKit.Box("Rider", new Vector3(0, 4, 0), new Vector3(0.5f, 0.5f, 0.5f));
            rider.GameObject.Layer = BodyLayer;
            rider.AddComponent<ContactRecorder>().Log = log;
        });
        kit.Steps(60);
        // The shelf's top is at 3 + 0.1 = 3.1 and the rider is 0.5 m tall, so its centre rests at
        // 3.35; on the ground it rests at 0.25.
        Assert.Equal(3.35f, rider.Position.Y, 0.03);
        Assert.Equal(["Rider: enter Shelf"], log);

        if (way == "layers") Physics.IgnoreLayerCollision(FrameLayer, BodyLayer);
        else Physics.IgnoreCollision(rider.GetComponent<Collider>()!, shelf);
        // The pair is asked for in the opposite order to the one it was set in, which proves that
        // the setting does not depend on order.
        Assert.True(way == "layers"
            ? Physics.GetIgnoreLayerCollision(BodyLayer, FrameLayer)
            : Physics.GetIgnoreCollision(shelf, rider.GetComponent<Collider>()!));
        // One step is too short to fall clear of the shelf, so the exit comes from the ignore
        // itself and not from the bodies parting.
        kit.Steps(1);
        Assert.Equal(["Rider: enter Shelf", "Rider: exit Shelf"], log);
        kit.Steps(60);
        Assert.Equal(0.25f, rider.Position.Y, 0.03);

        // Restored while overlapping nothing: lift it above the shelf and drop it again.
        if (way == "layers") Physics.IgnoreLayerCollision(FrameLayer, BodyLayer, false);
        else Physics.IgnoreCollision(rider.GetComponent<Collider>()!, shelf, false);
        rider.Position = new Vector3(0, 4, 0);
        // The position is set directly, so the velocity is cleared as well to make the second drop
        // start from rest like the first.
        rider.Velocity = Vector3.Zero;
        kit.Steps(60);
        Assert.Equal(3.35f, rider.Position.Y, 0.03);
        // The rider met the ground in between, so only the last line is compared.
        Assert.Equal("Rider: enter Shelf", log[^1]);
        Assert.NotNull(floor);
    }

    [Fact]
    public void Changing_an_objects_layer_refilters_its_contacts_at_once()
    {
        using var kit = new PhysicsKit();
        Rigidbody ball = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            ball = PhysicsKit.Ball("Ball", new Vector3(0, 0.5f, 0));
        });
        // The rule is set while the ball is on another layer, so it must have no effect until the
        // ball's layer changes below.
        kit.World.IgnoreLayerCollision(PhysicsLayers.Water, PhysicsLayers.Ground);
        kit.Steps(10);
        Assert.Equal(0.5f, ball.Position.Y, 0.02);
        ball.GameObject.Layer = PhysicsLayers.Water;
        kit.Steps(30);
        // The ground is 1 m thick with its top at 0, so a centre below -1 has passed right through
        // it.
        Assert.True(ball.Position.Y < -1f);
    }

    [Fact]
    public void Hooks_that_throw_are_logged_with_their_object_and_the_step_goes_on()
    {
        // Strict is off because the hook throws on purpose: the exception has to end up in the log
        // and not stop the run.
        using var kit = new PhysicsKit(strict: false);
        Rigidbody ball = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            ball = PhysicsKit.Ball("Grumpy", new Vector3(0, 1, 0));
            ball.AddComponent<Thrower>();
        });
        kit.Steps(60);
        Assert.True(kit.LogHas("InvalidOperationException in Thrower.OnCollisionEnter on 'Grumpy'"));
        Assert.Equal(0.5f, ball.Position.Y, 0.02);
    }

    /// <summary>
    /// The log check spells out this class's name and its exception type, so renaming either means
    /// changing that text too.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
