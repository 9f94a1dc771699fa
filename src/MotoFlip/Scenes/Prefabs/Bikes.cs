using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Prefabs;

public enum BikeStyle { Dirt, Sport, Stunt }

/// <summary>
/// One bike's make: its handling (the wheel speed limit, wheel size, masses, frame inertia, grip, lean) and
/// its look (style, paint, trim), and where it seats the rider. Lengths are metres in the bike's
/// frame: x forward, y up, origin on the ground midway between the tyres' contact points.
/// </summary>
public sealed record BikeMake
{
    public required int Index { get; init; }
    public required string Name { get; init; }
    public required BikeStyle Style { get; init; }

    /// <summary>Wheel angular-speed limit, radians per second; top speed is this times the wheel radius.</summary>
    public required float Speed { get; init; }
    public required float WheelRadius { get; init; }
    public required float Wheelbase { get; init; }

    /// <summary>
    /// Masses in kilograms. The jump is a fixed push, so what a jump lifts is set here: the whole
    /// bike with its rider weighs 13–14 kg and hops 0.85–1.05 m. The wheels stay heavy against
    /// the frame: light wheels skip on a hard landing.
    /// </summary>
    public required float BodyMass { get; init; }
    public required float ForkMass { get; init; }
    public required float WheelMass { get; init; }

    /// <summary>The frame's centre of mass (the body object's origin).</summary>
    public required Vector2 BodyCentre { get; init; }
    /// <summary>Where the swing arm turns on the frame.</summary>
    public required Vector2 SwingarmPivot { get; init; }
    /// <summary>The top of the front fork (the steering head).</summary>
    public required Vector2 SteeringHead { get; init; }

    /// <summary>
    /// Tyre grip (friction) of the front and rear wheel. The brake locks the rear wheel, and
    /// a locked tyre stops the bike only as hard as it grips: the rear grips far more than a road
    /// tyre would, so a bike stops from top speed before the next gap. Driving, it makes no
    /// difference on one wheel: the rear's drive on a wheelie is less than the tyre can carry.
    /// </summary>
    public float FrontGrip { get; init; } = 1.15f;
    public float RearGrip { get; init; } = 3.0f;

    /// <summary>
    /// The front brake (the controller's <c>frontBrake</c>, per second), working with both wheels
    /// down: 0 leaves the stop to the locked rear tyre. The stunt bike, a fifth faster than the
    /// others, has one, so it stops in about the room theirs need.
    /// </summary>
    public float FrontBrake { get; init; }

    /// <summary>
    /// The lean's strength (the controller's <c>inAirRotationSpeed</c>): the lean torque is this
    /// times 100 times the step time, newton-metres. On the ground it is set just short of what
    /// lifts the front from level by itself: the throttle's pull lifts the nose, the lean then
    /// raises it steadily, and only a lean held for well over a second loops the bike over.
    /// </summary>
    public required float Lean { get; init; }

    /// <summary>
    /// The frame's turning inertia about its roll, yaw and pitch axes. It carries the engine's
    /// mass, far more than its small collision boxes would give: the frame's angular drag is what
    /// holds the bike's attitude when the lean is let go, and it can only stop what the frame
    /// carries. With the frame holding most of the whole bike's pitch inertia, a bike let go of
    /// at full spin in the air turns on by some 10–20 degrees and then keeps its attitude; with
    /// the rider's and wheels' share as large as the frame's it turned on by 50 and more.
    /// </summary>
    public Vector3 FrameInertia { get; init; } = new(0.5f, 2.0f, 6.0f);

    public required RiderSeat Seat { get; init; }

    /// <summary>Hips drive targets (in the frame's axes): leaning back, leaning forward, at rest.</summary>
    public Vector3 LeanBack { get; init; } = new(-0.17f, -0.03f, 0f);
    public Vector3 LeanForward { get; init; } = new(0.15f, 0.06f, 0f);
    public Vector3 Mid { get; init; } = new(0f, 0.015f, 0f);

    public required Color Paint { get; init; }
    public required Color Trim { get; init; }

    /// <summary>Where the exhaust ends (the nitro flame comes out here), and on which side (z).</summary>
    public required Vector3 ExhaustTip { get; init; }

    public Vector2 RearAxle => new(-Wheelbase * 0.5f, WheelRadius);
    public Vector2 FrontAxle => new(Wheelbase * 0.5f, WheelRadius);

