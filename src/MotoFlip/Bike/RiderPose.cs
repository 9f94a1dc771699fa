using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Bike;

/// <summary>
/// The seated rider's muscle tone: a spring and damper between each pair of neighbouring parts
/// that pulls their relative pitch (their turn about the bike's side axis) back to the seated
/// pose. Without it the ragdoll, held only at the hips, hands and feet, would slump onto the
/// bars under gravity. The pulls are equal and opposite, so they never turn the bike as a whole.
/// At the crash hand-over the muscles go slack and the rider falls as a ragdoll.
/// </summary>
public sealed class RiderPose : Component
{
    private struct Muscle
    {
        public Rigidbody A, B;
        // Each body's own directions that were the world's +x (forward) and +z (the side axis
        // the pitch turns about) when the muscle was made: the rest pose has them lined up.
        public Vector3 ForwardA, ForwardB, SideA;
        public float Stiffness, Damping;
        public bool ToBike;
    }

    private readonly List<Muscle> _muscles = [];
    private BikeController? _bike;

    /// <summary>Muscle strength once the rider has been let go (a tumbling body is not quite limp).</summary>
    public float SlackAfterCrash = 0.08f;

    /// <summary>
    /// Holds <paramref name="b"/>'s pitch relative to <paramref name="a"/> at what it is now, with
    /// <paramref name="stiffness"/> newton-metres per radian and <paramref name="damping"/>
    /// newton-metre-seconds per radian. A muscle <paramref name="toBike"/> (the hips on the seat)
    /// ends with the crash, when nothing holds the rider to the bike any more.
    /// </summary>
    public void Add(Rigidbody a, Rigidbody b, float stiffness, float damping, bool toBike = false)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var qa = Quaternion.Conjugate(a.Transform.Rotation);
        var qb = Quaternion.Conjugate(b.Transform.Rotation);
        _muscles.Add(new Muscle
        {
            A = a,
            B = b,
            ForwardA = Vector3.Transform(Vector3.UnitX, qa),
            ForwardB = Vector3.Transform(Vector3.UnitX, qb),
            SideA = Vector3.Transform(Vector3.UnitZ, qa),
            Stiffness = stiffness,
            Damping = damping,
            ToBike = toBike,
        });
    }

    public int Count => _muscles.Count;

    protected override void Start() => _bike = Transform.Root.GetComponent<BikeController>();

    protected override void FixedUpdate()
    {
        var slack = BikeController.crashed && _bike is not null;
        var tone = slack ? SlackAfterCrash : 1f;
        if (tone <= 0f) return;
        for (var i = 0; i < _muscles.Count; i++)
        {
            var m = _muscles[i];
            if ((slack && m.ToBike) || !m.A.IsAlive() || !m.B.IsAlive()) continue;
            var qa = m.A.Rotation;
            var axis = Vector3.Transform(m.SideA, qa);
            var error = -PitchBetween(Vector3.Transform(m.ForwardA, qa), Vector3.Transform(m.ForwardB, m.B.Rotation), axis);
            var spin = Vector3.Dot(m.B.AngularVelocity - m.A.AngularVelocity, axis);
            var torque = tone * (m.Stiffness * error - m.Damping * spin);
            var t = axis * torque;
            m.B.AddTorque(t);
            m.A.AddTorque(-t);
        }
    }

    /// <summary>The angle that turns <paramref name="from"/> towards <paramref name="to"/> about <paramref name="axis"/>, radians.</summary>
    internal static float PitchBetween(Vector3 from, Vector3 to, Vector3 axis)
    {
        from -= axis * Vector3.Dot(from, axis);
        to -= axis * Vector3.Dot(to, axis);
        return MathF.Atan2(Vector3.Dot(axis, Vector3.Cross(from, to)), Vector3.Dot(from, to));
    }
}
