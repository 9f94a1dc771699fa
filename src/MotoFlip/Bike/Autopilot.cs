using System.Numerics;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.UI;
using MotoFlip.Track;

namespace MotoFlip.Bike;

/// <summary>
/// Rides the current bike the way a player would: it looks at the bike (pitch, spin, ground
/// contact, the velocity) and at the track ahead (rays for gaps and for where a jump will land),
/// and it only holds the keys of the touch controls (throttle, brake, lean back, lean forward)
/// and presses the nitro and jump controls. It never touches the bike's own flags. On the ground
/// it keeps the throttle open and the bike level with the ground; in the air it lines the bike
/// up with the landing, and when a jump is long enough it throws a back flip first.
/// Follows whichever bike is current, so it carries on after a revive.
/// <para>It decides at the start of every physics step of the bike (<see cref="BikeController.Pilot"/>),
/// from the pose the last step left, as a rider's hands would, and the bike reads what it holds
/// in that same step: at 30 frames a second, two or three steps a frame, each step still gets a
/// decision of its own, so the ride is the same at any frame rate.</para>
/// </summary>
public sealed class Autopilot : Component
{
    // The keys the touch controls read (the second set, so a player's arrow keys still work).
    public const Key ThrottleKey = Key.D, BrakeKey = Key.A, LeanBackKey = Key.W, LeanForwardKey = Key.S;

    /// <summary>The multiplier the nitro control passes (the HUD's boost button passes the same).</summary>
    public float BoostAmount = 1.5f;
    public bool UseBoost = true;
    public bool UseJump = true;
    public bool DoFlips = true;
    /// <summary>Whether it times the turbines' blades (off, it rides at them like a rider who does not look).</summary>
    public bool TimeBlades = true;

    /// <summary>
    /// The speed it rides at, metres per second: above it the throttle is let go, well above it the
    /// brake is touched (and down a steep descent), and the nitro is pressed only below it. A rider who keeps to one pace
    /// meets every kicker the same way on every bike (the fast bikes' top speeds would throw them
    /// over whole landings).
    /// </summary>
    public float CruiseSpeed = 22f;

    /// <summary>Angular speed the autopilot counts on during a flip, radians per second (the bike's cap is 7).</summary>
    public float FlipSpin = 6.2f;

    /// <summary>Seconds it has held the brake this ride (down the long descents).</summary>
    public float BrakeSeconds { get; private set; }

    /// <summary>What the autopilot did in the last physics step (for tests and the log).</summary>
    public bool Throttle { get; private set; }
    public bool Brake { get; private set; }
    public bool LeanBack { get; private set; }
    public bool LeanForward { get; private set; }
    public bool Flipping { get; private set; }
    public int FlipsStarted { get; private set; }
    public float PredictedAirTime { get; private set; }
    public float LandingSlope { get; private set; }

    private bool _airborne;
    private bool _flipDoneThisJump;
    private float _airTimer;
    private float _flipStartPitch, _lastPitch, _flipTurned;
    private int _groundMask;
    private ControlAxes? _axes;
    private Action<BikeController>? _decide;

    protected override void Awake()
    {
        _groundMask = ~((1 << GameLayers.Motorcycle)
                        | (1 << GameLayers.Ragdoll)
                        | (1 << PhysicsLayers.IgnoreRaycast));
        _axes = GameObject.Game.Services.Get<ControlAxes>();
        _decide = Decide;
    }

    protected override void OnEnable() => BikeController.Pilot = _decide;

    protected override void OnDisable()
    {
        if (BikeController.Pilot == _decide) BikeController.Pilot = null;
        Hold(false, false, false, false);
    }

    /// <summary>With no live bike no step asks it anything: it lets go of the controls.</summary>
    protected override void Update()
    {
        if (!BikeController.Instance.IsAlive() && (Throttle || Brake || LeanBack || LeanForward)) Hold(false, false, false, false);
    }

