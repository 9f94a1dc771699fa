using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using Physics = MotoFlip.Platform.Physics.Physics;

namespace MotoFlip.Gameplay;

/// <summary>
/// Sits beside the chase camera and sets how far back it follows: close on the ground, pulled
/// back while the bike is in the air far enough that the bike and the point where its flight
/// meets the track both fit in the picture, so a rider sees the landing before coming down. It
/// also keeps the bike's camera point from leading the bike out of the picture. Easing is by
/// time, not by frame, so the camera moves the same at any frame rate.
/// </summary>
public sealed class ChaseZoom : Component
{
    /// <summary>The follow distance on the ground (the chase camera's own distance when the scene starts).</summary>
    public float NearDistance;

    /// <summary>The furthest the camera backs off, metres.</summary>
    public float FarDistance = 55f;

    /// <summary>How far out from the middle of the picture the bike and its landing may lie, as a share of the way to its edge.</summary>
    public float Span = 0.8f;

    /// <summary>
    /// The camera point (with its fixed offset ahead) may lead the bike by this share of the
    /// picture's width: on the ground the bike rides a third of the way in from the left, clear
    /// of the lean buttons, with the track ahead in view.
    /// </summary>
    public float LeadShare = 0.2f;

    /// <summary>On the ground, a flight from here that comes down this far below the frame (metres) means a ledge ahead.</summary>
    public float DropAhead = 1.2f;

    /// <summary>On the ground the ledge is looked for this far ahead, in seconds of travel, so the camera has backed off by the edge.</summary>
    public float LedgeLead = 0.4f;

    /// <summary>How quickly the distance follows what the flight needs, per second: out and back in.</summary>
    public float OutRate = 4f, InRate = 3f;

    private SmoothFollow? _follow;
    private Camera? _camera;
    private int _groundMask;

    /// <summary>Where the last look ahead found the flight meeting the track (for tests and the log).</summary>
    public Vector3? PredictedLanding { get; private set; }

    protected override void Awake()
    {
        _groundMask = ~((1 << GameLayers.Motorcycle)
                        | (1 << GameLayers.Ragdoll)
                        | (1 << PhysicsLayers.IgnoreRaycast)
                        | (1 << PhysicsLayers.Trigger));
    }

    protected override void Start()
    {
        _follow = GetComponent<SmoothFollow>();
        _camera = GetComponent<Camera>();
        if (_follow is not null && NearDistance <= 0f) NearDistance = _follow.distance;
    }

    protected override void Update()
    {
        if (_follow is null || _camera is null) return;
        var dt = Time.DeltaTime;
        var bike = BikeController.Instance;
        var want = NearDistance;
        PredictedLanding = null;
        if (bike.IsAlive() && bike!.body.IsAlive() && BikeController.isControllable && !bike.body.IsKinematic)
        {
            // In the air, where the flight will come down. On the ground too, where the bike would
            // come down if it left the ground a moment from now: that is just ahead, unless the track
            // drops away in front of it (a ledge it will ride off), and then the camera backs off
            // before the edge.
            var from = bike.body.Position;
            var velocity = bike.body.Velocity;
            var start = bike.inAir ? from : from + velocity * LedgeLead;
            if (Landing(start, velocity) is { } landing && (bike.inAir || landing.Y < from.Y - DropAhead))
            {
                PredictedLanding = landing;
                // Far enough back that the bike and the landing both fit around the point the
                // camera looks at, across and up and down.
                var look = bike.CamPoint.Position;
                var halfHeight = MathF.Tan(_camera.FieldOfView * MathF.PI / 360f) * Span;
                var across = MathF.Max(MathF.Abs(landing.X - look.X), MathF.Abs(from.X - look.X)) / (halfHeight * _camera.Aspect);
                var down = MathF.Max(MathF.Abs(landing.Y - look.Y), MathF.Abs(from.Y - look.Y)) / halfHeight;
                want = Math.Clamp(MathF.Max(across, down), NearDistance, FarDistance);
            }
        }
        var rate = want > _follow.distance ? OutRate : InRate;
        _follow.distance += (want - _follow.distance) * (1f - MathF.Exp(-rate * dt));
        if (bike.IsAlive()) bike!.CamLeadMax = MathF.Max(0f, LeadShare * VisibleWidth(_follow.distance) - bike!.CamPointOffset.X);
    }

    /// <summary>The width of the picture at <paramref name="distance"/> in front of the camera, metres.</summary>
    public float VisibleWidth(float distance) =>
        _camera is null ? 0f : 2f * distance * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f) * _camera.Aspect;

    /// <summary>Follows the bike's flight (gravity only) until it meets the track, for at most 4 seconds.</summary>
    private Vector3? Landing(Vector3 from, Vector3 velocity)
    {
        var g = Physics.Gravity;
        var previous = from;
        const float step = 0.1f;
        for (var t = step; t <= 4f; t += step)
        {
            var next = from + velocity * t + 0.5f * g * t * t;
            var d = next - previous;
            var length = d.Length();
            if (length > 1e-4f && Physics.Raycast(previous, d / length, out var hit, length, _groundMask)) return hit.Point;
            previous = next;
        }
        return null;
    }
}
