using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Scenes.Prefabs;

/// <summary>
/// Where a bike seats its rider, in the bike's own frame (x forward, y up, origin on the ground
/// midway between the tyres' contact points): the centre of the rider's hips on the seat, the
/// grips of the bars and the foot pegs (their distance either side of the middle in z), and how
/// far the torso leans forward from upright.
/// </summary>
public sealed record RiderSeat(Vector2 Hips, Vector2 Grip, float GripHalfWidth, Vector2 Peg, float PegHalfWidth, float TorsoLeanDegrees);

/// <summary>The ragdoll a bike holds, part by part, with the joints the bike's controller lets go of at a crash.</summary>
public sealed class RiderRig
{
    public required GameObject Root { get; init; }
    public required Rigidbody Hips { get; init; }
    public required Rigidbody Spine { get; init; }
    public required Rigidbody Head { get; init; }
    public required Rigidbody UpperArmL { get; init; }
    public required Rigidbody UpperArmR { get; init; }
    public required Rigidbody LowerArmL { get; init; }
    public required Rigidbody LowerArmR { get; init; }
    public required Rigidbody UpperLegL { get; init; }
    public required Rigidbody UpperLegR { get; init; }
    public required Rigidbody LowerLegL { get; init; }
    public required Rigidbody LowerLegR { get; init; }
    public required HingeJoint LeftHand { get; init; }
    public required HingeJoint RightHand { get; init; }
    public required HingeJoint LeftFoot { get; init; }
    public required HingeJoint RightFoot { get; init; }
    public required ConfigurableJoint HipsJoint { get; init; }
    public required BodyTrigger Sensor { get; init; }

    /// <summary>Every ragdoll part, hips first.</summary>
    public IEnumerable<Rigidbody> Parts =>
        [Hips, Spine, Head, UpperArmL, UpperArmR, LowerArmL, LowerArmR, UpperLegL, UpperLegR, LowerLegL, LowerLegR];
}

/// <summary>
/// Builds the ragdoll rider seated on a bike: eleven bodies (hips, spine, head with its helmet,
/// upper and lower arms and legs) joined by limited hinges, held to the bike by hinges at the
/// hands and feet and by the hips' target-position drive, with muscle tone that keeps the pose
/// while riding. Every collider sits clear of the bike's colliders, so turning bike–rider
/// collisions back on at a crash pushes nothing apart.
/// </summary>
public static class Rider
{
    // A person about 1.75 m tall, with the helmet a little oversized.
    public const float ThighLength = 0.44f, ShinLength = 0.44f, TorsoLength = 0.50f;
    public const float UpperArmLength = 0.29f, ForearmLength = 0.31f, NeckToHead = 0.25f;
    public const float HipsRadius = 0.12f, TorsoRadius = 0.14f, HelmetRadius = 0.16f;
    public const float ThighRadius = 0.075f, ShinRadius = 0.06f, UpperArmRadius = 0.055f, ForearmRadius = 0.05f;

    public const float HipsMass = 1.0f, SpineMass = 1.3f, HeadMass = 0.55f;
    public const float UpperArmMass = 0.25f, LowerArmMass = 0.2f, UpperLegMass = 0.45f, LowerLegMass = 0.35f;

    /// <summary>Total mass of the ragdoll, kilograms.</summary>
    public const float Mass = HipsMass + SpineMass + HeadMass + 2 * (UpperArmMass + LowerArmMass + UpperLegMass + LowerLegMass);

    /// <summary>The hips drive: a stiff, well-damped spring that still lets the hips travel for the lean.</summary>
    public const float HipsSpring = 2500f, HipsDamper = 60f, HipsMaxForce = 900f;

    /// <summary>How firmly the hips keep their angle on the seat (newton-metres per radian, and its damper).</summary>
    public const float HipsAngularSpring = 90f, HipsAngularDamper = 3f;