    /// <summary>One physics step's decision, before the bike reads its controls.</summary>
    private void Decide(BikeController bike)
    {
        // A pilot left over from a game that ended on this thread without switching it off rides nothing.
        if (IsDestroyed || bike.GameObject.Game != GameObject.Game) return;
        if (!BikeController.isControllable || BikeController.crash)
        {
            Hold(false, false, false, false);
            _airborne = false;
            Flipping = false;
            return;
        }
        var body = bike.body;
        if (body.IsKinematic)
        {
            // Carried along a scripted path: nothing to steer until the bike is let go.
            Hold(true, false, false, false);
            _airborne = false;
            Flipping = false;
            return;
        }
        var position = body.WorldCenterOfMass;
        var velocity = body.Velocity;
        var spin = body.AngularVelocity.Z * (180f / MathF.PI);
        var pitch = Signed(bike.Pitch);

        // A wheel a hair above the ground counts as down, except in a flip already begun: leaving a
        // kicker, the lip can pass just under the rear wheel a moment after take-off.
        var grounded = bike.frontGround || bike.rearGround || !Flipping && NearGround(bike);
        if (grounded)
        {
            if (_airborne) _flipDoneThisJump = false;
            _airborne = false;
            _airTimer = 0f;
            Flipping = false;
            RideOnGround(bike, pitch, spin, velocity);
        }
        else
        {
            _airborne = true;
            _airTimer += Time.FixedDeltaTime;
            FlyTowardsLanding(position, velocity, pitch, spin);
        }
    }

    private void RideOnGround(BikeController bike, float pitch, float spin, Vector3 velocity)
    {
        var slope = SlopeUnder(bike);
        var error = Signed(slope - pitch);
        // Level with the ground: the front lifting (a wheelie we did not ask for) is pushed down,
        // the rear lifting is pulled back. Release inside the band: the bike's drag holds it.
        var back = error > 10f && spin < 40f;
        var forward = error < -9f && spin > -40f;
        var speed = velocity.X;
        // Down a steep descent it holds the pace with the brake rather than letting gravity run away with it.
        var downhill = slope < -12f;
        var brake = (speed > CruiseSpeed + 3f || downhill && speed > CruiseSpeed - 2f) && !back && !forward;
        var throttle = speed < CruiseSpeed && !downhill;
        // How hard this bike pulls under the throttle, learnt as it rides (the blades are timed with it).
        // (Only from a throttle held a while: the first moments after it opens, and a pace kept by
        // feathering it, say little about the pull.)
        var dt = Time.FixedDeltaTime;
        _throttleHeld = Throttle && !Brake ? _throttleHeld + dt : 0f;
        if (_throttleHeld > 0.25f && speed > 1f && speed < CruiseSpeed - 2f)
            _pull = Math.Clamp(_pull + ((speed - _lastSpeed) / dt - _pull) * MathF.Min(1f, dt / 0.4f), 3f, 16f);
        _lastSpeed = speed;
        var timing = TimeBlades ? PaceUnderBlades(bike, speed) : null;
        if (timing is { } pace)
        {
            // A turbine ahead: keep to the pace that meets the gap between its blades, or hold
            // back and stop short of them until one does.
            var holdBack = pace <= 0f;
            throttle = !holdBack && speed < pace;
            var stopFrom = _bladesFrom - (speed * speed / 12f + 6f);
            brake = (holdBack ? bike.frontWheel.Position.X > stopFrom && speed > 0.3f : speed > pace + 1f) && !back && !forward;
        }
        if (brake) BrakeSeconds += Time.FixedDeltaTime;
        Hold(throttle, brake, back, forward);

        var run = GamePlay.instance;
        var level = MathF.Abs(error) < 8f;
        // No nitro while timing blades: its burst would throw the timing out.
        if (UseBoost && timing is null && run is not null && level && velocity.X > 3f && velocity.X < CruiseSpeed - 1f) PressNitro(run);
        if (UseJump && run is not null && level && velocity.X > 4f && GapAhead(bike, velocity)) run.Jump();
    }

