/*
 * Tests when a Rigidbody with CanSleep set falls asleep, what wakes it, and that its contacts and
 * trigger overlaps survive the sleep. CrateOnGround builds the scene shared by most of the tests:
 * a crate dropped onto the ground inside a trigger volume, with both recorders writing to one log.
 * The tests first run long enough for the crate to settle and sleep, assert that it did, and then
 * disturb it. Without that first assert a wake test would pass on a crate that had never slept.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Tests.Physics;

/// <summary>Bodies that may sleep: they do so at rest, wake when anything asks them to move, and keep their contacts and overlaps while asleep.</summary>
public sealed class SleepTests
{
    /// <summary>
    /// Returns a started kit, which the caller has to dispose. The crate starts with its underside
    /// 0.1 m above the ground, so it lands within the first ten steps.
    /// </summary>
    private static (PhysicsKit Kit, Rigidbody Crate, List<string> Log) CrateOnGround(bool canSleep)
    {
        var kit = new PhysicsKit();
        var log = new List<string>();
        Rigidbody crate = null!;
        kit.Start(_ =>
        {
            PhysicsKit.Ground();
            // A trigger volume the crate rests in, like a water or checkpoint volume.
            var volume = new GameObject("Volume");
            volume.Transform.Position = new Vector3(0, 1, 0);
            // With its centre at y = 1 the volume reaches from the ground to 2 m and from -2 to 2
            // in x and z, so the resting crate is wholly inside it.
            var box = volume.AddComponent<BoxCollider>();
            box.Size = new Vector3(4, 2, 4);
            box.IsTrigger = true;
            volume.AddComponent<ContactRecorder>().Log = log;
            crate = PhysicsKit.Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One);
            crate.CanSleep = canSleep;
            crate.AddComponent<ContactRecorder>().Log = log;
        });
        return (kit, crate, log);
    }

    /// <summary>
    /// A sleeping body is no longer simulated, which must not look like the end of its contacts:
    /// the log has to stay free of exits.
    /// </summary>
    [Fact]
    public void A_body_that_may_sleep_falls_asleep_at_rest_and_keeps_its_contact_and_overlap()
    {
        var (kit, crate, log) = CrateOnGround(canSleep: true);
        using var _ = kit;
        kit.Steps(10);
        // After 0.2 s the crate has just landed, too soon to sleep.
        Assert.False(crate.IsSleeping);
        Assert.Contains("Crate: enter Ground", log);
        Assert.Contains("Crate: trigger-enter Volume", log);

        kit.Steps(150);

        Assert.True(crate.IsSleeping, "three seconds at rest and still awake");
        Assert.DoesNotContain(log, l => l.Contains("exit", StringComparison.Ordinal));
        Assert.InRange(crate.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// With CanSleep off, four seconds at rest leave the body awake, longer than the 160 steps
    /// after which the other tests find it asleep.
    /// </summary>
    [Fact]
    public void A_body_left_as_it_is_never_sleeps()
    {
        var (kit, crate, _) = CrateOnGround(canSleep: false);
        using var __ = kit;
        kit.Steps(200);
        Assert.False(crate.IsSleeping);
    }

    /// <summary>
    /// Each case disturbs the sleeping crate in another way. All must wake it; all but "wake" must
    /// then also move it, since being awake is of no use if the change itself got lost.
    /// </summary>
    [Theory]
    [InlineData("force")]
    [InlineData("velocity")]
    [InlineData("hit")]
    [InlineData("kinematic")]
    [InlineData("moved")]
    [InlineData("wake")]
    public void A_sleeping_body_wakes_when_it_is_asked_to_move(string how)
    {
        var (kit, crate, _) = CrateOnGround(canSleep: true);
        using var __ = kit;
        kit.Steps(160);
        Assert.True(crate.IsSleeping);
        var start = crate.Position;

        switch (how)
        {
            case "force":
                crate.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
                break;
            case "velocity":
                crate.Velocity = new Vector3(3, 0, 0);
                break;
            case "hit":
                // The ball starts 1 m short of the crate and covers 0.16 m per step at 8 m/s, so
                // it hits after about seven of the twelve steps allowed.
                PhysicsKit.Ball("Ball", new Vector3(-2, 0.55f, 0), 0.5f, mass: 5f).Velocity = new Vector3(8, 0, 0);
                break;
            case "kinematic":
                // Held a metre up, then let go: it must fall.
                crate.IsKinematic = true;
                crate.Transform.Position = start + Vector3.UnitY;
                // Lets the body take over the raised pose while it is still kinematic, before it
                // is released.
                kit.Steps(2);
                crate.IsKinematic = false;
                break;
            case "moved":
                crate.Transform.Position = start + Vector3.UnitY;
                break;
            case "wake":
                crate.WakeUp();
                break;
        }
        // The ball needs a few steps to get there.
        kit.Steps(how == "hit" ? 12 : 2);
        Assert.False(crate.IsSleeping, $"still asleep after '{how}'");
        // WakeUp adds no motion, so there is no movement to check.
        if (how == "wake") return;

        // 0.6 s more is enough to fall the one metre back to the ground, or to slide well past 0.1
        // m.
        kit.Steps(30);
        if (how is "kinematic" or "moved") Assert.True(crate.Position.Y < start.Y + 0.2f, $"after '{how}' the crate hangs at {crate.Position}");
        else Assert.True(crate.Position.X > start.X + 0.1f, $"after '{how}' the crate is at {crate.Position} (from {start})");
    }

    /// <summary>
    /// A kinematic body can sleep as well. When its transform moves, it must wake and arrive in
    /// that same step; a delay of one step would leave it 0.1 m behind.
    /// </summary>
    [Fact]
    public void A_sleeping_kinematic_piece_moved_by_its_transform_follows_from_the_first_step()
    {
        using var kit = new PhysicsKit();
        Rigidbody lift = null!;
        kit.Start(_ =>
        {
            lift = PhysicsKit.Box("Lift", new Vector3(0, 3, 0), new Vector3(2, 0.2f, 2));
            lift.IsKinematic = true;
            lift.CanSleep = true;
        });
        kit.Steps(100);
        Assert.True(lift.IsSleeping);

        for (var i = 1; i <= 5; i++)
        {
            lift.Transform.Position = new Vector3(0.1f * i, 3, 0);
            kit.Steps(1);
            // Reads the position from the Jitter body, found by its Tag, because the transform was
            // set by the test itself and would show the new place in either case.
            Assert.Equal(0.1f * i, kit.World.J.RigidBodies.First(b => b.Tag == lift).Position.X, 3);
        }
    }

    /// <summary>
    /// The crate is moved 10 m away, far outside the volume, while it sleeps. The overlap kept
    /// during sleep has to be checked again after the move, or the exit would not be sent.
    /// </summary>
    [Fact]
    public void A_sleeping_body_carried_out_of_a_trigger_sends_the_exit()
    {
        var (kit, crate, log) = CrateOnGround(canSleep: true);
        using var _ = kit;
        kit.Steps(160);
        Assert.True(crate.IsSleeping);

        crate.Transform.Position = new Vector3(10, 0.6f, 0);
        kit.Steps(3);

        Assert.Contains("Crate: trigger-exit Volume", log);
    }
}
