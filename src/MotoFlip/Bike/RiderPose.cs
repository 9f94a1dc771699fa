using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Bike;

/// <summary>
/// The rider's muscle tone. The ragdoll's own joints carry springs that hold the seated pose
/// (so the rider sits up and leans instead of slumping onto the bars); this component keeps
/// track of them and lets them go slack once the bike has handed the rider over at a crash, so
/// the rider tumbles as a body rather than as a stiff doll. A new rider starts toned again.
/// </summary>
public sealed class RiderPose : Component
{
    private struct Muscle
    {
        public HingeJoint Joint;
        public float Spring, Damper;
    }

    private readonly List<Muscle> _muscles = [];
    private bool _slack;

    /// <summary>What is left of each spring once the rider has been let go.</summary>
    public float SlackAfterCrash = 0.06f;

    /// <summary>True once the muscles have gone slack.</summary>
    public bool IsSlack => _slack;

    public int Count => _muscles.Count;

    /// <summary>Gives <paramref name="joint"/> its tone: a spring back to the seated angle with a damper.</summary>
    public void Add(HingeJoint joint, float spring, float damper)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.Spring = spring;
        joint.Damper = damper;
        _muscles.Add(new Muscle { Joint = joint, Spring = spring, Damper = damper });
    }

    // In the physics step: the springs are physics (the bike also lets go of them itself as it hands the rider over).
    protected override void FixedUpdate()
    {
        if (BikeController.crashed) LetGo();
    }

    /// <summary>The muscles go slack now (once).</summary>
    public void LetGo()
    {
        if (_slack) return;
        _slack = true;
        foreach (var m in _muscles)
        {
            if (!m.Joint.IsAlive()) continue;
            m.Joint.Spring = m.Spring * SlackAfterCrash;
            m.Joint.Damper = m.Damper * SlackAfterCrash;
        }
    }
}
