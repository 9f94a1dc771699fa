/*
 * Brings tagged trigger volumes and pieces of ground into contact with a bike on a BikeRig and
 * checks what the wheel and body sensors make of it. VolumeAt builds a volume around one axle and
 * runs the first contact, and Effects reads back as text what happened to its pieces. Other tests
 * ride, drop or roll the bike into contact, or take the ground away from under it. Several write
 * static state, namely Physics.Gravity, BikeController.Instance and BodyTrigger.finish, so the rig
 * has to be started before they set it.
 */
using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Track;

namespace MotoFlip.Tests.Bike;

/// <summary>The wheel sensors and the rider's body sensor, with real trigger volumes and real contacts.</summary>
public sealed class SensorTests
{
    /// <summary>
    /// Frame time in seconds for the tests that count single frames around a contact; two such
    /// frames are 0.04 s.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>
    /// A bike floating without gravity, and a tagged volume around one of its axles carrying every
    /// track piece the front wheel may call: a material swap on its visible part (child 0), an
    /// exploding piece with its explosion (child 1, hidden), and a prop with a tween.
    /// </summary>
    private static (BikeRig Rig, GameObject Volume) VolumeAt(string tag, bool front)
    {
        var rig = BikeRig.Start(_ => { });
        // There is no track under the bike, so without this it would fall away from the volume
        // placed at its axle.
        Physics.Gravity = Vector3.Zero;
        var axle = (front ? rig.Bike.frontWheel : rig.Bike.rearWheel).Position;
        var volume = new GameObject(tag + " volume") { Tag = tag, Layer = PhysicsLayers.Trigger };
        volume.Transform.Position = axle;
        var box = volume.AddComponent<BoxCollider>();
        // Reaches 0.2 m to either side of the axle along the bike, so that the volume meets the
        // chosen wheel and not the other one.
        box.Size = new Vector3(0.4f, 0.4f, 1f);
        box.IsTrigger = true;
        // Kinematic holds the volume in place, and it is also the starting state Effects relies
        // on: an explosion shows by this flag being cleared.
        volume.AddComponent<Rigidbody>().IsKinematic = true;

        var look = new GameObject("look");
        look.Transform.SetParent(volume.Transform, false);
        // Starts with a third material, neither of the two the swap uses, so that an untouched
        // volume can be told from a changed one and from a restored one.
        look.AddComponent<MeshRenderer>().Material = Material.CreateLit(Placed, Color.White);
        var swap = volume.AddComponent<M_Change>();
        swap.obj = look;
        swap.MainM = Material.CreateLit(Normal, Color.White);
        swap.ChangeM = Material.CreateLit(Changed, Color.White);

        var blast = new GameObject("blast");
        // Has to be attached after the visible part, because Effects finds the explosion as child
        // 1.
        blast.Transform.SetParent(volume.Transform, false);
        blast.SetActive(false);
        volume.AddComponent<TrackExplosion>();

        var prop = new GameObject("prop");
        var tween = prop.AddComponent<TweenAnimation>();
        tween.Target = prop.Transform;
        tween.To = new Vector3(0f, 3f, 0f);
        // Far longer than the frames run here, so a tween that was started is still playing when
        // Effects looks.
        tween.Duration = 10f;
        volume.AddComponent<AnimateObj>().AnimObj = prop;

        // Lets the wheel enter the volume and its sensor react, so callers receive the state after
        // the first contact.
        rig.Run.Frames(2, Step);
        return (rig, volume);
    }

    private const string Placed = "placed", Normal = "normal", Changed = "changed";

    /// <summary>What the track pieces of the volume show: which material, tipped over, exploded, animating.</summary>
    private static string Effects(GameObject v)
    {
        // Effects are added in a fixed order and joined with commas; an empty text means that
        // nothing happened, which is what the rear wheel cases expect.
        var effects = new List<string>();
        var swap = v.GetComponent<M_Change>()!;
        var material = swap.obj!.GetComponent<MeshRenderer>()!.Material!.Name;
        if (material != Placed) effects.Add(material);
        if (MathF.Abs(swap.obj.Transform.EulerAngles.Z - 90f) < 0.5f) effects.Add("tipped");
        // Both signs are needed: the body set free from kinematic and the hidden child switched
        // on.
        if (!v.GetComponent<Rigidbody>()!.IsKinematic && v.Transform.GetChild(1).GameObject.ActiveSelf) effects.Add("exploded");
        if (v.GetComponent<AnimateObj>()!.AnimObj!.GetComponent<TweenAnimation>()!.IsPlaying) effects.Add("animating");
        return string.Join(",", effects);
    }

