using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Track;

/// <summary>
/// A track piece held in place until the front wheel reaches its "bomb" volume: then it drops
/// under gravity and its explosion (child 1) goes off. It lives on an object with a kinematic
/// rigid body and at least two children, and never resets: a second call finds the piece
/// already falling and the explosion already showing.
/// </summary>
public sealed class TrackExplosion : Component
{
    public void ExplodeTrack()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
        }
        else GameObject.Game.Log.Warn($"Track piece '{Name}' has no rigid body to drop.");

        if (Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(true);
        else GameObject.Game.Log.Warn($"Track piece '{Name}' has no explosion (child 1) to show.");
    }
}
