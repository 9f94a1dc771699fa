using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Track;

/// <summary>
/// A starting gate's board falls forward, flat onto the track, <see cref="DropAt"/> seconds after
/// it is shown, turning about <see cref="Hinge"/> (its front foot) and speeding up as it goes,
/// like a plank. It turns away from a bike waiting behind it, so its collider never pushes one.
/// It moves in the physics step, on the step clock (a bike pressing on it meets the same board
/// in every step whatever the frame rate). It waits while a full-screen ad covers the track (the
/// one that comes with the loading screen): the run's clock holds under the ad, and a gate that
/// fell unseen would give that run its wait at the gate for nothing.
/// </summary>
public sealed class GateDrop : Component
{
    public float DropAt = 1.6f;
    public float Seconds = 0.45f;
    /// <summary>The point it turns about, in its own space: the foot of its front face.</summary>
    public Vector3 Hinge;

    private float _shownFor;
    private Vector3 _standingAt;
    private Quaternion _standing;
    private AdScreen? _adScreen;

    protected override void OnEnable()
    {
        _shownFor = 0f;
        _standingAt = Transform.Position;
        _standing = Transform.Rotation;
        _adScreen = GameObject.Game.Services.Get<AdScreen>();
    }

    protected override void FixedUpdate()
    {
        if (_adScreen is { IsShowingFullScreen: true }) return;
        _shownFor += Time.FixedDeltaTime;
        var t = (_shownFor - DropAt) / Seconds;
        if (t <= 0f) return;
        t = MathF.Min(t, 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 0.5f * t * t);
        var hinge = _standingAt + Vector3.Transform(Hinge, _standing);
        Transform.Rotation = Quaternion.Concatenate(_standing, turn);
        Transform.Position = hinge + Vector3.Transform(_standingAt - hinge, turn);
    }
}