    private void FlyTowardsLanding(Vector3 position, Vector3 velocity, float pitch, float spin)
    {
        PredictLanding(position, velocity, out var airTime, out var slope);
        PredictedAirTime = airTime;
        LandingSlope = slope;

        if (Flipping)
        {
            // Keep turning until the nose has come all the way round to the landing's slope, less
            // what the drag still turns once the lean is let go. The turn is counted from the
            // start (a wrapped pitch can step over any narrow window at full spin).
            _flipTurned += Signed(pitch - _lastPitch);
            _lastPitch = pitch;
            var stopAt = 360f + Math.Clamp(slope, -30f, 30f) - _flipStartPitch - MathF.Max(0f, spin) * 0.045f;
            if (_flipTurned >= stopAt || airTime < 0.15f)
            {
                Flipping = false;
                _flipDoneThisJump = true;
            }
            else
            {
                Hold(throttle: true, brake: false, leanBack: true, leanForward: false);
                return;
            }
        }
        else if (DoFlips && !_flipDoneThisJump && _airTimer >= 0.12f && _airTimer < 0.5f && airTime > FlipTimeNeeded(pitch))
        {
            Flipping = true;
            FlipsStarted++;
            _flipStartPitch = pitch;
            _lastPitch = pitch;
            _flipTurned = 0f;
            Hold(throttle: true, brake: false, leanBack: true, leanForward: false);
            return;
        }

        // Line up with the landing, a touch nose-up so the rear wheel lands first.
        var want = slope + 4f;
        var error = Signed(want - pitch);
        // Lean towards the attitude wanted; when the spin already carries the bike there, let go
        // rather than lean against it: a lean either way lifts the attitude hold, letting go
        // brings it back and the bike stops turning at once.
        var lead = spin * 0.12f;
        var back = error > 6f && error - lead > 6f;
        var forward = error < -6f && error - lead < -6f;
        Hold(throttle: true, brake: false, back, forward);
    }

    /// <summary>Seconds a whole back flip takes from this pitch, with room to level out before landing.</summary>
    private float FlipTimeNeeded(float pitch)
    {
        var turn = (360f - Signed(pitch)) * MathF.PI / 180f;
        const float spinUp = 0.35f;
        return spinUp + turn / FlipSpin + 0.35f;
    }

    /// <summary>Follows the body's flight (no drag, gravity only) until it meets the ground; gives the time and the ground's slope there.</summary>
    private void PredictLanding(Vector3 from, Vector3 velocity, out float airTime, out float slopeDegrees)
    {
        var g = Physics.Gravity;
        var wheelDrop = new Vector3(0f, -0.55f, 0f);
        var previous = from + wheelDrop;
        const float dt = 0.05f;
        for (var t = dt; t <= 3f; t += dt)
        {
            var next = from + velocity * t + 0.5f * g * t * t + wheelDrop;
            var d = next - previous;
            var length = d.Length();
            if (length > 1e-4f && Physics.Raycast(previous, d / length, out var hit, length, _groundMask))
            {
                airTime = t;
                slopeDegrees = SlopeOf(hit.Normal);
                // The flight meets the face of a step: the wheels will come down on its top.
                if (hit.Normal.Y < 0.6f)
                    slopeDegrees = Physics.Raycast(hit.Point + new Vector3(0.4f, 3f, 0f), -Vector3.UnitY, out var top, 3.5f, _groundMask)
                        ? SlopeOf(top.Normal) : 0f;
                slopeDegrees = Math.Clamp(slopeDegrees, -40f, 40f);
                return;
            }
            previous = next;
        }
        airTime = 3f;
        slopeDegrees = 0f;
    }

    /// <summary>The ground under the bike, from rays down at both axles (its slope in degrees, + rising ahead).</summary>
    private float SlopeUnder(BikeController bike)
    {
        var rear = bike.rearWheel.Position;
        var front = bike.frontWheel.Position;
        if (Physics.Raycast(rear + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var a, 3f, _groundMask)
            && Physics.Raycast(front + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var b, 3f, _groundMask))
        {
            var d = b.Point - a.Point;
            if (d.X > 0.2f) return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        }
        return 0f;
    }