    /// <summary>Top speed on the flat, metres per second.</summary>
    public float TopSpeed => Speed * WheelRadius;

    public float Mass => BodyMass + 2f * (ForkMass + WheelMass) + Rider.Mass;
}

/// <summary>
/// The game's three bikes with their riders, as templates: the free red dirt bike (light and
/// nimble), the blue sport bike (heavier, faster) and the black and gold stunt bike (the
/// fastest). The gameplay scene holds one inactive copy of each (<see cref="CreateSceneBikes"/>)
/// and revives make fresh ones from <see cref="Templates"/>. A bike's root object carries its
/// <see cref="BikeController"/>; placing the root puts the tyres on the ground at that point.
/// </summary>
public static class Bikes
{
    public const int Count = 3;

    /// <summary>The joints and freezes that hold the bike in the x–y plane while it is ridden.</summary>
    public const RigidbodyConstraints Planar =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;


    private static readonly BikeMake[] Makes =
    [
        new BikeMake
        {
            Index = 0, Name = "Bike1", Style = BikeStyle.Dirt,
            Speed = 60f, WheelRadius = 0.40f, Wheelbase = 1.46f,
            BodyMass = 4.9f, ForkMass = 0.5f, WheelMass = 0.85f,
            Lean = 33f,
            BodyCentre = new(0.02f, 0.62f), SwingarmPivot = new(-0.14f, 0.52f), SteeringHead = new(0.52f, 1.05f),
            Seat = new RiderSeat(Hips: new(-0.14f, 1.08f), Grip: new(0.40f, 1.21f), GripHalfWidth: 0.30f, Peg: new(-0.10f, 0.49f), PegHalfWidth: 0.19f, TorsoLeanDegrees: 22f),
            Paint = Color.FromHex("#D7263D"), Trim = Color.FromHex("#F4F4F4"),
            ExhaustTip = new(-0.62f, 0.86f, 0.15f),
        },
        new BikeMake
        {
            Index = 1, Name = "Bike2", Style = BikeStyle.Sport,
            Speed = 76f, WheelRadius = 0.34f, Wheelbase = 1.42f,
            BodyMass = 5.9f, ForkMass = 0.55f, WheelMass = 0.95f,
            BodyCentre = new(0.04f, 0.56f), SwingarmPivot = new(-0.16f, 0.46f), SteeringHead = new(0.50f, 0.96f),
            Lean = 33f, FrameInertia = new(0.6f, 2.4f, 8.0f),
            Seat = new RiderSeat(Hips: new(-0.20f, 0.99f), Grip: new(0.42f, 0.99f), GripHalfWidth: 0.28f, Peg: new(-0.22f, 0.46f), PegHalfWidth: 0.19f, TorsoLeanDegrees: 38f),
            Paint = Color.FromHex("#1E6FD9"), Trim = Color.FromHex("#F4F6FA"),
            LeanBack = new(-0.15f, -0.02f, 0f), LeanForward = new(0.14f, 0.04f, 0f),
            ExhaustTip = new(-0.58f, 0.62f, 0.16f),
        },
        new BikeMake
        {
            Index = 2, Name = "Bike3", Style = BikeStyle.Stunt,
            Speed = 84f, WheelRadius = 0.37f, Wheelbase = 1.40f,
            BodyMass = 5.3f, ForkMass = 0.5f, WheelMass = 0.9f,
            BodyCentre = new(0.03f, 0.60f), SwingarmPivot = new(-0.15f, 0.50f), SteeringHead = new(0.50f, 1.02f),
            Lean = 26.5f, FrontGrip = 1.35f, FrontBrake = 40f,
            Seat = new RiderSeat(Hips: new(-0.15f, 1.04f), Grip: new(0.39f, 1.17f), GripHalfWidth: 0.30f, Peg: new(-0.12f, 0.47f), PegHalfWidth: 0.19f, TorsoLeanDegrees: 25f),
            Paint = Color.FromHex("#1B1B1E"), Trim = Color.FromHex("#E0B422"),
            ExhaustTip = new(-0.60f, 0.80f, 0.15f),
        },
    ];