    /// <summary>
    /// Builds the rider under <paramref name="parent"/> (the bike's root, still at the origin),
    /// held to <paramref name="bikeBody"/>. Every position is in the bike's frame.
    /// </summary>
    public static RiderRig Build(Transform parent, Rigidbody bikeBody, RiderSeat seat, Platform.Core.Game game)
    {
        var ragdoll = GameLayers.Ragdoll;
        var root = new GameObject("Rider");
        root.Transform.SetParent(parent, false);
        var mats = RiderMaterials.For(game);
        // Every rider wears what the player chose in the garage, also after a restart of the game.
        mats.ApplySaved(game);

        // ---- the pose: joints in the bike's frame ----------------------------------------------
        var pose0 = SeatedPose.Of(seat);
        var (hipsCentre, torsoBase, shoulder, headCentre) = (pose0.Hips, pose0.TorsoBase, pose0.Shoulder, pose0.Head);
        var (headLean, elbow, knee) = (pose0.HeadLean, pose0.Elbow, pose0.Knee);

        // ---- bodies ----------------------------------------------------------------------------
        var hips = Part(root, "hips", new Vector3(hipsCentre, 0f), SeatedPose.HipsRotation, HipsMass, ragdoll);
        // The hips never roll or yaw: after a crash the chase camera follows them, keeping behind
        // their facing, and a rider tumbling round would swing it off the side of the track.
        hips.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        var hipsCollider = hips.AddComponent<CapsuleCollider>();
        hipsCollider.Direction = 2;
        hipsCollider.Radius = HipsRadius;
        hipsCollider.Height = 2f * seat.PegHalfWidth + 0.04f;
        RiderLook.Hips(hips.GameObject, mats);

        var spine = Limb(root, "spine", torsoBase, shoulder, 0f, SpineMass, TorsoRadius, ragdoll, out var spineLength);
        RiderLook.Torso(spine.GameObject, spineLength, mats);

        var head = Part(root, "head", new Vector3(headCentre, 0f), SeatedPose.HeadRotation(headLean), HeadMass, ragdoll);
        head.AddComponent<SphereCollider>().Radius = HelmetRadius;
        RiderLook.Head(head.GameObject, mats);

        // Each arm and each leg stays in its own plane beside the bike, as wide as its grip or peg.
        var upperArmL = Limb(root, "upperArm.L", shoulder, elbow, seat.GripHalfWidth, UpperArmMass, UpperArmRadius, ragdoll, out var uaLen);
        var upperArmR = Limb(root, "upperArm.R", shoulder, elbow, -seat.GripHalfWidth, UpperArmMass, UpperArmRadius, ragdoll, out _);
        var lowerArmL = Limb(root, "lowerArm.L", elbow, seat.Grip, seat.GripHalfWidth, LowerArmMass, ForearmRadius, ragdoll, out var laLen);
        var lowerArmR = Limb(root, "lowerArm.R", elbow, seat.Grip, -seat.GripHalfWidth, LowerArmMass, ForearmRadius, ragdoll, out _);
        var upperLegL = Limb(root, "upperLeg.L", hipsCentre, knee, seat.PegHalfWidth, UpperLegMass, ThighRadius, ragdoll, out var ulLen);
        var upperLegR = Limb(root, "upperLeg.R", hipsCentre, knee, -seat.PegHalfWidth, UpperLegMass, ThighRadius, ragdoll, out _);
        var lowerLegL = Limb(root, "lowerLeg.L", knee, seat.Peg, seat.PegHalfWidth, LowerLegMass, ShinRadius, ragdoll, out var llLen);
        var lowerLegR = Limb(root, "lowerLeg.R", knee, seat.Peg, -seat.PegHalfWidth, LowerLegMass, ShinRadius, ragdoll, out _);
        foreach (var (arm, len) in new[] { (upperArmL, uaLen), (upperArmR, uaLen) }) RiderLook.UpperArm(arm.GameObject, len, mats);
        foreach (var (arm, len) in new[] { (lowerArmL, laLen), (lowerArmR, laLen) }) RiderLook.LowerArm(arm.GameObject, len, mats);
        foreach (var (leg, len) in new[] { (upperLegL, ulLen), (upperLegR, ulLen) }) RiderLook.UpperLeg(leg.GameObject, len, mats);
        foreach (var (leg, len) in new[] { (lowerLegL, llLen), (lowerLegR, llLen) }) RiderLook.LowerLeg(leg.GameObject, len, mats);

        // ---- joints between the parts (limits in degrees from the seated pose) ----------------
        // Each carries a spring back to the seated angle: the rider's muscle tone.
        var pose = root.AddComponent<RiderPose>();
        pose.Add(Hinge(spine, hips, Proximal(spineLength), -30f, 30f), 60f, 2.5f);
        pose.Add(Hinge(head, spine, head.Transform.InverseTransformPoint(new Vector3(shoulder, 0f)), -40f, 40f), 14f, 0.5f);
        pose.Add(Hinge(upperArmL, spine, Proximal(uaLen), -120f, 120f), 8f, 0.3f);
        pose.Add(Hinge(upperArmR, spine, Proximal(uaLen), -120f, 120f), 8f, 0.3f);
        pose.Add(Hinge(lowerArmL, upperArmL, Proximal(laLen), -80f, 80f), 5f, 0.2f);
        pose.Add(Hinge(lowerArmR, upperArmR, Proximal(laLen), -80f, 80f), 5f, 0.2f);
        pose.Add(Hinge(upperLegL, hips, Proximal(ulLen), -90f, 90f), 20f, 0.7f);
        pose.Add(Hinge(upperLegR, hips, Proximal(ulLen), -90f, 90f), 20f, 0.7f);
        pose.Add(Hinge(lowerLegL, upperLegL, Proximal(llLen), -90f, 90f), 14f, 0.5f);
        pose.Add(Hinge(lowerLegR, upperLegR, Proximal(llLen), -90f, 90f), 14f, 0.5f);

        // ---- held to the bike ------------------------------------------------------------------
        var leftHand = Hinge(lowerArmL, bikeBody, Distal(laLen), 0f, 0f, limited: false);
        var rightHand = Hinge(lowerArmR, bikeBody, Distal(laLen), 0f, 0f, limited: false);
        var leftFoot = Hinge(lowerLegL, bikeBody, Distal(llLen), 0f, 0f, limited: false);
        var rightFoot = Hinge(lowerLegR, bikeBody, Distal(llLen), 0f, 0f, limited: false);

        var hipsJoint = hips.AddComponent<ConfigurableJoint>();
        hipsJoint.ConnectedBody = bikeBody;
        hipsJoint.Anchor = Vector3.Zero;
        hipsJoint.Spring = HipsSpring;
        hipsJoint.Damper = HipsDamper;
        hipsJoint.MaximumForce = HipsMaxForce;
        hipsJoint.Axis = Vector3.UnitZ;
        hipsJoint.SwingLimit = 10f;
        hipsJoint.MinTwist = -35f;
        hipsJoint.MaxTwist = 35f;
        hipsJoint.AngularSpring = HipsAngularSpring;
        hipsJoint.AngularDamper = HipsAngularDamper;

        // ---- the body sensor: a trigger on a weightless body kept on the torso ------------------
        var sensorObject = new GameObject("RiderBody") { Layer = ragdoll };
        sensorObject.Transform.SetParent(spine.Transform, false);
        var sensorBody = sensorObject.AddComponent<Rigidbody>();
        sensorBody.Mass = 0.01f;
        sensorBody.UseGravity = false;
        sensorBody.Drag = 0f;
        sensorBody.AngularDrag = 0f;
        sensorObject.AddComponent<SensorMount>();
        var sensorShape = sensorObject.AddComponent<CapsuleCollider>();
        sensorShape.IsTrigger = true;
        sensorShape.Direction = 0;
        sensorShape.Radius = TorsoRadius + 0.03f;
        var sensorTop = spineLength * 0.5f + NeckToHead + HelmetRadius;
        var sensorBottom = -spineLength * 0.5f - 0.02f;
        sensorShape.Height = sensorTop - sensorBottom;
        sensorShape.Center = new Vector3((sensorTop + sensorBottom) * 0.5f, 0f, 0f);
        var sensor = sensorObject.AddComponent<BodyTrigger>();
        sensor.bonesCrackSound = ClipLibrary.BonesCrackClip;
        sensor.hitSound = ClipLibrary.HitClip;
        sensor.oohCrowdSound = ClipLibrary.CrowdOohClip;

        var rig = new RiderRig
        {
            Root = root,
            Hips = hips, Spine = spine, Head = head,
            UpperArmL = upperArmL, UpperArmR = upperArmR, LowerArmL = lowerArmL, LowerArmR = lowerArmR,
            UpperLegL = upperLegL, UpperLegR = upperLegR, LowerLegL = lowerLegL, LowerLegR = lowerLegR,
            LeftHand = leftHand, RightHand = rightHand, LeftFoot = leftFoot, RightFoot = rightFoot,
            HipsJoint = hipsJoint,
            Sensor = sensor,
        };

        IgnoreOverlappingPairs(rig);
        // The sensor sits inside the rider: testing it against the rider's own parts every step
        // is wasted work (and it must not see them anyway).
        foreach (var part in rig.Parts)
            foreach (var c in part.GameObject.Components)
                if (c is Collider partCollider) Physics.IgnoreCollision(sensorShape, partCollider, true);
        return rig;
    }

