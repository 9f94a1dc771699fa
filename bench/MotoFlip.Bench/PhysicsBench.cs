/*
 * Compares two copies of one bike and rider rig, LayerRig on the platform's physics components and
 * RawRig on Jitter2 itself. Both are built from the shared Parts, Hinges, RoadBox and hips
 * constants and driven by Controls, which depends only on the step number, so a change to the rig
 * belongs in those shared tables. Run warms both up, times them in alternating blocks through
 * Measure, samples their contacts and pose between blocks, and derives the ratios from
 * percentiles. The exit code follows the median ratio and the bytes the layer allocates outside
 * Jitter's step.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using LayerHinge = MotoFlip.Platform.Physics.HingeJoint;

namespace MotoFlip.Bench;

/// <summary>
/// What one physics step of a ridden bike costs through the physics layer, beside the same rig
/// built on Jitter2 directly and driven the same way, in the same run: the ratio is the layer's
/// price. The rig: a frame, two forks, two sphere wheels on hinges, an 11-part ragdoll held
/// together and to the bike by hinges and by a target-position drive at the hips, on a road of
/// 200 static boxes. It rides back and forth so its wheels keep crossing box seams.
/// Usage: physics [steps per rig, default 6000]
/// </summary>
internal sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string About => "physics step of a bike + ragdoll on 200 boxes: the layer beside raw Jitter2";

    private const float Dt = GameTime.FixedStep;
    private const int Block = 100;

    public int Run(string[] args)
    {
        // A count that cannot be read or is below one block falls back to 6000. The next line
        // rounds down to whole blocks, 250 becoming 200, because Measure writes a full block at a
        // time and a partial last one would run past the arrays.
        var steps = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= Block ? n : 6000;
        steps -= steps % Block;

        using var layer = new LayerRig();
        using var raw = new RawRig();
        // Warm up both (JIT, caches, contact sets), then measure in alternating blocks so
        // both rigs see the same machine.
        for (var i = 0; i < 500; i++)
        {
            layer.Step();
            raw.Step();
        }
        // The counter is zeroed after the warm-up so that it spans the same steps as layerBytes;
        // otherwise the subtraction that gives layerOwn would mix two periods.
        layer.CountJitterAllocations();
        var layerTimes = new double[steps];
        var rawTimes = new double[steps];
        long layerBytes = 0, rawBytes = 0;
        // The second collection frees objects whose finalizers ran after the first, so leftovers
        // of building and warming up are not collected during the timed steps.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long layerContacts = 0, rawContacts = 0;
        int layerUpsideDown = 0, rawUpsideDown = 0;
        for (var start = 0; start < steps; start += Block)
        {
            layerBytes += Measure(layer.Step, layerTimes, start);
            rawBytes += Measure(raw.Step, rawTimes, start);
            // Sampled between blocks, outside the timing: how much contact work each world carries.
            layerContacts += layer.Contacts;
            rawContacts += raw.Contacts;
            if (layer.UpsideDown) layerUpsideDown++;
            if (raw.UpsideDown) rawUpsideDown++;
        }
        var drawTimes = new double[Block];
        // Only the times matter here, one block of them; the returned byte count is dropped and
        // does not enter the goal.
        Measure(layer.PrepareDraw, drawTimes, 0, Block);

        Console.WriteLine($"physics step, {steps} steps per rig (bike + 11-part ragdoll on 200 boxes, {layer.ContactSwaps} wheel contact changes on the layer's rig)");
        Console.WriteLine($"{"",-22}{"median µs",12}{"p99 µs",10}{"mean µs",10}{"bytes/step",12}");
        Print("layer (PhysicsWorld)", layerTimes, layerBytes, steps);
        Print("raw Jitter2", rawTimes, rawBytes, steps);
        // Both numbers cover the measured steps, so the difference is what the step allocated on
        // this thread outside World.Step: the layer's bookkeeping and the components' FixedUpdate.
        var layerOwn = layerBytes - layer.JitterBytes;
        Console.WriteLine($"of the layer's bytes, {layer.JitterBytes} were allocated inside Jitter's World.Step (its pools growing) and {layerOwn} by the layer itself");
        var medianRatio = Percentile(layerTimes, 0.5) / Percentile(rawTimes, 0.5);
        var p99Ratio = Percentile(layerTimes, 0.99) / Percentile(rawTimes, 0.99);
        Console.WriteLine($"ratio layer / raw: median {medianRatio:F2}x, p99 {p99Ratio:F2}x (goal: within 1.5x, no allocations per step)");
        Console.WriteLine($"drawing poses between steps (per frame, {layer.BodyCount} bodies): median {Percentile(drawTimes, 0.5):F2} µs");
        // One sample was taken per block, so this is the divisor for the contact sums: 6000 steps
        // give 60 samples.
        var blocks = steps / Block;
        Console.WriteLine($"Jitter contacts (sampled): layer {(double)layerContacts / blocks:F1}, raw {(double)rawContacts / blocks:F1}; " +
            $"frame upside down in {layerUpsideDown} and {rawUpsideDown} of {blocks} samples; frames ended at x = {layer.FrameX:F1} and {raw.FrameX:F1}");
        // The p99 ratio is printed but does not decide the result. The allocation part is strict:
        // a single byte outside Jitter's own step misses the goal.
        var met = medianRatio <= 1.5 && layerOwn == 0;
        Console.WriteLine(met ? "goal met" : "goal missed");
        return met ? 0 : 1;
    }

    /// <summary>
    /// Runs the step count times, stores each duration in microseconds from times[start] on, and
    /// returns the bytes this thread allocated meanwhile. The array needs room for start + count
    /// values. The delegate is created by the caller before the first byte reading, so it is not
    /// counted.
    /// </summary>
    private static long Measure(Action step, double[] times, int start, int count = Block)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            step();
            times[start + i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Print(string label, double[] times, long bytes, int steps) =>
        Console.WriteLine($"{label,-22}{Percentile(times, 0.5),12:F1}{Percentile(times, 0.99),10:F1}{times.Average(),10:F1}{(double)bytes / steps,12:F1}");

    /// <summary>
    /// Sorts a copy, because the caller's array is used again for other percentiles and the mean.
    /// The index is p × length cut to a whole number: for 6000 values the median is sorted[3000].
    /// The Min keeps p = 1 on the last element; the array must not be empty.
    /// </summary>
    private static double Percentile(double[] values, double p)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    // ---- the rig, described once for both builds ------------------------------------------------

    private enum Shape { Box, Sphere, Capsule }

    /// <summary>Size: a box's full size; a sphere's radius in X; a capsule's radius in X and full height in Y.</summary>
    private sealed record Part(string Name, Shape Shape, Vector3 Size, Vector3 Position, float Mass, int Layer, bool Planar = false, float MaxSpin = 7f);

    /// <summary>
    /// Body and Connected are indices into Parts. Anchor is in the coordinates the parts are placed
    /// in, not relative to a body. Limit is in degrees to either side, and 0 leaves the hinge free
    /// to turn.
    /// </summary>
    private sealed record Hinge(int Body, int Connected, Vector3 Anchor, float Limit);

    /// <summary>
    /// These are positions in Parts, so reordering that table means changing them too, along with
    /// the bare numbers 6 to 15 in Hinges.
    /// </summary>
    private const int Frame = 0, FrontFork = 1, RearFork = 2, FrontWheel = 3, RearWheel = 4, Hips = 5;
    /// <summary>
    /// Serves three purposes that must agree on both rigs: the spin above which the throttle cuts
    /// out, the wheels' spin limit, and the scale of the drive impulse.
    /// </summary>
    private const float WheelSpeed = 15f;

    /// <summary>
    /// The order gives the indices that the constants above and Hinges rely on. The bike's parts
    /// weigh 60 together and the rider's 53. The wheels start with their lowest point at 0.36 -
    /// 0.35 = 0.01, just above the road box under them, whose top is at 0.
    /// </summary>
    private static readonly Part[] Parts =
    [
        new("Frame", Shape.Box, new(1.2f, 0.3f, 0.3f), new(0, 0.9f, 0), 40f, GameLayers.Motorcycle, Planar: true),
        new("FrontFork", Shape.Box, new(0.1f, 0.5f, 0.1f), new(0.65f, 0.6f, 0), 4f, GameLayers.Motorcycle),
        new("RearFork", Shape.Box, new(0.5f, 0.1f, 0.1f), new(-0.45f, 0.55f, 0), 4f, GameLayers.Motorcycle),
        new("FrontWheel", Shape.Sphere, new(0.35f, 0, 0), new(0.7f, 0.36f, 0), 6f, GameLayers.Motorcycle, MaxSpin: WheelSpeed),
        new("RearWheel", Shape.Sphere, new(0.35f, 0, 0), new(-0.7f, 0.36f, 0), 6f, GameLayers.Motorcycle, MaxSpin: WheelSpeed),
        new("Hips", Shape.Box, new(0.3f, 0.2f, 0.25f), new(-0.1f, 1.2f, 0), 10f, GameLayers.Ragdoll),
        new("Spine", Shape.Box, new(0.25f, 0.45f, 0.25f), new(-0.05f, 1.55f, 0), 12f, GameLayers.Ragdoll),
        new("Head", Shape.Sphere, new(0.12f, 0, 0), new(0, 1.92f, 0), 4f, GameLayers.Ragdoll),
        new("UpperArmL", Shape.Capsule, new(0.05f, 0.3f, 0), new(0.1f, 1.6f, 0.18f), 2f, GameLayers.Ragdoll),
        new("UpperArmR", Shape.Capsule, new(0.05f, 0.3f, 0), new(0.1f, 1.6f, -0.18f), 2f, GameLayers.Ragdoll),
        new("ForearmL", Shape.Capsule, new(0.045f, 0.3f, 0), new(0.3f, 1.35f, 0.18f), 1.5f, GameLayers.Ragdoll),
        new("ForearmR", Shape.Capsule, new(0.045f, 0.3f, 0), new(0.3f, 1.35f, -0.18f), 1.5f, GameLayers.Ragdoll),
        new("ThighL", Shape.Capsule, new(0.07f, 0.4f, 0), new(0.1f, 1.1f, 0.13f), 6f, GameLayers.Ragdoll),
        new("ThighR", Shape.Capsule, new(0.07f, 0.4f, 0), new(0.1f, 1.1f, -0.13f), 6f, GameLayers.Ragdoll),
        new("ShinL", Shape.Capsule, new(0.055f, 0.4f, 0), new(0.25f, 0.8f, 0.13f), 4f, GameLayers.Ragdoll),
        new("ShinR", Shape.Capsule, new(0.055f, 0.4f, 0), new(0.25f, 0.8f, -0.13f), 4f, GameLayers.Ragdoll),
    ];

    /// <summary>
    /// Both rigs build these in the same order. The wheels need a limit of 0 to roll freely. The
    /// last four tie forearms and shins to the frame, which closes loops through the rider's body,
    /// so those limbs are held at both ends.
    /// </summary>
    private static readonly Hinge[] Hinges =
    [
        new(FrontFork, Frame, new(0.62f, 0.85f, 0), 3f),
        new(RearFork, Frame, new(-0.2f, 0.7f, 0), 3f),
        new(FrontWheel, FrontFork, new(0.7f, 0.36f, 0), 0f),
        new(RearWheel, RearFork, new(-0.7f, 0.36f, 0), 0f),
        new(6, Hips, new(-0.08f, 1.32f, 0), 30f),
        new(7, 6, new(0, 1.78f, 0), 40f),
        new(8, 6, new(0.05f, 1.73f, 0.18f), 80f),
        new(9, 6, new(0.05f, 1.73f, -0.18f), 80f),
        new(10, 8, new(0.2f, 1.47f, 0.18f), 70f),
        new(11, 9, new(0.2f, 1.47f, -0.18f), 70f),
        new(12, Hips, new(-0.05f, 1.2f, 0.13f), 60f),
        new(13, Hips, new(-0.05f, 1.2f, -0.13f), 60f),
        new(14, 12, new(0.22f, 0.97f, 0.13f), 60f),
        new(15, 13, new(0.22f, 0.97f, -0.13f), 60f),
        // Hands on the bars, feet on the pegs.
        new(10, Frame, new(0.42f, 1.22f, 0.18f), 0f),
        new(11, Frame, new(0.42f, 1.22f, -0.18f), 0f),
        new(14, Frame, new(0.3f, 0.62f, 0.13f), 0f),
        new(15, Frame, new(0.3f, 0.62f, -0.13f), 0f),
    ];

    /// <summary>
    /// Given in the same coordinates as the part positions. The layer's rig turns it into an offset
    /// from the hips, (0, -0.1, 0), while the raw rig passes it on unchanged.
    /// </summary>
    private static readonly Vector3 HipsAnchor = new(-0.1f, 1.1f, 0);
    private const float HipsSpring = 3000f, HipsDamper = 100f, HipsMaxForce = 5000f, HipsSwing = 30f, HipsTwist = 20f;

    /// <summary>
    /// The boxes are 2 long and 1 high, so 200 of them cover x from -41 to 359 without gaps. Their
    /// tops lie at 0, 0.04, 0.08 and 0.12 in turn, then drop back to 0, which gives the wheels a
    /// small step at each seam.
    /// </summary>
    private static Vector3 RoadBox(int i) => new(-40f + 2f * i, -0.5f + 0.04f * (i % 4), 0);

    /// <summary>The same driving every step on both rigs: throttle both ways, a lean that rocks, the hips swaying.</summary>
    private static (float drive, Vector3 lean, Vector3 hipsTarget) Controls(int step)
    {
        // Integer division makes square waves: the throttle turns round every 400 steps and the
        // lean every 60. At step 450, 450 / 400 = 1 is odd and gives -1, and 450 / 60 = 7 is odd
        // and gives -40.
        var dir = step / 400 % 2 == 0 ? 1f : -1f;
        var lean = new Vector3(0, 0, step / 60 % 2 == 0 ? 40f : -40f);
        var hips = new Vector3(0.1f * MathF.Sin(step * 0.05f), 0.05f * MathF.Cos(step * 0.05f), 0);
        return (dir, lean, hips);
    }

    // ---- through the layer -----------------------------------------------------------------

    private sealed class LayerRig : IDisposable
    {
        private readonly GameRunner _runner;
        private readonly PhysicsWorld _world;
        private readonly Rigidbody[] _bodies = new Rigidbody[Parts.Length];
        private readonly Game _game;

        public LayerRig()
        {
            _runner = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = false, Headless = true });
            _game = _runner.Game;
            // Build runs inside Start and fills _bodies, so the world lookup and the first frame
            // have to come after it.
            _runner.Start(Build, "PhysicsBench");
            _world = PhysicsWorld.Of(_game.Scenes.Active)!;
            _runner.Frames(1, Dt);
        }

        public int ContactSwaps => _bodies[FrontWheel].GetComponent<WheelSensor>()!.Changes + _bodies[RearWheel].GetComponent<WheelSensor>()!.Changes;
        public int BodyCount => _world.BodyCount;
        public float FrameX => _bodies[Frame].Position.X;
        public int Contacts => _world.J.RawData.ActiveContacts.Length;
        /// <summary>
        /// The frame's own up axis, turned into world space, points below the horizon once the bike
        /// has tipped more than 90 degrees.
        /// </summary>
        public bool UpsideDown => Vector3.Transform(Vector3.UnitY, _bodies[Frame].Rotation).Y < 0;

        private void Build(Scene scene)
        {
            for (var i = 0; i < 200; i++)
            {
                var box = new GameObject("Road") { Layer = PhysicsLayers.Ground };
                box.Transform.Position = RoadBox(i);
                box.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 3);
            }
            for (var i = 0; i < Parts.Length; i++)
            {
                var p = Parts[i];
                var o = new GameObject(p.Name) { Layer = p.Layer };
                o.Transform.Position = p.Position;
                switch (p.Shape)
                {
                    case Shape.Box: o.AddComponent<BoxCollider>().Size = p.Size; break;
                    case Shape.Sphere: o.AddComponent<SphereCollider>().Radius = p.Size.X; break;
                    default:
                        var c = o.AddComponent<CapsuleCollider>();
                        c.Radius = p.Size.X;
                        c.Height = p.Size.Y;
                        break;
                }
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = p.Mass;
                rb.MaxAngularVelocity = p.MaxSpin;
                // Leaves the frame free to move in the XY plane and to turn about Z. It is the
                // single planar part; the others stay in line through their hinges, whose axis is
                // Z.
                if (p.Planar) rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
                _bodies[i] = rb;
            }
            // Runs after the loop over Parts because a hinge needs both of its bodies. One body
            // may carry several: a forearm has its elbow and its grip on the frame.
            foreach (var h in Hinges)
            {
                var hinge = _bodies[h.Body].AddComponent<LayerHinge>();
                hinge.ConnectedBody = _bodies[h.Connected];
                // The component wants the anchor relative to its own body. Subtracting the
                // position is enough because the parts start unrotated: for the front fork, (0.62,
                // 0.85, 0) - (0.65, 0.6, 0) = (-0.03, 0.25, 0).
                hinge.Anchor = h.Anchor - Parts[h.Body].Position;
                hinge.Axis = Vector3.UnitZ;
                if (h.Limit > 0)
                {
                    hinge.UseLimits = true;
                    hinge.MinAngle = -h.Limit;
                    hinge.MaxAngle = h.Limit;
                }
            }
            var hips = _bodies[Hips].AddComponent<ConfigurableJoint>();
            hips.ConnectedBody = _bodies[Frame];
            hips.Anchor = HipsAnchor - Parts[Hips].Position;
            hips.Spring = HipsSpring;
            hips.Damper = HipsDamper;
            hips.MaximumForce = HipsMaxForce;
            hips.SwingLimit = HipsSwing;
            hips.MinTwist = -HipsTwist;
            hips.MaxTwist = HipsTwist;
            _bodies[FrontWheel].AddComponent<WheelSensor>();
            _bodies[RearWheel].AddComponent<WheelSensor>();
            var driver = _bodies[Frame].AddComponent<Driver>();
            // Both fields must be set before the first physics step, since FixedUpdate uses them
            // without a null check.
            driver.Bodies = _bodies;
            driver.Hips = hips;
            // These two pairs match what RawFilter rejects by layer. The rider's own parts and the
            // road are not named here, so their contacts remain part of the measured work.
            PhysicsWorld.Of(scene)!.IgnoreLayerCollision(GameLayers.Motorcycle, GameLayers.Motorcycle);
            PhysicsWorld.Of(scene)!.IgnoreLayerCollision(GameLayers.Motorcycle, GameLayers.Ragdoll);
        }

        /// <summary>One physics step as the frame loop runs it: the components' physics step, then the world's.</summary>
        public void Step()
        {
            _game.MakeCurrent();
            // The components go first so that the driver's torques and hips target are in place
            // when the world solves this step. Calling the two stages directly keeps the rest of
            // the frame loop out of the timing.
            _game.Lifecycle.RunFixed();
            _world.FixedStep(Dt);
        }

        public void PrepareDraw() => _world.BeforeDraw(0.5f);

        public void CountJitterAllocations()
        {
            _world.CountJitterAllocations = true;
            _world.JitterAllocatedBytes = 0;
        }

        public long JitterBytes => _world.JitterAllocatedBytes;

        public void Dispose() => _runner.Dispose();
    }

    /// <summary>
    /// Applies Controls to the layer's rig from inside the component lifecycle, so the cost of that
    /// dispatch counts as part of the layer's step. It keeps its own step number, as RawRig does.
    /// </summary>
    private sealed class Driver : Component
    {
        public Rigidbody[] Bodies = null!;
        public ConfigurableJoint Hips = null!;
        private int _step;

        protected internal override void FixedUpdate()
        {
            var (dir, lean, hips) = Controls(_step++);
            Spin(Bodies[FrontWheel], dir, 1f);
            Spin(Bodies[RearWheel], dir, 0.8f);
            Bodies[Frame].AddTorque(lean);
            Hips.TargetPosition = hips;
        }

        private static void Spin(Rigidbody wheel, float dir, float share)
        {
            // Below the cut-out speed the wheel gets an angular impulse about Z. With dir = 1 it
            // is negative, which rolls the bike towards +X. The front wheel receives 15 × Dt and
            // the rear, with a share of 0.8, 12 × Dt.
            if (wheel.AngularVelocity.Length() < WheelSpeed)
                wheel.AddTorque(new Vector3(0, 0, -dir * share * WheelSpeed * Dt), ForceMode.Impulse);
        }
    }

    /// <summary>
    /// Gives the wheels' collision events a listener, so delivering them is part of the measured
    /// cost. Changes goes up on both enter and exit: touching a box and leaving it again adds 2.
    /// </summary>
    private sealed class WheelSensor : Component
    {
        public bool Grounded;
        public int Changes;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Grounded = true;
            Changes++;
        }

        protected internal override void OnCollisionExit(Collision collision)
        {
            Grounded = false;
            Changes++;
        }
    }

    // ---- straight on Jitter2 ---------------------------------------------------------------

    private sealed class RawRig : IDisposable
    {
        /// <summary>
        /// Deactivation is off so resting bodies are not put to sleep, which would make some steps
        /// cheaper than others.
        /// </summary>
        private readonly World _world = new() { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        private readonly JBody[] _bodies = new JBody[Parts.Length];
        private readonly float[] _maxSpin = new float[Parts.Length];
        private readonly LinearServo _hips;
        private readonly bool[] _grounded = new bool[2];
        private int _step;

        public float FrameX => _bodies[Frame].Position.X;
        public int Contacts => _world.RawData.ActiveContacts.Length;
        public bool UpsideDown => _bodies[Frame].Orientation.GetBasisY().Y < 0;

        public RawRig()
        {
            var filter = new RawFilter();
            _world.BroadPhaseFilter = filter;
            for (var i = 0; i < 200; i++)
            {
                var box = _world.CreateRigidBody();
                box.MotionType = MotionType.Static;
                box.AddShape(new BoxShape(2, 1, 3), MassInertiaUpdateMode.Preserve);
                box.Position = ToJ(RoadBox(i));
                box.Friction = 0.6f;
                box.Tag = new RawTag(PhysicsLayers.Ground, -1);
            }
            for (var i = 0; i < Parts.Length; i++)
            {
                var p = Parts[i];
                var b = _world.CreateRigidBody();
                // The table holds a capsule's full height, but Jitter's shape takes the length of
                // the straight part, so both round ends are taken off: an upper arm of height 0.3
                // and radius 0.05 gets 0.3 - 0.1 = 0.2.
                RigidBodyShape shape = p.Shape switch
                {
                    Shape.Box => new BoxShape(ToJ(p.Size)),
                    Shape.Sphere => new SphereShape(p.Size.X),
                    _ => new CapsuleShape(p.Size.X, p.Size.Y - 2 * p.Size.X),
                };
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                // Follows AddShape because the inertia is worked out from the attached shape for
                // the given mass.
                b.SetMassInertia(p.Mass);
                b.Position = ToJ(p.Position);
                b.Friction = 0.6f;
                // No linear damping. The angular value is the share of spin lost per step: what
                // remains is 1 / (1 + 0.05 × Dt), which stays between 0 and 1 whatever the step
                // length.
                b.Damping = (0f, 1f - 1f / (1f + Dt * 0.05f));
                if (p.Planar) b.AllowedMotion = MotionAxes.All & ~(MotionAxes.LinearZ | MotionAxes.AngularX | MotionAxes.AngularY);
                b.Tag = new RawTag(p.Layer, i);
                _bodies[i] = b;
                _maxSpin[i] = p.MaxSpin;
            }
            foreach (var h in Hinges)
            {
                var limit = h.Limit > 0 ? AngularLimit.FromDegree(-h.Limit, h.Limit) : AngularLimit.Full;
                // The anchor goes in as it stands in the table, since this constructor takes a
                // world position, unlike the layer's component.
                _ = new JHinge(_world, _bodies[h.Body], _bodies[h.Connected], ToJ(h.Anchor), JVector.UnitZ, limit, JointDrive.None);
                // Recording the pair stops the two jointed parts from colliding, which would
                // otherwise push them apart while the hinge pulls them together.
                filter.Jointed.Add(Key(h.Body, h.Connected));
            }
            _hips = _world.CreateConstraint<LinearServo>(_bodies[Frame], _bodies[Hips]);
            _hips.Initialize(ToJ(HipsAnchor));
            // Turns spring and damper into the solver's terms for an implicit spring. Bias is the
            // share of the position error corrected per step, 3000 × Dt / (100 + 3000 × Dt), so it
            // stays below 1; Softness is how far the constraint gives way under load.
            var denominator = HipsDamper + Dt * HipsSpring;
            _hips.Softness = 1f / denominator;
            _hips.Bias = Dt * HipsSpring / denominator;
            _hips.MaximumForce = HipsMaxForce;
            // The cone limits how far the hips tilt from the frame and the twist below limits
            // their turn about Y; together they stand in for the swing and twist limits of the
            // layer's joint.
            var cone = _world.CreateConstraint<ConeLimit>(_bodies[Frame], _bodies[Hips]);
            cone.Initialize(JVector.UnitY, AngularLimit.FromDegree(0, HipsSwing));
            var twist = _world.CreateConstraint<TwistAngle>(_bodies[Frame], _bodies[Hips]);
            twist.Initialize(JVector.UnitY, JVector.UnitY, AngularLimit.FromDegree(-HipsTwist, HipsTwist));
            filter.Jointed.Add(Key(Frame, Hips));

            _bodies[FrontWheel].BeginCollide += _ => _grounded[0] = true;
            _bodies[FrontWheel].EndCollide += _ => _grounded[0] = false;
            _bodies[RearWheel].BeginCollide += _ => _grounded[1] = true;
            _bodies[RearWheel].EndCollide += _ => _grounded[1] = false;
            // One step without controls, before any measuring. The false, here and in Step, keeps
            // the solver on the calling thread, which the per-thread byte count in Measure depends
            // on.
            _world.Step(Dt, false);
        }

        public void Step()
        {
            var (dir, lean, hips) = Controls(_step++);
            Spin(_bodies[FrontWheel], dir, 1f);
            Spin(_bodies[RearWheel], dir, 0.8f);
            var frame = _bodies[Frame];
            // The lean is a torque, so it is multiplied by Dt to become an impulse, and the
            // inverse inertia turns that into a change of spin.
            frame.AngularVelocity += InverseInertiaWorld(frame, ToJ(lean * Dt));
            _hips.TargetPosition = ToJ(hips);
            _world.Step(Dt, false);
            for (var i = 0; i < _bodies.Length; i++)
            {
                var b = _bodies[i];
                var w = b.AngularVelocity;
                var l2 = w.LengthSquared();
                var max = _maxSpin[i];
                // Applied after the solve, as contacts and joints can push the spin past the
                // limit. Scaling keeps the axis: a wheel spinning at 20 with a limit of 15 is
                // multiplied by 0.75. Comparing squares saves the root for bodies within the
                // limit.
                if (l2 > max * max) b.AngularVelocity = JVector.Multiply(w, max / MathF.Sqrt(l2));
            }
        }

        private static void Spin(JBody wheel, float dir, float share)
        {
            if (wheel.AngularVelocity.Length() < WheelSpeed)
                wheel.AngularVelocity += InverseInertiaWorld(wheel, new JVector(0, 0, -dir * share * WheelSpeed * Dt));
        }

        /// <summary>
        /// The inverse inertia is stored in the body's own axes, so the impulse is turned into
        /// them, multiplied, and turned back. Without the two turns the result would be wrong for a
        /// rotated body whose inertia differs between axes.
        /// </summary>
        private static JVector InverseInertiaWorld(JBody b, JVector impulse)
        {
            var q = b.Orientation;
            var local = JVector.ConjugatedTransform(impulse, q);
            var turned = JVector.Transform(local, b.InverseInertia);
            return JVector.Transform(turned, q);
        }

        public void Dispose() => _world.Dispose();
    }

    /// <summary>
    /// Attached to the raw rig's bodies so the filter can recognise them. Part is the index into
    /// Parts, or -1 for a road box.
    /// </summary>
    private sealed record RawTag(int Layer, int Part);

    /// <summary>The raw rig filters the same pairs the layer does: bike against bike and rider, and jointed parts.</summary>
    private sealed class RawFilter : IBroadPhaseFilter
    {
        public readonly HashSet<long> Jointed = [];

        /// <summary>
        /// False drops the pair before contacts are computed. The bodies must carry a RawTag, since
        /// it is read without a null check. The layer rule is tested in both orders because a pair
        /// can arrive either way round.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ta = (RawTag)a.RigidBody.Tag!;
            var tb = (RawTag)b.RigidBody.Tag!;
            if (ta.Layer == GameLayers.Motorcycle && tb.Layer is GameLayers.Motorcycle or GameLayers.Ragdoll) return false;
            if (tb.Layer == GameLayers.Motorcycle && ta.Layer == GameLayers.Ragdoll) return false;
            // Road boxes have no joints, so a part of -1 passes at once. Among the rider's parts
            // only directly jointed ones are dropped: spine and hips are, head and hips are not.
            return ta.Part < 0 || tb.Part < 0 || !Jointed.Contains(Key(ta.Part, tb.Part));
        }
    }

    /// <summary>
    /// Puts the smaller index in the upper 32 bits, so the order of the arguments does not matter:
    /// Key(3, 1) and Key(1, 3) both give 4294967296 + 3.
    /// </summary>
    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}
