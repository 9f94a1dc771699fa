using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Menu;

/// <summary>
/// The menu camera's own move while the menu is up: a slow sway round its resting pose and a gentle
/// rise and fall, always looking at <see cref="Target"/>. The garage switches it off while its own
/// camera moves run, and back on when it closes; it picks up from its resting pose, so nothing jumps
/// further than the sway.
/// </summary>
public sealed class MenuCameraAnimation : Component
{
    public Vector3 Target;
    /// <summary>Degrees either side of the resting pose, and seconds for one sway.</summary>
    public float SwayDegrees = 9f, Period = 24f;
    public float Bob = 0.25f;

    private Vector3 _rest;
    private bool _hasRest;
    private float _t;

    protected override void OnEnable()
    {
        if (!_hasRest) { _rest = Transform.Position; _hasRest = true; }
    }

    protected override void LateUpdate()
    {
        _t += Time.DeltaTime;
        var phase = _t / MathF.Max(1f, Period) * MathF.Tau;
        var angle = MathF.Sin(phase) * SwayDegrees * MathF.PI / 180f;
        var offset = _rest - Target;
        var turned = Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
        Transform.Position = Target + turned + new Vector3(0, MathF.Sin(phase * 2f) * Bob, 0);
        Transform.LookAt(Target);
    }
}
