using System.Numerics;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.UI;

namespace MotoFlip.Bike;

/// <summary>
/// The sensor on the rider's body: a trigger volume around the torso and head, on a body of its
/// own that rides on the torso. The rider's body touching anything tagged "Ground"
/// is the crash (the bike hands the rider over at its next frame) with its three sounds; the
/// rider reaching the finish volume ends control and locks the rear wheel, and from then on the
/// Enter key or a tap outside the game's panels goes back to the first scene.
///
/// The sensor's body is a weightless body of its own, not the torso's: the physics step writes a
/// small velocity to it every step (on the phone that kept a sleeping body awake), which on a
/// ragdoll part would shove the rider along. Here it only drifts the weightless sensor, which
/// <see cref="SensorMount"/> puts back on the torso before every step.
/// </summary>
public sealed class BodyTrigger : Component
{
    [ThreadStatic] private static bool _finish;

    /// <summary>The rider's body has entered the finish volume (reset on each rider's first frame).</summary>
    public static bool finish { get => _finish; set => _finish = value; }

    public AudioClip? bonesCrackSound;
    public AudioClip? hitSound;
    public AudioClip? oohCrowdSound;
    public AudioSource? bonesCrackSC;
    public AudioSource? hitSC;
    public AudioSource? oohCrowdSC;

    private Rigidbody? _body;

    protected override void Start()
    {
        finish = false;
        bonesCrackSC = AddSource(bonesCrackSound);
        hitSC = AddSource(hitSound);
        oohCrowdSC = AddSource(oohCrowdSound);
        _body = GetComponent<Rigidbody>();
    }

    private AudioSource AddSource(AudioClip? clip)
    {
        var source = AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Rolloff = AudioRolloff.Linear;
        source.Clip = clip;
        return source;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        if (tag == Tags.Finish && !BikeController.crash)
        {
            finish = true;
            BikeController.isControllable = false;
            var bike = Transform.Root.GameObject.GetComponent<BikeController>();
            if (bike is not null) bike.rearWheel.FreezeRotation = true;
            return;
        }
        if (tag == Tags.Ground && !BikeController.crash)
        {
            BikeController.crash = true;
            bonesCrackSC?.Play();
            hitSC?.Play();
            oohCrowdSC?.Play();
        }
    }

    protected override void Update()
    {
        if (!finish) return;
        var tapped = TouchControls.TouchCount > 0 && TouchControls.GetTouch(0).FingerId == 0 && !PointerOverPanel();
        if (LeaveKeyPressed() || tapped) SceneFlow.Load(0);
    }

    /// <summary>
    /// The keyboard's "go on" after the finish is Enter, not Space: Space is the jump, and a
    /// player still pressing it as the bike crosses the line was thrown out before the completion
    /// panel and its offer. Alt+Enter is the full-screen toggle and does not count. Once the
    /// completion panel is up its keys are the panel's, as its touches are: Enter there presses
    /// what has the focus, and does not throw the player out before the offer.
    /// </summary>
    private bool LeaveKeyPressed() =>
        TouchControls.GetKeyDown(Key.Enter) &&
        !TouchControls.GetKey(Key.LeftAlt) && !TouchControls.GetKey(Key.RightAlt) &&
        !UiSystem.For(GameObject.Game).NavigationEnabled;

    /// <summary>
    /// A touch on a control of the completion panel belongs to that control (a reward offer, the
    /// next-level button); taking it as "tap to go on" as well would throw the player out of the
    /// panel before the control could act.
    /// </summary>
    private static bool PointerOverPanel() => EventSystem.IsPointerOverWidget(0);

    protected override void FixedUpdate()
    {
        if (_body is not null) _body.Velocity = Vector3.One;
    }
}
