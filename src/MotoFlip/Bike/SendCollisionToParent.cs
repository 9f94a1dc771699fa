using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;
using MotoFlip.Track;

namespace MotoFlip.Bike;

/// <summary>
/// The sensor on each wheel. It tells the bike whether its wheel touches anything, and, on the front wheel
/// only, sends each tagged trigger volume of the track to whatever handles it: water and the
/// finish to the run, checkpoints and material swaps to their markers, props and scripted path
/// rides to their track pieces. Leaving a material-swap volume restores it from either wheel.
/// Hooks run after the physics step that found the contact, before the frame step.
/// </summary>
public sealed class SendCollisionToParent : Component
{
    /// <summary>The sensor sits on the front wheel.</summary>
    public bool isFront;

    // The wheel's contacts are counted: rolling from one piece of track onto the next, the new
    // contact begins before the old one ends, and a plain "last event wins" flag would call the
    // wheel airborne while it rolls on (no jump, half the rear drive, the attitude hold let go)
    // until some other contact happened to begin.
    private int _contacts;

    /// <summary>How many colliders the wheel touches now.</summary>
    public int Contacts => _contacts;

    protected override void OnCollisionEnter(Collision collision)
    {
        _contacts++;
        SetContact(true);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        _contacts = Math.Max(0, _contacts - 1);
        SetContact(_contacts > 0);
    }

    private void SetContact(bool touching)
    {
        var bike = BikeController.Instance;
        if (bike is null) return;
        if (isFront) bike.frontGround = touching;
        else bike.rearGround = touching;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isFront) return;
        var volume = other.GameObject;
        var tag = volume.Tag;
        var run = GamePlay.instance;

        if (tag == Tags.Water) run?.Fail(0.5f);
        if (tag == Tags.Finish) run?.Compelete();
        if (tag == Tags.Anim) Piece<AnimateObj>(volume)?.OnAnimation();
        if (tag == Tags.Container) Piece<M_Change>(volume)?.ApplyNewMaterial();
        if (tag == Tags.Bomb) Piece<TrackExplosion>(volume)?.ExplodeTrack();
        if (tag == Tags.Checkpoint)
        {
            run?.PlayCheckAudio();
            if (run is not null) run.RetrivePoint = volume.Transform;
            Piece<M_Change>(volume)?.CheckpointAnim();
            // A checkpoint counts once.
            var box = volume.GetComponent<BoxCollider>();
            if (box is not null && box.Enabled) run?.CheckpointPassed();
            if (box is not null) box.Enabled = false;
        }
        if (tag == Tags.Round) run?.RoundSound();
        if (tag == Tags.BikePath) StartPathRide(volume);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == Tags.Container) Piece<M_Change>(other.GameObject)?.ChangBackMaterial();
    }

    /// <summary>
    /// A scripted ride: the bike's body leaves physics and follows the volume's path; the bike
    /// hands it back to physics when a ride with the hand-back setting ends.
    /// </summary>
    private static void StartPathRide(GameObject volume)
    {
        var box = volume.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = false;
        var bike = BikeController.Instance;
        var path = Piece<AnimateObj>(volume)?.pathContainer;
        if (bike is null || path is null) return;
        var mover = bike.BikeBody.GetComponent<PathMover>();
        if (mover is null) return;
        mover.Path = path;
        var rb = bike.BikeBody.GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = true;
        mover.Enabled = true;
        mover.StartMoving();
    }

    /// <summary>
    /// The track piece of type <typeparamref name="T"/> the volume carries. A volume that lacks the
    /// piece its tag promises is a level fault: it is logged and the visit does nothing there.
    /// </summary>
    private static T? Piece<T>(GameObject volume) where T : Component
    {
        var piece = volume.GetComponent<T>();
        if (piece is null)
            volume.Game.Log.Warn($"'{volume.Name}' is tagged \"{volume.Tag}\" but carries no {typeof(T).Name}; the front wheel's visit does nothing there.");
        return piece;
    }
}
