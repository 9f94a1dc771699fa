using System.Numerics;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;
using Physics = MotoFlip.Platform.Physics.Physics;

namespace MotoFlip.Bike;

/// <summary>
/// The rideable bike: it owns the bike's bodies and the joints that hold the ragdoll rider on it,
/// turns the player's input into control flags, drives, brakes and leans the bike every
/// physics step, counts flips, runs the nitro boost and the jump, and hands the rider over
/// to free ragdoll physics once the rider's body has hit the ground.
///
/// One bike is live per gameplay scene. The class-wide flags are per game thread (tests run
/// games side by side), and a new bike's first frame resets them for the whole scene.
///
/// Everything that moves the bike runs in the physics step, whatever the frame rate: each step
/// reads the held controls, counts flips from the pose the last step left, eases the rider's
/// lean and counts the boost and the jump's re-arm down, so the same keys held give the same
/// ride at 30 frames a second (two or three steps a frame) as at 144 (most frames none). The
/// frame step keeps only what is seen and heard: the engine's note, the nitro's sound and the
/// camera point. Nothing here allocates per frame.
/// </summary>
public sealed class BikeController : Component
{
    /// <summary>Rear-wheel drive relative to the front wheel's, with and without front contact.</summary>
    public const float RearShareGrounded = 0.8f, RearShareAirborne = 0.4f;
    public const float LeanTorqueFactor = 100f;
    public const float FlipArmLow = 210f, FlipArmHigh = 220f, BackFlipAbove = 320f, FrontFlipBelow = 30f;
    public const int FlipBonus = 30;
    public const float BoostSeconds = 2f;
    public const float JumpImpulse = 60f;
    public const float JumpRearm = 2f;
    public const float TiltDeadZone = 0.07f;

    // ---- class-wide run flags (one set per game thread) -----------------------------------------

    [ThreadStatic] private static BikeController? _instance;
    [ThreadStatic] private static bool _crash;
    [ThreadStatic] private static bool _crashed;
    // Stored inverted so that a thread's first look reads the documented default, true.
    [ThreadStatic] private static bool _notControllable;

    /// <summary>The bike created last; everything else reaches the bike through it.</summary>
    public static BikeController? Instance { get => _instance; set => _instance = value; }

    /// <summary>The rider's body has touched a "Ground" collider (set by the body sensor).</summary>
    public static bool crash { get => _crash; set => _crash = value; }

    /// <summary>The crash hand-over has been carried out.</summary>
    public static bool crashed { get => _crashed; set => _crashed = value; }

    /// <summary>Input is sampled and forces are applied.</summary>
    public static bool isControllable { get => !_notControllable; set => _notControllable = !value; }

    [ThreadStatic] private static Action<BikeController>? _pilot;

    /// <summary>
    /// A rider standing in for the player (the autopilot): called at the start of each of the
    /// bike's physics steps, before the bike reads its controls, so what it holds counts in that
    /// very step, and it decides as often at a low frame rate as at a high one.
    /// </summary>
    public static Action<BikeController>? Pilot { get => _pilot; set => _pilot = value; }

    // ---- settings and state, in the designers' order --------------------------------------------

    public GameObject BikeBody = null!;
    public GameObject Nitro = null!;
    public bool forMobile;
    public bool On50;
    public bool On0 = true;
    public bool On1 = true;
    public bool OnGroundTest = true;
    public bool OnGroundTest2 = true;
    public bool BoostFlag = true;
    public bool frontGround;
    public bool rearGround;
    public bool onGround;
    public bool inAir;
    public bool JumpButtonCanClick;
    public float dragValue = 50f;
    public bool usingAccelerometer;
    public Transform CamPoint = null!;
    public Rigidbody body = null!;
    public Rigidbody frontFork = null!;
    public Rigidbody rearFork = null!;
    public Rigidbody frontWheel = null!;
    public Rigidbody rearWheel = null!;
    public float speed = 60f;
    public float inAirRotationSpeed = 10f;

