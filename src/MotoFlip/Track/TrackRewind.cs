using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Track;

/// <summary>
/// A piece of track that is used up as the bike passes it: a crate bridge that drops, a launch
/// pad that carries the bike once, a lift or pontoon that moves when called. A revive puts the
/// rider back at a checkpoint before it, and a paid revive must still be able to finish, so the
/// run rewinds every such piece that lies ahead of the revive point (<see cref="RewindAhead"/>):
/// back where the level built it, held, its explosion hidden, its volume armed again.
/// </summary>
public sealed class TrackRewind : Component
{
    private bool _captured;
    private Vector3 _position;
    private Quaternion _rotation;
    private bool _kinematic, _gravity;

    /// <summary>Where the piece stood when its level was built (before anything moved it).</summary>
    public float StartX => _captured ? _position.X : Transform.Position.X;

    protected override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _position = Transform.Position;
        _rotation = Transform.Rotation;
        if (GetComponent<Rigidbody>() is { } body) (_kinematic, _gravity) = (body.IsKinematic, body.UseGravity);
    }

    /// <summary>Back to how the level built it.</summary>
    public void Rewind()
    {
        if (!_captured) return;
        GetComponent<TweenAnimation>()?.Stop();
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = _kinematic;
            body.UseGravity = _gravity;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = _position;
            body.Rotation = _rotation;
        }
        else
        {
            Transform.Position = _position;
            Transform.Rotation = _rotation;
        }
        // A blown piece's explosion goes out; a spent launch pad's volume is armed again.
        if (GetComponent<TrackExplosion>() is not null && Transform.ChildCount > 1) Transform.GetChild(1).GameObject.SetActive(false);
        if (GetComponent<AnimateObj>() is { pathContainer: not null } && GetComponent<BoxCollider>() is { } box) box.Enabled = true;
    }

    /// <summary>Rewinds every used-up piece of <paramref name="level"/> that starts ahead of <paramref name="x"/>; returns how many.</summary>
    public static int RewindAhead(GameObject? level, float x)
    {
        if (level is null) return 0;
        var count = 0;
        foreach (var piece in level.GetComponentsInChildren<TrackRewind>(includeInactive: true))
        {
            if (piece.StartX <= x) continue;
            piece.Rewind();
            count++;
        }
        return count;
    }
}