    /// <summary>The make of bike <paramref name="index"/> (0 to 2).</summary>
    public static BikeMake Make(int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Count} bikes, 0 to {Count - 1}.");
        return Makes[index];
    }

    /// <summary>The template of bike <paramref name="index"/>: each instantiation builds a fresh bike with its rider.</summary>
    public static Prefab Template(int index)
    {
        var make = Make(index);
        return new Prefab(make.Name, () => Build(make));
    }

    /// <summary>One template per bike index, for the run's revive list.</summary>
    public static Prefab[] Templates()
    {
        var list = new Prefab[Count];
        for (var i = 0; i < Count; i++) list[i] = Template(i);
        return list;
    }

    /// <summary>
    /// The scene's bikes, one per index, built now (in the scene being built), placed at
    /// <paramref name="position"/> and left inactive for the run's set-up to switch one on.
    /// </summary>
    public static GameObject[] CreateSceneBikes(Vector3 position, Quaternion rotation)
    {
        var list = new GameObject[Count];
        for (var i = 0; i < Count; i++)
        {
            var bike = Build(Make(i));
            bike.Transform.SetPositionAndRotation(position, rotation);
            bike.SetActive(false);
            list[i] = bike;
        }
        return list;
    }

    /// <summary>Builds bike <paramref name="make"/> with its rider, at the origin, active (a template's body).</summary>
    public static GameObject Build(BikeMake make)
    {
        var game = Game.Current;
        var motorcycle = GameLayers.Motorcycle;
        var root = new GameObject(make.Name);
        var art = BikeArt.For(game, make);

        // ---- frame ---------------------------------------------------------------------------
        var body = Body(root, "body", make.BodyCentre, make.BodyMass, motorcycle);
        body.AngularDrag = 50f;
        body.CenterOfMass = Vector3.Zero;
        body.InertiaTensor = make.FrameInertia;
        // The frame meets what it hits within the step even at full boost: it starts swept, and
        // the controller keeps it swept whenever it is fast or falling.
        body.ContinuousCollision = true;
        foreach (var (centre, size) in art.FrameBoxes)
        {
            var box = body.AddComponent<BoxCollider>();
            box.Center = centre - new Vector3(make.BodyCentre, 0f);
            box.Size = size;
        }
        art.DressFrame(body.GameObject);

        var engine = body.AddComponent<AudioSource>();
        engine.Clip = ClipLibrary.EngineLoop;
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.55f;
        engine.Pitch = 0.8f;
        engine.Channel = SoundChannels.Engine;

        var mover = body.AddComponent<PathMover>();
        mover.BikeCheck1 = true;
        mover.Orientation = PathOrientation.None;
        mover.Speed = 12f; // a scripted ride should feel like riding, not a lift
        mover.OnPhysicsSteps = true;

        var nitro = new GameObject("Nitro") { Layer = motorcycle };
        nitro.Transform.SetParent(body.Transform, false);
        nitro.Transform.LocalPosition = make.ExhaustTip - new Vector3(make.BodyCentre, 0f);
        art.DressNitro(nitro);
        var nitroSound = nitro.AddComponent<AudioSource>();
        nitroSound.Clip = ClipLibrary.NitroLoop;
        nitroSound.Loop = true;
        nitroSound.PlayOnAwake = false;
        nitroSound.Volume = 0f;
        nitro.SetActive(false);

        // ---- swing arm and fork ----------------------------------------------------------------
        // Both are held rigidly to the frame and the wheels turn on the frame itself: a sprung
        // arm between the heavy frame and a light wheel cannot stop a hard landing within a
        // physics step, and the frame would sink onto the ground and spring back off it. The
        // rider's hips, on their drive, take up the landing instead.
        var rearFork = Body(root, "rearFork", make.RearAxle, make.ForkMass, motorcycle);
        AddArmCollider(rearFork, make.SwingarmPivot - make.RearAxle, 0.07f, 0.2f);
        art.DressSwingarm(rearFork.GameObject);
        Mount(rearFork, body, make.SwingarmPivot - make.RearAxle);

        var frontFork = Body(root, "frontFork", make.FrontAxle, make.ForkMass, motorcycle);
        var forkUp = (make.SteeringHead - make.FrontAxle) * 0.45f;
        AddArmCollider(frontFork, forkUp, 0.08f, 0.2f);
        art.DressFork(frontFork.GameObject);
        Mount(frontFork, body, forkUp);

        var rearWheel = Wheel(root, "rearWheel", make, make.RearAxle, body, motorcycle, front: false, art);
        var frontWheel = Wheel(root, "frontWheel", make, make.FrontAxle, body, motorcycle, front: true, art);

        // ---- dust and camera point -----------------------------------------------------------
        var dirtObject = new GameObject("dirt");
        dirtObject.Transform.SetParent(root.Transform, false);
        dirtObject.Transform.LocalPosition = new Vector3(make.RearAxle.X, 0.1f, 0f);
        var dirt = ParticlePresets.Add(dirtObject, ParticlePresets.Dust(), ParticleMaterials.Soft, playOnAwake: false);

        var camPoint = new GameObject("CamPoint");
        camPoint.Transform.SetParent(root.Transform, false);
        // Facing -z: the chase camera, which keeps behind its target's facing, then sits at +z beside the track.
        camPoint.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        camPoint.Transform.LocalPosition = new Vector3(make.BodyCentre, 0f);

        // ---- rider ---------------------------------------------------------------------------
        var rider = Rider.Build(root.Transform, body, make.Seat, game);

        // ---- controller ----------------------------------------------------------------------
        var c = root.AddComponent<BikeController>();
        c.BikeBody = body.GameObject;
        c.Nitro = nitro;
        c.CamPoint = camPoint.Transform;
        c.body = body;
        c.frontFork = frontFork;
        c.rearFork = rearFork;
        c.frontWheel = frontWheel;
        c.rearWheel = rearWheel;
        c.speed = make.Speed;
        c.inAirRotationSpeed = make.Lean;
        c.frontBrake = make.FrontBrake;
        c.leftHand = rider.LeftHand;
        c.rightHand = rider.RightHand;
        c.leftFoot = rider.LeftFoot;
        c.rightFoot = rider.RightFoot;
        c.hips = rider.HipsJoint;
        c.leanBackwardTargetPosition = make.LeanBack;
        c.leanForwardTargetPosition = make.LeanForward;
        c.midPosition = make.Mid;
        c.leanSpeed = 5f;
        c.backToMidSpeed = 4f;
        c.dirt = dirt;
        rider.HipsJoint.TargetPosition = make.Mid;
        return root;
    }

    // ---- building blocks -----------------------------------------------------------------------

    private static Rigidbody Body(GameObject root, string name, Vector2 at, float mass, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Constraints = Planar;
        rb.AngularDrag = 0.05f;
        return rb;
    }

    /// <summary>A slim box from the object's origin to <paramref name="to"/> (an arm or fork leg).</summary>
    private static void AddArmCollider(Rigidbody rb, Vector2 to, float thickness, float width)
    {
        var length = to.Length();
        var holder = new GameObject(rb.GameObject.Name + " shape") { Layer = rb.GameObject.Layer };
        holder.Transform.SetParent(rb.Transform, false);
        holder.Transform.LocalPosition = new Vector3(to * 0.5f, 0f);
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(to.Y, to.X));
        var box = holder.AddComponent<BoxCollider>();
        box.Size = new Vector3(length, thickness, width);
    }

    /// <summary>
    /// Holds the arm to the frame at <paramref name="anchor"/> (its own frame), kept at its angle
    /// by a stiff spring (a hinge resting on its limits would chatter).
    /// </summary>
    private static void Mount(Rigidbody arm, Rigidbody frame, Vector2 anchor)
    {
        var hinge = arm.AddComponent<HingeJoint>();
        hinge.ConnectedBody = frame;
        hinge.Anchor = new Vector3(anchor, 0f);
        hinge.Axis = Vector3.UnitZ;
        hinge.Spring = 400f;
        hinge.Damper = 8f;
    }

    private static Rigidbody Wheel(GameObject root, string name, BikeMake make, Vector2 axle, Rigidbody frame, int layer, bool front, BikeArt art)
    {
        // No continuous collision on the wheels: it reads a spinning tyre's surface speed as
        // motion towards the ground and kicks a driven wheel back up off it, over and over.
        var rb = Body(root, name, axle, make.WheelMass, layer);
        var sphere = rb.AddComponent<SphereCollider>();
        sphere.Radius = make.WheelRadius;
        sphere.Friction = front ? make.FrontGrip : make.RearGrip;
        sphere.Bounciness = 0f;
        var hinge = rb.AddComponent<HingeJoint>();
        hinge.ConnectedBody = frame;
        hinge.Anchor = Vector3.Zero;
        hinge.Axis = Vector3.UnitZ;
        rb.AddComponent<SendCollisionToParent>().isFront = front;
        art.DressWheel(rb.GameObject, front);
        return rb;
    }
}