    /// <summary>How hard the front brake slows the front wheel against its fork, per second (0: the rear brake alone).</summary>
    public float frontBrake;
    public HingeJoint leftHand = null!;
    public HingeJoint rightHand = null!;
    public HingeJoint leftFoot = null!;
    public HingeJoint rightFoot = null!;
    public ConfigurableJoint hips = null!;
    public Vector3 leanBackwardTargetPosition;
    public Vector3 leanForwardTargetPosition;
    public Vector3 midPosition;
    public float leanSpeed = 2f;
    public float backToMidSpeed = 2f;
    public ParticleSystem dirt = null!;
    public AudioSource audioSource = null!;
    public float pitch;
    public bool flip;
    public bool accelerate;
    public bool brake;
    public bool left;
    public bool right;
    public bool leftORright;
    public float _SpeedBoostTimer;
    public float _BoostAmount = 1f;

    /// <summary>
    /// Where <see cref="CamPoint"/> is kept relative to the frame, in world axes: ahead of and
    /// above the bike, so the chase camera shows what is coming and does not turn with flips.
    /// </summary>
    public Vector3 CamPointOffset = new(2.2f, 0.6f, 0f);

    /// <summary>
    /// How far ahead along its flight the camera point leads the bike, in seconds of travel: the
    /// camera looks where the bike is going, so off a big jump it turns down to the landing
    /// before the bike comes down. While airborne the lead follows the fall under gravity too.
    /// </summary>
    public float CamLead = 0.8f;

    /// <summary>
    /// The lead never reaches further than this from the bike (metres), so the bike stays in the
    /// picture; the gameplay camera's zoom sets it to a share of what the camera shows.
    /// </summary>
    public float CamLeadMax = 5.5f;

    /// <summary>How quickly the lead follows a change of course, per second (a landing or a crash turns the velocity at once).</summary>
    public float CamLeadRate = 3f;

    private Vector3 _camLead;

    private AudioSource? _nitroSound;
    private AdScreen? _adScreen;
    private SendCollisionToParent? _frontSensor, _rearSensor;
    private PathMover? _pathMover;
    private Vector3 _bodyBeforeStep;

    /// <summary>Degrees the bike has turned (nose up positive) since it was last level and unarmed.</summary>
    private float _flipTurn;
    private float? _flipLastPitch;

    /// <summary>How far a flip must really have turned: a true one has turned about 290° when it counts.</summary>
    private const float FlipMinTurn = 180f;

    protected override void Awake() => Instance = this;

    /// <summary>First frame of this bike: control on, the scene's collision rules for bikes, wheel limits.</summary>
    protected override void Start()
    {
        JumpButtonCanClick = true;
        Input.MultiTouchEnabled = true;

        crash = false;
        crashed = false;
        isControllable = true;

        IgnoreBodyAgainst(frontWheel);
        IgnoreBodyAgainst(rearWheel);

        var motorcycle = GameLayers.Motorcycle;
        var ragdoll = GameLayers.Ragdoll;
        Physics.IgnoreLayerCollision(motorcycle, ragdoll, true);
        Physics.IgnoreLayerCollision(motorcycle, motorcycle, true);

        audioSource = body.GetComponent<AudioSource>()!;

        rearWheel.MaxAngularVelocity = speed;
        frontWheel.MaxAngularVelocity = speed;

        _nitroSound = Nitro.GetComponent<AudioSource>();
        _adScreen = GameObject.Game.Services.Get<AdScreen>();
        _frontSensor = frontWheel.GetComponent<SendCollisionToParent>();
        _rearSensor = rearWheel.GetComponent<SendCollisionToParent>();
        _bodyBeforeStep = body.Position;
        _camLead = Vector3.Zero;
        UpdateCamPoint();
        // The path ride makes the body kinematic; when a ride with the hand-back setting ends,
        // physics takes the bike again where the path left it.
        _pathMover = BikeBody.GetComponent<PathMover>();
        if (_pathMover is not null) _pathMover.Released += OnPathReleased;
    }