    private bool NearGround(BikeController bike)
    {
        var r = bike.rearWheel.GetComponent<SphereCollider>()?.Radius ?? 0.4f;
        return Physics.Raycast(bike.rearWheel.Position, -Vector3.UnitY, r + 0.08f, _groundMask)
               || Physics.Raycast(bike.frontWheel.Position, -Vector3.UnitY, r + 0.08f, _groundMask);
    }

    /// <summary>The ground falls away just ahead of the front wheel (an edge with a gap behind it).</summary>
    private bool GapAhead(BikeController bike, Vector3 velocity)
    {
        var front = bike.frontWheel.Position;
        var ahead = Math.Clamp(velocity.X * 0.12f, 0.8f, 3f);
        var probe = front + new Vector3(ahead, 0.5f, 0f);
        return !Physics.Raycast(probe, -Vector3.UnitY, 4f, _groundMask);
    }

    /// <summary>How far ahead of the front wheel a turbine's blades are timed, metres (more than a stop from cruising speed).</summary>
    public float BladeLookAhead = 70f;

    /// <summary>The pace it rides through the blades at when it has found the gap, or 0 when it is holding back (for tests and the log).</summary>
    public float? BladePace { get; private set; }

    /// <summary>Where the blades of the turbine being timed begin to sweep (x).</summary>
    private float _bladesFrom;

    // Paces tried for a gap, fastest first; below the slowest a crossing takes longer than the gap stays open.
    private static readonly float[] Paces = [20f, 18f, 16f, 14f, 12f, 10f];

    /// <summary>
    /// The pace that takes the bike through the blades of the next turbine while none sweeps
    /// where the bike and rider are: each pace is ridden forward against the blades' turn (the
    /// sails are watched, as a player would watch them), the fastest that clears wins. 0 when
    /// none does yet (hold back), null when no turbine is near.
    /// </summary>
    private float? PaceUnderBlades(BikeController bike, float speed)
    {
        var rear = bike.rearWheel.Position;
        var front = bike.frontWheel.Position;
        float? pace = null;
        foreach (var sweep in TurbinesInView(bike))
        {
            var from = sweep.Hub.X - sweep.Reach - 1f;
            var to = sweep.Hub.X + sweep.Reach + 1f;
            if (rear.X > to || from - front.X > BladeLookAhead) continue;
            // The pace already kept stays while it still clears: switching to and fro between
            // gaps would meet neither. A new pace must clear with time to spare either side, or a
            // gap only just there would be taken and dropped from one frame to the next.
            var chosen = 0f;
            if (BladePace is > 0f and var kept && Clears(sweep, rear, front, speed, kept, 0f)) chosen = kept;
            else if (Clears(sweep, rear, front, speed, CruiseSpeed, Spare)) chosen = CruiseSpeed;
            else
                foreach (var p in Paces)
                    if (Clears(sweep, rear, front, speed, p, Spare)) { chosen = p; break; }
            // Already under the blades with no gap in sight: getting out beats stopping there.
            if (chosen == 0f && front.X > from) chosen = CruiseSpeed;
            if (pace is null || chosen < pace) (pace, _bladesFrom) = (chosen, from);
        }
        BladePace = pace;
        return pace;
    }

    private float _pull = 8f, _lastSpeed, _throttleHeld;
    private readonly List<Sweep> _turbines = [];
    private BikeController? _turbinesFor;

    /// <summary>The turning blades of the level being ridden, looked for when a bike comes on (at the start and after a revive, with its level in place).</summary>
    private List<Sweep> TurbinesInView(BikeController bike)
    {
        if (_turbinesFor == bike) return _turbines;
        _turbinesFor = bike;
        _turbines.Clear();
        foreach (var root in GameObject.Game.Scenes.Active.RootObjects)
            if (root.ActiveInHierarchy) _turbines.AddRange(root.GetComponentsInChildren<Sweep>());
        return _turbines;
    }

