using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Records;

namespace MotoFlip.Gameplay;

/// <summary>
/// The level's best run, ridden beside the player's as a translucent bike and rider at the same
/// run time. It is drawing only: copies of the bike's meshes on bodiless objects, with no
/// collider, no physics and no random draw, so it can never touch or change the run. Each frame
/// it puts every part at the tape's pose between the two steps either side of the run's clock,
/// the way the real bike is drawn between its last two physics steps; it allocates nothing.
/// </summary>
public sealed class GhostRider : Component
{
    public GhostTape Tape = null!;
    public GamePlay Run = null!;
    private Transform[] _parts = [];

    /// <summary>The look of every ghost: a pale, see-through blue that reads against sand, sea and sky.</summary>
    private static Material? _look;

    private static Material Look
    {
        get
        {
            if (_look is not null) return _look;
            var look = Material.CreateLit("Ghost", new Color(0.72f, 0.86f, 1f, 0.38f));
            look.Blend = BlendMode.Transparent;
            return _look = look;
        }
    }

    /// <summary>
    /// A ghost of <paramref name="bike"/>'s look (its bodies in hierarchy order, each with copies
    /// of the meshes it carries) riding <paramref name="tape"/>; null with a log line when the tape
    /// was made by a bike of other bodies.
    /// </summary>
    public static GhostRider? Build(GameObject bike, GhostTape tape, GamePlay run)
    {
        var bodies = bike.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        if (bodies.Count != tape.Parts)
        {
            Log.Warn($"Ghost: the best run was ridden on a bike of {tape.Parts} bodies, this one has {bodies.Count}; no ghost this run.");
            return null;
        }
        var root = new GameObject("Ghost");
        var parts = new Transform[bodies.Count];
        for (var i = 0; i < bodies.Count; i++)
        {
            var part = new GameObject("GhostPart" + i);
            part.Transform.SetParent(root.Transform, false);
            parts[i] = part.Transform;
        }
        foreach (var renderer in bike.GetComponentsInChildren<MeshRenderer>())
        {
            var owner = OwnerOf(renderer.Transform, bodies);
            if (owner < 0 || renderer.Mesh is null) continue;
            var body = bodies[owner].Transform;
            var inverse = Quaternion.Inverse(body.Rotation);
            var copy = new GameObject(renderer.GameObject.Name);
            copy.Transform.SetParent(parts[owner], false);
            copy.Transform.LocalPosition = Vector3.Transform(renderer.Transform.Position - body.Position, inverse);
            copy.Transform.LocalRotation = inverse * renderer.Transform.Rotation;
            copy.Transform.LocalScale = renderer.Transform.LossyScale;
            var look = copy.AddComponent<MeshRenderer>();
            look.Mesh = renderer.Mesh;
            look.Material = Look;
            look.CastShadows = false;
        }
        var ghost = root.AddComponent<GhostRider>();
        ghost.Tape = tape;
        ghost.Run = run;
        ghost._parts = parts;
        ghost.Pose();
        return ghost;
    }

    /// <summary>The body a mesh rides with: its nearest ancestor (or itself) that is one of the bike's bodies.</summary>
    private static int OwnerOf(Transform t, List<Rigidbody> bodies)
    {
        for (var at = t; at is not null; at = at.Parent)
            for (var i = 0; i < bodies.Count; i++)
                if (bodies[i].Transform == at) return i;
        return -1;
    }

    protected override void LateUpdate() => Pose();

    /// <summary>Puts every part at the tape's pose for the run's clock now.</summary>
    public void Pose()
    {
        var steps = Tape.Steps;
        var k = Math.Clamp(Run.RunSteps, 1, steps - 1);
        var alpha = Run.RunSteps >= steps ? 1f : Math.Clamp(GameObject.Game.Time.FixedAlpha, 0f, 1f);
        for (var i = 0; i < _parts.Length; i++)
        {
            var position = Vector3.Lerp(Tape.Position(k - 1, i), Tape.Position(k, i), alpha);
            var rotation = Quaternion.Slerp(Tape.Rotation(k - 1, i), Tape.Rotation(k, i), alpha);
            _parts[i].SetRenderPose(position, rotation);
        }
    }
}