    protected override void OnDestroy()
    {
        if (_pathMover is not null) _pathMover.Released -= OnPathReleased;
        if (Instance == this) Instance = null;
    }

    private void OnPathReleased(PathMover mover)
    {
        var rb = BikeBody.GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = false;
    }

    private void IgnoreBodyAgainst(Rigidbody wheel)
    {
        var wheelCollider = wheel.GetComponent<Collider>();
        if (wheelCollider is null) return;
        foreach (var c in body.GameObject.Components)
            if (c is Collider bodyCollider) Physics.IgnoreCollision(wheelCollider, bodyCollider, true);
    }

    // ---- frame step ---------------------------------------------------------------------------

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (isControllable)
        {
            SetEnginePitchTarget(dt);
            NitroSound(dt);
        }
        else if (Nitro.ActiveSelf) PutOutNitro(dt);
        if (crash && !crashed) HandOverToRagdoll();

        pitch = Math.Clamp(pitch - 2f * dt, 0.8f, 2f);
        if (audioSource is not null) audioSource.Pitch = pitch;

        UpdateCamPoint(dt);
    }

    /// <summary>
    /// The camera point follows the frame where it is drawn, between its last two physics poses,
    /// not where the last step left it: a camera that moved in whole steps would make the bike
    /// judder on screen at speed.
    /// </summary>
    private void UpdateCamPoint(float dt = 0f)
    {
        if (!CamPoint.IsAlive() || !body.IsAlive()) return;
        var alpha = Math.Clamp(Game.Current.Time.FixedAlpha, 0f, 1f);
        // Eased towards where the bike will be CamLead seconds on (frame-rate independent), and
        // kept within reach of the bike; a crashed or finished bike keeps its last lead.
        if (isControllable && dt > 0f)
        {
            var want = body.Velocity * CamLead;
            if (inAir) want += 0.5f * Physics.Gravity * CamLead * CamLead;
            want.Z = 0f;
            if (want.Length() > CamLeadMax) want *= CamLeadMax / want.Length();
            _camLead += (want - _camLead) * (1f - MathF.Exp(-CamLeadRate * dt));
        }
        CamPoint.Position = Vector3.Lerp(_bodyBeforeStep, body.Position, alpha) + CamPointOffset + _camLead;
    }

    private void SampleInput()
    {
        // Behind the pause panel (and any other that hides the riding controls) a held key or pad
        // button drives nothing, as a finger lifted from the hidden buttons does not: the run goes
        // on, but the bike only coasts. Nor does it while a full-screen ad covers a live ride (the
        // one that comes with the loading screen, a revive's): a player holding the throttle rode
        // the first jump unseen.
        if ((GamePlay.instance?.PlayPannel is { } controls && !controls.ActiveInHierarchy) || _adScreen is { IsShowingFullScreen: true })
        {
            accelerate = brake = left = right = leftORright = false;
            return;
        }
        if (forMobile)
        {
            accelerate = brake = left = right = leftORright = false;
            var orientation = Input.Orientation;
            if (usingAccelerometer && orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
            {
                // Both landscape orientations read the same sign on purpose.
                var ax = Input.Acceleration.X;
                if (ax > TiltDeadZone)
                {
                    left = true;
                    leftORright = true;
                }
                else if (ax < -TiltDeadZone) right = true;
                leftORright = left || right;
            }
            return;
        }

        var h = TouchControls.GetAxisRaw(ControlAxes.Horizontal);
        leftORright = h != 0f;
        right = h > 0f;
        left = h < 0f;
        var v = TouchControls.GetAxisRaw(ControlAxes.Vertical);
        accelerate = v > 0f || TouchControls.GetJoystickButton(ControlAxes.ThrottleJoystickButton);
        brake = v < 0f || TouchControls.GetJoystickButton(ControlAxes.BrakeJoystickButton);
    }

    /// <summary>
    /// A flip is armed while the pitch is inside the narrow window near upside down and counted
    /// when the pitch then leaves for nearly level, upwards (back flip) or downwards (front flip),
    /// but only when the bike has really turned that way by more than half a turn since it was last
    /// level: a bike lifted to upside down and brought back the way it came lands on its wheels
    /// having flipped nothing, though it crosses the same window and the same threshold.
    /// </summary>
    private void DetectFlips()
    {
        var pitch = Pitch;
        if (_flipLastPitch is float last)
        {
            var delta = pitch - last;
            if (delta > 180f) delta -= 360f;
            else if (delta <= -180f) delta += 360f;
            _flipTurn += delta;
        }
        _flipLastPitch = pitch;

        if (pitch > FlipArmLow && pitch < FlipArmHigh) flip = true;
        if (pitch > BackFlipAbove && flip)
        {
            flip = false;
            if (_flipTurn > FlipMinTurn)
            {
                var run = GamePlay.instance;
                run?.Back_Flip();
                if (run is not null) run.BackFlip += FlipBonus;
            }
        }
        if (pitch < FrontFlipBelow && flip)
        {
            flip = false;
            if (_flipTurn < -FlipMinTurn)
            {
                var run = GamePlay.instance;
                run?.Front_Flip();
                if (run is not null) run.FrontFlip += FlipBonus;
            }
        }
        // Nearly level and nothing armed: the next turn is measured from here.
        if (!flip && (pitch < FrontFlipBelow || pitch > BackFlipAbove)) _flipTurn = 0f;
    }

    /// <summary>The bike's pitch: the body's Euler angle about z, degrees in [0, 360).</summary>
    public float Pitch => body.Transform.EulerAngles.Z;

    private void MoveLeanPose(float dt)
    {
        var goal = Vector3.Zero;
        var rate = 0f;
        var moving = false;
        if (leftORright)
        {
            if (left)
            {
                goal = leanBackwardTargetPosition;
                rate = leanSpeed;
                moving = true;
            }
            if (right)
            {
                goal = leanForwardTargetPosition;
                rate = leanSpeed;
                moving = true;
            }
        }
        if (!left && !right)
        {
            goal = midPosition;
            rate = backToMidSpeed;
            moving = true;
        }
        if (!moving) return;
        var p = hips.TargetPosition;
        hips.TargetPosition = p + (goal - p) * Math.Clamp(rate * dt, 0f, 1f);
    }

    private void SetEnginePitchTarget(float dt)
    {
        if (accelerate)
        {
            var r = rearWheel.AngularVelocity.LengthSquared();
            pitch = Math.Clamp(1f + r / speed * 2f * dt, 0.8f, 2f);
        }
        else pitch = Math.Clamp(pitch - 2f * dt, 0.8f, 2f);
    }

    /// <summary>The nitro's roar swells while a boost runs (its length is counted in the physics step).</summary>
    private void NitroSound(float dt)
    {
        if (_SpeedBoostTimer <= 0f || _nitroSound is not { } sound) return;
        sound.Volume += (1f - sound.Volume) * Math.Clamp(dt * 10f, 0f, 1f);
        if (!sound.IsPlaying) sound.Play();
    }

    /// <summary>
    /// A boost still running when the rider crosses the line is left as it stood (its time no
    /// longer counts down), but its flame and roar die away: they went on behind the completion
    /// panel for as long as the player looked at it.
    /// </summary>
    private void PutOutNitro(float dt)
    {
        if (_nitroSound is { } sound && sound.IsPlaying)
        {
            sound.Volume = MoveTowards(sound.Volume, 0f, 2f * dt);
            if (sound.Volume > 0f) return;
            sound.Stop();
        }
        Nitro.SetActive(false);
    }

    /// <summary>A boost lasts <see cref="BoostSeconds"/> of physics steps: as long at any frame rate.</summary>
    private void CountDownBoost(float dt)
    {
        if (_SpeedBoostTimer <= 0f) return;
        Nitro.SetActive(true);
        var sound = _nitroSound;
        _SpeedBoostTimer -= dt;
        if (GamePlay.instance?.BoostFillSlider is { } gauge) gauge.Value = BoostSeconds - _SpeedBoostTimer;
        if (_SpeedBoostTimer <= 0f)
        {
            if (sound is not null)
            {
                sound.Volume = MoveTowards(sound.Volume, 0f, 2f * dt);
                if (sound.Volume == 0f) sound.Stop();
            }
            Nitro.SetActive(false);
            BoostOver();
        }
    }

    /// <summary>
    /// The rider has hit the ground: let go of the rider, free the bike in every axis, follow the
    /// rider's hips with the camera and fail the run a second later. Runs once per crash.
    /// </summary>
    private void HandOverToRagdoll()
    {
        Nitro.SetActive(false);

        var chase = Camera.Main?.GetComponent<SmoothFollow>() ?? SmoothFollow.ins;
        if (chase is not null) chase.target = hips.Transform;

        // Let go at once (and gone at the end of the frame): a joint that held on until the frame
        // ended would hold the rider for one more physics step at 30 frames a second than at 144.
        leftHand.Break();
        rightHand.Break();
        leftFoot.Break();
        rightFoot.Break();
        hips.Break();
        GetComponentInChildren<RiderPose>()?.LetGo();

        Physics.IgnoreLayerCollision(GameLayers.Motorcycle, GameLayers.Ragdoll, false);

        body.Constraints = RigidbodyConstraints.None;
        frontFork.Constraints = RigidbodyConstraints.None;
        frontWheel.Constraints = RigidbodyConstraints.None;
        rearFork.Constraints = RigidbodyConstraints.None;
        rearWheel.Constraints = RigidbodyConstraints.None;

        isControllable = false;
        crashed = true;

        GamePlay.instance?.Fail(1f);
    }

    /// <summary>
    /// With both wheels down the front brake takes a share of the stop: it slows the front wheel's
    /// turn against the fork, and the tyre's grip, dragging it round again, slows the bike. It
    /// eases the spin and never locks it, so the tyre keeps rolling and the nose does not dig in.
    /// </summary>
    private void BrakeFront(float step)
    {
        var spin = frontWheel.AngularVelocity;
        var fork = frontFork.AngularVelocity.Z;
        frontWheel.AngularVelocity = spin with { Z = fork + (spin.Z - fork) * MathF.Exp(-frontBrake * step) };
    }

    // ---- physics step -------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        _bodyBeforeStep = body.Position;
        GuardSweeps();
        var step = Time.FixedDeltaTime;
        if (Instance == this) Pilot?.Invoke(this);
        // The rider's body touched the ground in the last step: hand over before this step drives the bike.
        if (crash && !crashed) HandOverToRagdoll();
        if (!isControllable)
        {
            StopDirt();
            return;
        }
        SampleInput();
        DetectFlips();
        MoveLeanPose(step);
        CountDownBoost(step);

        if (accelerate)
        {
            var limit = speed * _BoostAmount;
            if (frontWheel.AngularVelocity.Length() < limit)
                frontWheel.AddTorque(new Vector3(0f, 0f, -limit * step), ForceMode.Impulse);
            rearWheel.FreezeRotation = false;
            var share = frontGround ? RearShareGrounded : RearShareAirborne;
            if (rearWheel.AngularVelocity.Length() < limit)
                rearWheel.AddTorque(new Vector3(0f, 0f, -share * limit * step), ForceMode.Impulse);
            if (onGround)
            {
                if (!dirt.IsPlaying) dirt.Play();
                dirt.Transform.Position = rearWheel.Position;
            }
            else StopDirt();
        }
        else StopDirt();

        rearWheel.FreezeRotation = brake;
        if (brake && frontGround && rearGround && frontBrake > 0f) BrakeFront(step);

        var a = forMobile ? MathF.Abs(Input.Acceleration.X) : 1f;
        if (left)
        {
            if (On1)
            {
                On50 = true;
                On1 = false;
                body.AngularDrag = 0f;
            }
            body.AddTorque(new Vector3(0f, 0f, step * a * inAirRotationSpeed * LeanTorqueFactor));
        }
        else if (right)
        {
            if (On0)
            {
                On50 = true;
                On0 = false;
                body.AngularDrag = 0f;
            }
            body.AddTorque(new Vector3(0f, 0f, step * a * inAirRotationSpeed * -LeanTorqueFactor));
        }
        else if (On50)
        {
            On50 = false;
            On0 = true;
            On1 = true;
            OnGroundTest = true;
            body.AngularDrag = dragValue;
        }

        if (frontGround && rearGround && OnGroundTest2)
        {
            OnGroundTest2 = false;
            body.AngularDrag = dragValue;
        }

        if (frontGround || rearGround)
        {
            if (!onGround)
            {
                onGround = true;
                if (OnGroundTest)
                {
                    OnGroundTest = false;
                    OnGroundTest2 = true;
                    body.AngularDrag = 0f;
                }
            }
            inAir = false;
        }
        else
        {
            onGround = false;
            inAir = true;
        }
    }

    /// <summary>
    /// A wheel coming down fast, or going at a boosted speed, is swept through the step, so a
    /// hard landing or a ramp hit at full boost does not sink it into the ground; rolling on the
    /// ground at ordinary speeds it is not: the sweep reads a driven tyre's spin as motion into
    /// the ground and bounces the wheel off again. The frame follows the same rule (a sweep every
    /// step costs as much as the rest of the bike's collisions), airborne unless both wheels touch.
    /// </summary>
    private void GuardSweeps()
    {
        Guard(frontWheel, _frontSensor is null || _frontSensor.Contacts == 0);
        Guard(rearWheel, _rearSensor is null || _rearSensor.Contacts == 0);
        // The frame, likewise, whenever the wheels are not both on the ground.
        if (body.IsAlive()) Guard(body, _frontSensor is null || _rearSensor is null || _frontSensor.Contacts == 0 || _rearSensor.Contacts == 0);

        static void Guard(Rigidbody part, bool airborne)
        {
            var v = part.Velocity;
            var sweep = (airborne && v.Y < -SweepFallSpeed) || v.LengthSquared() > SweepSpeed * SweepSpeed;
            if (part.ContinuousCollision != sweep) part.ContinuousCollision = sweep;
        }
    }

    /// <summary>An airborne wheel (or frame) falling faster than this, or any faster than <see cref="SweepSpeed"/>, is swept (metres per second).</summary>
    public const float SweepFallSpeed = 3f, SweepSpeed = 30f;

    private void StopDirt()
    {
        if (dirt is not null && dirt.IsPlaying) dirt.Stop();
    }

    // ---- controls -----------------------------------------------------------------------------

    /// <summary>The jump control: a hop straight up, at most once per 2 seconds, only from the ground.</summary>
    public void OnJumpClick()
    {
        if (!JumpButtonCanClick || crash || inAir) return;
        JumpButtonCanClick = false;
        InvokeOnSteps(nameof(ActivateJumpButton), JumpRearm);
        body.AddForce(new Vector3(0f, JumpImpulse, 0f), ForceMode.Impulse);
    }

    public void ActivateJumpButton() => JumpButtonCanClick = true;

    /// <summary>The nitro control: only while the throttle is held and no boost runs.</summary>
    public void Boost(float amount)
    {
        if (!BoostFlag || !accelerate) return;
        if (GamePlay.instance?.NitroButton?.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        _BoostAmount = amount;
        _SpeedBoostTimer = BoostSeconds;
        frontWheel.MaxAngularVelocity = speed * amount;
        rearWheel.MaxAngularVelocity = speed * _BoostAmount;
        BoostFlag = false;
    }

    public void BoostOver()
    {
        BoostFlag = true;
        _BoostAmount = 1f;
        frontWheel.MaxAngularVelocity = speed;
        rearWheel.MaxAngularVelocity = speed;
        GamePlay.instance?.On();
    }

    /// <summary>Puts the settled angular drag back on the body.</summary>
    public void Rb50() => body.AngularDrag = dragValue;

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