    /// <summary>
    /// Parts that are not jointed but touch in the seated pose (the torso's base and the thighs,
    /// the two thighs) would shove each other apart on the first step: they do not collide.
    /// </summary>
    private static void IgnoreOverlappingPairs(RiderRig rig)
    {
        var colliders = new List<(Collider Collider, Segment Shape)>();
        foreach (var part in rig.Parts)
            foreach (var c in part.GameObject.Components)
                if (c is Collider { IsTrigger: false } collider) colliders.Add((collider, Segment.Of(collider)));
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var (a, sa) = colliders[i];
                var (b, sb) = colliders[j];
                if (a.GameObject == b.GameObject) continue;
                if (Segment.Distance(sa, sb) < sa.Radius + sb.Radius + 0.02f) Physics.IgnoreCollision(a, b, true);
            }
        }
    }

    // ---- building blocks -----------------------------------------------------------------------

    private static Rigidbody Part(GameObject root, string name, Vector3 position, Quaternion rotation, float mass, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        rb.Drag = 0.05f;
        return rb;
    }

    /// <summary>A limb from <paramref name="from"/> to <paramref name="to"/>: origin at its middle, local +x pointing along it.</summary>
    private static Rigidbody Limb(GameObject root, string name, Vector2 from, Vector2 to, float z, float mass, float radius, int layer, out float length)
    {
        var (position, rotation) = SeatedPose.Limb(from, to, z, out length);
        var rb = Part(root, name, position, rotation, mass, layer);
        var capsule = rb.AddComponent<CapsuleCollider>();
        capsule.Direction = 0;
        capsule.Radius = radius;
        capsule.Height = length + 2f * radius;
        return rb;
    }

    /// <summary>Where the rider's joints sit for a seat, in the bike's frame (x forward, y up), and how each part is turned.</summary>
    internal readonly record struct SeatedPose(Vector2 Hips, Vector2 TorsoBase, Vector2 Shoulder, Vector2 Head, float HeadLean, Vector2 Elbow, Vector2 Knee)
    {
        public static SeatedPose Of(RiderSeat seat)
        {
            var lean = seat.TorsoLeanDegrees * MathF.PI / 180f;
            var torsoDir = new Vector2(MathF.Sin(lean), MathF.Cos(lean));
            var torsoBase = seat.Hips + torsoDir * 0.06f;
            var shoulder = torsoBase + torsoDir * TorsoLength;
            var headLean = lean * 0.5f;
            var head = shoulder + new Vector2(MathF.Sin(headLean), MathF.Cos(headLean)) * NeckToHead;
            var elbow = Bend(shoulder, seat.Grip, UpperArmLength, ForearmLength, preferLow: true);
            var knee = Bend(seat.Hips, seat.Peg, ThighLength, ShinLength, preferLow: false);
            return new SeatedPose(seat.Hips, torsoBase, shoulder, head, headLean, elbow, knee);
        }

        public static Quaternion HipsRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        public static Quaternion HeadRotation(float headLean) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -headLean);

        /// <summary>A limb from <paramref name="from"/> to <paramref name="to"/>: its middle, and a turn that points local +x along it.</summary>
        public static (Vector3 Position, Quaternion Rotation) Limb(Vector2 from, Vector2 to, float z, out float length)
        {
            var d = to - from;
            length = d.Length();
            return (new Vector3((from + to) * 0.5f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X)));
        }
    }

    private static Vector3 Proximal(float length) => new(-length * 0.5f, 0f, 0f);
    private static Vector3 Distal(float length) => new(length * 0.5f, 0f, 0f);

    private static HingeJoint Hinge(Rigidbody own, Rigidbody other, Vector3 anchor, float min, float max, bool limited = true)
    {
        var hinge = own.AddComponent<HingeJoint>();
        hinge.ConnectedBody = other;
        hinge.Anchor = anchor;
        hinge.Axis = Vector3.Normalize(own.Transform.InverseTransformDirection(Vector3.UnitZ));
        if (limited)
        {
            hinge.UseLimits = true;
            hinge.MinAngle = min;
            hinge.MaxAngle = max;
        }
        return hinge;
    }

    /// <summary>
    /// The middle joint of a two-link chain from <paramref name="a"/> to <paramref name="c"/>:
    /// elbows bend down and back, knees up and forward. A chain too short to reach is stretched straight.
    /// </summary>
    internal static Vector2 Bend(Vector2 a, Vector2 c, float first, float second, bool preferLow)
    {
        var ac = c - a;
        var d = ac.Length();
        var dir = ac / d;
        if (d >= first + second) return a + dir * first * (d / (first + second));
        var cos = Math.Clamp((first * first + d * d - second * second) / (2f * first * d), -1f, 1f);
        var angle = MathF.Acos(cos);
        var one = a + Rotate(dir, angle) * first;
        var two = a + Rotate(dir, -angle) * first;
        if (preferLow) return one.Y < two.Y ? one : two;
        return one.X > two.X ? one : two;
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static Vector3 InverseTransformDirection(this Transform t, Vector3 world) =>
        Vector3.Transform(world, Quaternion.Conjugate(t.Rotation));

    /// <summary>A capsule or sphere as a segment with a radius, in world space (for overlap checks at build time).</summary>
    internal readonly record struct Segment(Vector3 A, Vector3 B, float Radius)
    {
        public static Segment Of(Collider c)
        {
            var t = c.Transform;
            switch (c)
            {
                case CapsuleCollider cap:
                {
                    var axis = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    var half = MathF.Max(0f, cap.Height * 0.5f - cap.Radius);
                    return new Segment(t.TransformPoint(cap.Center - axis * half), t.TransformPoint(cap.Center + axis * half), cap.Radius);
                }
                case SphereCollider sphere:
                    return new Segment(t.TransformPoint(sphere.Center), t.TransformPoint(sphere.Center), sphere.Radius);
                case BoxCollider box:
                {
                    // The box's longest axis as a segment, its thickest half-size as the radius: generous on purpose.
                    var s = box.Size * 0.5f;
                    var longest = s.X >= s.Y && s.X >= s.Z ? new Vector3(s.X, 0, 0) : s.Y >= s.Z ? new Vector3(0, s.Y, 0) : new Vector3(0, 0, s.Z);
                    var radius = MathF.Sqrt(s.LengthSquared() - longest.LengthSquared());
                    return new Segment(t.TransformPoint(box.Center - longest), t.TransformPoint(box.Center + longest), radius);
                }
                default:
                    return new Segment(t.Position, t.Position, 0f);
            }
        }

        /// <summary>The shortest distance between two segments.</summary>
        public static float Distance(Segment p, Segment q)
        {
            var d1 = p.B - p.A;
            var d2 = q.B - q.A;
            var r = p.A - q.A;
            var a = Vector3.Dot(d1, d1);
            var e = Vector3.Dot(d2, d2);
            var f = Vector3.Dot(d2, r);
            float s, t;
            if (a <= 1e-9f && e <= 1e-9f) return r.Length();
            if (a <= 1e-9f)
            {
                s = 0f;
                t = Math.Clamp(f / e, 0f, 1f);
            }
            else
            {
                var c = Vector3.Dot(d1, r);
                if (e <= 1e-9f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else
                {
                    var b = Vector3.Dot(d1, d2);
                    var denom = a * e - b * b;
                    s = denom > 1e-9f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                    t = (b * s + f) / e;
                    if (t < 0f)
                    {
                        t = 0f;
                        s = Math.Clamp(-c / a, 0f, 1f);
                    }
                    else if (t > 1f)
                    {
                        t = 1f;
                        s = Math.Clamp((b - c) / a, 0f, 1f);
                    }
                }
            }
            return ((p.A + d1 * s) - (q.A + d2 * t)).Length();
        }
    }
}
