using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using Physics = MotoFlip.Platform.Physics.Physics;

namespace MotoFlip.Gameplay;

/// <summary>
/// Sits beside the chase camera and sets how far back it follows and where it aims: close on the
/// bike on the ground; in the air aimed between the bike and the point where its flight meets the
/// track and pulled back until both fit in the picture, so a rider sees the landing before coming
/// down, but never so far that the bike becomes a speck. It also keeps the bike's camera point
/// from leading the bike out of the picture. Easing is by time, not by frame, so the camera moves
/// the same at any frame rate.
/// </summary>
public sealed class ChaseZoom : Component
{
    /// <summary>The follow distance on the ground (the chase camera's own distance when the scene starts).</summary>
    public float NearDistance;

    /// <summary>
    /// The furthest the camera backs off, metres: there the bike and rider still stand over 40
    /// pixels tall in a 720-pixel picture, big enough to read a flip.
    /// </summary>
    public float FarDistance = 30f;

    /// <summary>
    /// How far out from the middle of the picture the landing may lie, as a share of the way to its
    /// edge, across and up and down: low in the picture it stays above the riding buttons.
    /// </summary>
    public Vector2 Span = new(0.8f, 0.65f);

    /// <summary>
    /// The same for the bike and the top of its flight: the middle of the picture, clear of the
    /// buttons in the corners and the bars along the top, where the player watches the flip.
    /// </summary>
    public float BikeSpan = 0.55f;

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
        var aim = Vector3.Zero;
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
                // Framed from where the bike is drawn, as the camera point is: the physics pose moves
                // in whole steps, and an aim taken from it would shake the picture at every frame rate
                // but the step's.
                (want, aim) = Framing(bike.body.Transform.RenderMatrix.Translation, velocity, landing, bike.CamPoint.Position);
            }
        }
        var ease = 1f - MathF.Exp(-(want > _follow.distance ? OutRate : InRate) * dt);
        _follow.distance += (want - _follow.distance) * ease;
        _follow.aimOffset += (aim - _follow.aimOffset) * ease;
        if (bike.IsAlive()) bike!.CamLeadMax = MathF.Max(0f, LeadShare * VisibleWidth(_follow.distance) - bike!.CamPointOffset.X);
    }

    /// <summary>
    /// How far back to follow and where to aim, as an offset from the bike's camera point, so that
    /// the rest of the flight fits the picture: the bike and the top it will still climb to in the
    /// middle (<see cref="BikeSpan"/>), the landing further out (<see cref="Span"/>). The furthest
    /// the camera goes is <see cref="FarDistance"/>, so the bike never shrinks to a speck; where the
    /// whole flight does not fit that close (just after the take-off of a long jump) the aim leans
    /// towards the landing only as far as keeps the bike in the middle, and the landing comes in as
    /// the bike nears it. Where it fits with room to spare, the aim stays as near the camera point
    /// as it can, so a hop looks as riding does.
    /// </summary>
    internal (float Distance, Vector3 Aim) Framing(Vector3 bike, Vector3 velocity, Vector3 landing, Vector3 look)
    {
        var g = MathF.Max(1e-3f, -Physics.Gravity.Y);
        var rise = MathF.Max(0f, velocity.Y) / g;
        var top = new Vector2(bike.X + velocity.X * rise, bike.Y + 0.5f * velocity.Y * rise);
        var tan = MathF.Tan(_camera!.FieldOfView * MathF.PI / 360f);
        var across = new Axis(MathF.Min(bike.X, top.X), MathF.Max(bike.X, top.X), landing.X, BikeSpan, Span.X);
        var upDown = new Axis(MathF.Min(bike.Y, top.Y), MathF.Max(bike.Y, top.Y), landing.Y, BikeSpan, Span.Y);
        var distance = Math.Clamp(MathF.Max(across.HalfNeeded / (tan * _camera.Aspect), upDown.HalfNeeded / tan), NearDistance, FarDistance);
        return (distance, new Vector3(
            across.Centre(distance * tan * _camera.Aspect, look.X) - look.X,
            upDown.Centre(distance * tan, look.Y) - look.Y, 0f));
    }

    /// <summary>
    /// One axis of the picture: the bike's points from <paramref name="Low"/> to
    /// <paramref name="High"/>, each to lie within <paramref name="BikeShare"/> of the half-picture
    /// from its middle, and the landing within <paramref name="LandingShare"/>.
    /// </summary>
    private readonly record struct Axis(float Low, float High, float Landing, float BikeShare, float LandingShare)
    {
        /// <summary>The half-picture, metres, that holds them all.</summary>
        public float HalfNeeded => MathF.Max((High - Low) / (2f * BikeShare),
            MathF.Max(MathF.Abs(Landing - Low), MathF.Abs(Landing - High)) / (BikeShare + LandingShare));

        /// <summary>Where the middle of a picture <paramref name="half"/> metres to its edge goes: nearest <paramref name="rest"/> with everything in; else the bike in and as near the landing as that allows.</summary>
        public float Centre(float half, float rest)
        {
            float lo = High - BikeShare * half, hi = Low + BikeShare * half;
            if (lo > hi) return (Low + High) * 0.5f;
            float withLo = MathF.Max(lo, Landing - LandingShare * half), withHi = MathF.Min(hi, Landing + LandingShare * half);
            return withLo <= withHi ? Math.Clamp(rest, withLo, withHi) : Math.Clamp(Landing, lo, hi);
        }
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