    /// <summary>
    /// Whether riding on at <paramref name="pace"/> keeps the bike and rider clear of every blade
    /// until they are past, however much harder or softer than learnt the bike pulls on the way,
    /// and with the blades <paramref name="spare"/> seconds early or late.
    /// </summary>
    private bool Clears(Sweep sweep, Vector3 rear, Vector3 front, float speed, float pace, float spare)
    {
        for (var shift = -spare; shift <= spare + 1e-4f; shift += spare > 0f ? spare : 1f)
        {
            if (!ClearsAt(sweep, rear, front, speed, pace, _pull, shift)) return false;
            if (speed >= pace - 0.5f) continue;
            if (!ClearsAt(sweep, rear, front, speed, pace, _pull * 0.7f, shift) || !ClearsAt(sweep, rear, front, speed, pace, _pull * 1.4f, shift)) return false;
        }
        return true;
    }

    /// <summary>Seconds of slack either side a gap must have before a new pace is taken for it.</summary>
    private const float Spare = 0.2f;

    /// <summary>Whether riding on at <paramref name="pace"/>, reached at a pull of <paramref name="pull"/> (or a brake's rate), keeps the bike and rider clear of every blade.</summary>
    private static bool ClearsAt(Sweep sweep, Vector3 rear, Vector3 front, float speed, float pace, float pull, float shift)
    {
        // The rider's helmet stands about 1.6 m over the axles.
        const float dt = 0.04f, stop = 6f, riderTop = 1.6f;
        var hub = new Vector2(sweep.Hub.X, sweep.Hub.Y);
        var length = front.X - rear.X;
        var top = MathF.Max(rear.Y, front.Y) + riderTop;
        var half = sweep.SailWidth * 0.5f;
        var x = front.X;
        var v = speed;
        for (var t = 0f; t < 9f; t += dt)
        {
            if (x - length > sweep.Hub.X + sweep.Reach + half + 1f) return true;
            // What the bike does departs from the plan the further ahead it looks.
            var margin = 0.25f + 0.08f * t;
            var left = x - length - 0.5f - margin - half;
            var right = x + 0.4f + margin + half;
            var high = top + margin * 0.5f;
            for (var k = 0; k < sweep.Sails; k++)
            {
                var along = sweep.SailIn(k, t + shift);
                for (var r = sweep.Root; r <= sweep.Reach; r += 0.3f)
                {
                    var p = hub + along * r;
                    if (p.Y < high && p.X > left && p.X < right) return false;
                }
            }
            v = v < pace ? MathF.Min(pace, v + pull * dt) : MathF.Max(pace, v - stop * dt);
            x += v * dt;
        }
        return false;
    }

    /// <summary>Presses the nitro control if it takes touches now (it does not while recharging).</summary>
    private void PressNitro(GamePlay run)
    {
        var control = run.NitroButton;
        if (control is null || !control.ActiveInHierarchy) return;
        if (control.GetComponent<Image>() is { RaycastTarget: false }) return;
        if (control.GetComponent<Button>() is { } button)
        {
            if (!button.ReceivesPointer) return;
            foreach (var click in button.OnClick) click();
            return;
        }
        run.Boost(BoostAmount);
    }

    private void Hold(bool throttle, bool brake, bool leanBack, bool leanForward)
    {
        Throttle = throttle;
        Brake = brake;
        LeanBack = leanBack;
        LeanForward = leanForward;
        var input = GameObject.Game.Input;
        input.SetKey(ThrottleKey, throttle);
        input.SetKey(BrakeKey, brake);
        input.SetKey(LeanBackKey, leanBack);
        input.SetKey(LeanForwardKey, leanForward);
        // In a physics step the bike reads the controls next: they must show what is held now.
        _axes?.Refresh(input);
    }

    private static float SlopeOf(Vector3 normal) => MathF.Atan2(-normal.X, normal.Y) * (180f / MathF.PI);

    /// <summary>Degrees in (-180, 180].</summary>
    private static float Signed(float degrees)
    {
        var d = Transform.Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }
}