    [Theory]
    [InlineData("water", true, "ends the run", "")]
    [InlineData("Finish", true, "ends the run", "")]
    [InlineData("anim", true, "", "animating")]
    [InlineData("container", true, "", "changed")]
    [InlineData("bomb", true, "", "exploded")]
    [InlineData("CP", true, "checkpoint", "tipped")]
    [InlineData("round", true, "", "")]
    [InlineData("Ground", true, "", "")]
    [InlineData("water", false, "", "")]
    [InlineData("Finish", false, "", "")]
    [InlineData("CP", false, "", "")]
    [InlineData("container", false, "", "")]
    [InlineData("bomb", false, "", "")]
    [InlineData("anim", false, "", "")]
    public void Only_the_front_wheel_dispatches_tagged_volumes(string tag, bool front, string run, string effects)
    {
        var (rig, volume) = VolumeAt(tag, front);
        // VolumeAt hands the rig back inside a tuple, so it is put in a using variable here to be
        // disposed when the test ends.
        using var _ = rig;
        // A run counts as ended when it can neither fail nor be completed any more. The comparison
        // works both ways: for the other tags at least one of the two must still be possible.
        Assert.Equal(run == "ends the run", !rig.Play.CanFail && !rig.Play.CanComplete);
        Assert.Equal(run == "checkpoint", rig.Play.RetrivePoint == volume.Transform);
        if (run == "checkpoint") Assert.False(volume.GetComponent<BoxCollider>()!.Enabled, "a checkpoint counts once");
        Assert.Equal(effects, Effects(volume));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_material_volume_with_either_wheel_restores_it(bool front)
    {
        // After this call the front wheel case shows "changed", but the rear wheel case still
        // shows "placed". Both must end at "normal", so the rear case proves that leaving restores
        // the material even though entering did nothing.
        var (rig, volume) = VolumeAt("container", front);
        using var _ = rig;
        // The volume is moved away instead of the bike, which ends the contact without disturbing
        // the wheels.
        volume.Transform.Position += new Vector3(0f, 5f, 0f);
        rig.Run.Frames(2, Step);
        Assert.Equal(Normal, Effects(volume));
    }

    [Fact]
    public void A_volume_without_the_piece_its_tag_promises_is_logged_not_fatal()
    {
        var rig = BikeRig.Start(_ => { }, strict: false);
        using var _ = rig;
        Physics.Gravity = Vector3.Zero;
        // Just a tag and a trigger: the front wheel is sent looking for an explosion that is not
        // there, and the frames must still run through and leave the message in the log.
        var volume = new GameObject("bare bomb") { Tag = "bomb" };
        volume.Transform.Position = rig.Bike.frontWheel.Position;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        rig.Run.Frames(2, Step);
        Assert.True(rig.LogHas("carries no TrackExplosion"));
    }

    [Fact]
    public void Wheel_contact_flags_follow_begin_and_end()
    {
        using var rig = BikeRig.Start(_ => { });
        Physics.Gravity = Vector3.Zero;
        rig.Run.Frames(1, Step);
        Assert.False(rig.Bike.frontGround || rig.Bike.rearGround);
        // A strip from x = 0.3 to 1.2, set 0.35 m below the front axle, so it comes under the
        // front wheel and leaves the rear one in the air.
        var under = new BikeRig.Track().Flat(0.3f, 1.2f, rig.Bike.frontWheel.Position.Y - 0.35f);
        rig.Run.Frames(2, Step);
        Assert.True(rig.Bike.frontGround);
        Assert.False(rig.Bike.rearGround);
        // Switching the ground off must end the contact as well: the flag has to clear within one
        // frame although the wheel itself has not moved.
        under.SetActive(false);
        rig.Run.Frames(1, Step);
        Assert.False(rig.Bike.frontGround);
    }

    [Fact]
    public void Rolling_from_one_piece_of_track_onto_the_next_the_wheel_stays_on_the_ground()
    {
        GameObject a = null!;
        // The piece is caught from inside the track builder because the test has to switch it off
        // later.
        using var rig = BikeRig.Start(t => a = t.Flat(-10f, 10f, 0f));
        rig.Seconds(0.5);
        Assert.True(rig.Bike.frontGround && rig.Bike.rearGround);

        // A second piece under the front wheel, then the first one goes: the new contact began
        // before the old one ended, and the wheel still rests on the second piece.
        var b = new BikeRig.Track().Flat(0.3f, 1.2f, 0f);
        rig.Run.Frames(2, Step);
        a.SetActive(false);
        rig.Run.Frames(1, Step);
        Assert.True(rig.Bike.frontGround);
        // The sensor counts contacts, and one is left after two began and one ended. A plain flag
        // cleared by any ending contact would report the wheel as airborne here.
        Assert.Equal(1, rig.Bike.frontWheel.GetComponent<SendCollisionToParent>()!.Contacts);
        Assert.True(b.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_bike_the_wheel_sensors_write_nothing()
    {
        using var rig = BikeRig.Flat();
        rig.Seconds(0.2);
        var bike = rig.Bike;
        BikeController.Instance = null;
        // Cleared by hand after the instance is gone, so a flag that is true at the end can only
        // have been written by a sensor during the new landing.
        bike.frontGround = bike.rearGround = false;
        // Every body is lifted by the same 0.5 m, which keeps the joints unstrained while the
        // wheels leave the ground and come down again.
        foreach (var body in rig.BikeRoot.GetComponentsInChildren<Rigidbody>()) body.Position += new Vector3(0f, 0.5f, 0f);
        rig.Seconds(0.8);
        Assert.False(bike.frontGround || bike.rearGround, "the landing was not reported to a bike no one holds");
    }

    // ---- path ride ---------------------------------------------------------------------------

    [Fact]
    public void A_path_volume_carries_the_bike_along_its_path_and_hands_it_back()
    {
        var (rig, volume) = VolumeAt("BikePath", front: true);
        using var _ = rig;
        // The volume's path is set after the first visit, so ride into a second volume.
        var path = new GameObject("Path").AddComponent<WaypointPath>();
        // The path begins 3 m ahead of the bike and is √(4² + 2²) ≈ 4.5 m long. At speed 8 even
        // both stretches together take about 0.93 s, so the 1.5 s ridden below is enough.
        var start = rig.Bike.body.Position + new Vector3(3f, 0f, 0f);
        path.AddWorldPoint(start);
        path.AddWorldPoint(start + new Vector3(4f, 2f, 0f));
        var second = new GameObject("ride") { Tag = "BikePath" };
        second.Transform.Position = rig.Bike.frontWheel.Position + new Vector3(0f, 0f, 0f);
        second.AddComponent<AnimateObj>().pathContainer = path;
        var box = second.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.3f, 0.3f, 1f);
        var mover = rig.Bike.BikeBody.GetComponent<PathMover>()!;
        mover.Speed = 8f;
        var releasedAt = Vector3.Zero;
        // The position is noted at the moment of release, because physics moves the bike on from
        // there before the test gets to its checks.
        mover.Released += m => releasedAt = m.Transform.Position;
        rig.Run.Frames(2, Step);

        Assert.False(box.Enabled, "a path ride starts once");
        // While the ride lasts the path moves the bike, so its body must not answer to forces.
        Assert.True(rig.Bike.body.IsKinematic);
        Assert.True(mover.IsMoving);
        rig.Seconds(1.5);
        Assert.False(mover.IsMoving);
        Assert.False(rig.Bike.body.IsKinematic, "handed back to physics at the end");
        Assert.True(Vector3.Distance(releasedAt, start + new Vector3(4f, 2f, 0f)) < 0.01f, $"released at {releasedAt}");
    }

    // ---- rider's body --------------------------------------------------------------------------

    [Fact]
    public void The_body_touching_the_ground_is_the_crash_with_its_sounds()
    {
        // Upside down, just above the ground: the rider's helmet and shoulders meet it first.
        using var rig = BikeRig.Start(t => t.Flat(-20f, 20f, 0f), start: new Vector2(0f, 2.3f), rollDegrees: 180f);
        var rider = rig.Bike.GetComponentInChildren<BodyTrigger>()!;
        // Shows that the crash is not left over from the start, so it must come from the fall in
        // the next second.
        Assert.False(BikeController.crash);
        rig.Seconds(1.0);
        Assert.True(BikeController.crash);
        Assert.True(BikeController.crashed);
        // A missing sound source and a source without a clip both come out as null, so either one
        // fails the check.
        Assert.NotNull(rider.bonesCrackSC?.Clip);
        Assert.NotNull(rider.hitSC?.Clip);
        Assert.NotNull(rider.oohCrowdSC?.Clip);
    }

    [Fact]
    public void The_body_crossing_the_finish_ends_control_and_locks_the_rear_wheel()
    {
        using var rig = BikeRig.Start(t =>
        {
            t.Flat(-40f, 200f, 0f);
            t.Volume("Finish", 30f, 2f, 1f, 6f);
        });
        rig.Throttle();
        // This flag belongs to the rider's body, not to the wheel. Until gives false if 6 s pass
        // without it, which fails the test here instead of at a later check.
        Assert.True(rig.Run.Until(() => BodyTrigger.finish, 6), "the rider reached the finish");
        rig.Frames(2);
        Assert.False(BikeController.isControllable);
        Assert.True(rig.Bike.rearWheel.FreezeRotation);
        Assert.True(rig.Play.Completed, "the front wheel reached it first and completed the run");
    }

    [Theory]
    [InlineData("enter", true)]
    [InlineData("tap outside the panels", true)]
    [InlineData("tap on a panel", false)]
    [InlineData("nothing", false)]
    // The riding controls stay in the player's hands at the finish: jumping, boosting or leaning
    // must not throw them out before the completion panel and its offer.
    [InlineData("space", false)]
    [InlineData("shift", false)]
    [InlineData("right", false)]
    [InlineData("up", false)]
    [InlineData("alt+enter", false)] // the full-screen toggle
    [InlineData("enter on a panel the keys work", false)] // the panel's Enter presses what has the focus
    public void After_the_finish_enter_or_a_tap_goes_back_to_the_first_scene(string what, bool leaves)
    {
        using var rig = BikeRig.Flat();
        var canvas = Platform.UI.Ui.Canvas();
        // If its centre is (640, 360), the panel covers x from 390 to 890 and y from 210 to 510,
        // so the tap at (640, 360) hits it and the one at (60, 60) misses.
        Platform.UI.Ui.Panel(canvas, "LevelCompletePannel", Platform.UI.Place.Center(500f, 300f));
        rig.Frames(1);
        // The scene object itself is kept and compared, so loading a scene with the same index
        // again would also count as leaving.
        var scene = rig.Game.Scenes.Active;
        // Set directly to spare the ride to the finish; the test is about the input that follows.
        BodyTrigger.finish = true;
        var input = rig.Game.Input;
        // "nothing" matches no case on purpose: without input the scene must stay.
        switch (what)
        {
            case "enter": rig.PressAtNextFrame(Key.Enter); break;
            case "space": rig.PressAtNextFrame(Key.Space); break;
            case "shift": rig.PressAtNextFrame(Key.LeftShift); break;
            case "right": rig.PressAtNextFrame(Key.Right); break;
            case "up": rig.PressAtNextFrame(Key.Up); break;
            // Alt is already down when Enter arrives, which is all that separates this case from
            // the plain Enter that leaves.
            case "alt+enter": input.SetKey(Key.LeftAlt, true); rig.PressAtNextFrame(Key.Enter); break;
            // The focus component on the canvas makes the difference here; the key pressed is the
            // same as in the first case.
            case "enter on a panel the keys work": canvas.AddComponent<Platform.UI.FocusNavigation>(); rig.PressAtNextFrame(Key.Enter); break;
            case "tap outside the panels": input.SetTouch(0, input.FromReference(new Vector2(60f, 60f)), down: true); break;
            case "tap on a panel": input.SetTouch(0, input.FromReference(new Vector2(640f, 360f)), down: true); break;
        }
        // The key presses arrive with the next frame, and the second one leaves time for the scene
        // change to show.
        rig.Frames(2);
        Assert.Equal(leaves, !ReferenceEquals(scene, rig.Game.Scenes.Active));
        if (leaves) Assert.Equal(0, rig.Game.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void The_sensor_writes_its_own_body_s_velocity_without_pushing_the_rider()
    {
        using var rig = BikeRig.Flat();
        rig.Seconds(2);
        var sensor = rig.Bike.GetComponentInChildren<BodyTrigger>()!;
        var body = sensor.GetComponent<Rigidbody>()!;
        // The sensor must have a body apart from the hips, or a velocity written to it would move
        // the rider directly.
        Assert.NotSame(rig.Bike.hips.GetComponent<Rigidbody>(), body);
        Assert.All(rig.RiderBodies, part => Assert.True(part.Velocity.Length() < 0.05f, $"{part.GameObject.Name} drifts at {part.Velocity.Length():F3} m/s"));
        // Slow parts alone would not reveal a sensor left behind, so its distance to its parent is
        // checked too, with 5 cm allowed.
        Assert.True(Vector3.Distance(sensor.Transform.Position, sensor.Transform.Parent!.Position) < 0.05f, "the sensor stays on the torso");
    }
}
