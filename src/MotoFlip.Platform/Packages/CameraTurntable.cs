using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Packages;

/// <summary>
/// Turns its object (the showroom camera) about the world's vertical axis through a centre point,
/// in the after-frame step, while enabled: <see cref="Speed"/> degrees per second of scaled frame
/// time when <see cref="AutoRotate"/> is on, plus any horizontal drag handed in through
/// <see cref="AddDrag"/>. Positive angles turn anticlockwise seen from above (the right-hand turn
/// about +y). Position and rotation turn together, so the camera keeps its distance from the axis,
/// its height and its view of the centre.
///
/// The pose it turns is the one the camera has when the turntable takes over, and again whenever
/// something else has moved the camera since its last frame (a menu may place the camera at a
/// showroom marker right after switching the turntable on): it notices the move and carries on
/// from there without a jump. If the centre moves, the camera moves with it.
/// </summary>
public sealed class CameraTurntable : Component
{
    private const float Rad = MathF.PI / 180f;

    private Vector3 _offset;
    private Quaternion _baseRotation = Quaternion.Identity;
    private float _baseAngle;
    private int _writtenVersion = -1;
    private bool _hasBase;
    private float _drag;
    private float _dragIdle = float.PositiveInfinity;

    /// <summary>The centre; when not set, <see cref="CenterPoint"/> is used.</summary>
    public Transform? Center { get; set; }

    /// <summary>World centre used when <see cref="Center"/> is not set.</summary>
    public Vector3 CenterPoint { get; set; }

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 10f;

    public bool AutoRotate { get; set; } = true;

    /// <summary>Drags handed in through <see cref="AddDrag"/> turn the camera.</summary>
    public bool DragEnabled { get; set; }

    /// <summary>Degrees per unit of drag (pixels, for a pointer).</summary>
    public float DragSpeed { get; set; } = 0.2f;

    /// <summary>Seconds after the last drag before the automatic turn resumes.</summary>
    public float AutoRotateResumeDelay { get; set; } = 1f;

    /// <summary>How far it has turned in all, in degrees, in [0, 360).</summary>
    public float Angle { get; private set; }

    public Vector3 CenterPosition => Center.IsAlive() ? Center!.Position : CenterPoint;

    /// <summary>Adds a horizontal drag (for example the pointer's movement this frame) to be turned by in the next step.</summary>
    public void AddDrag(float delta)
    {
        if (float.IsFinite(delta)) _drag += delta;
    }

    /// <summary>Forgets the pose it was turning, so the next step starts from the camera's pose as it is.</summary>
    public void Rebase() => _hasBase = false;

    protected internal override void OnEnable()
    {
        _hasBase = false;
        _drag = 0f;
        _dragIdle = float.PositiveInfinity;
    }

    protected internal override void LateUpdate()
    {
        var t = Transform;
        var centre = CenterPosition;
        if (!_hasBase || t.Version != _writtenVersion)
        {
            _offset = t.Position - centre;
            _baseRotation = t.Rotation;
            _baseAngle = Angle;
            _hasBase = true;
        }

        var dt = Time.DeltaTime;
        var delta = 0f;
        if (DragEnabled && _drag != 0f)
        {
            delta += _drag * DragSpeed;
            _dragIdle = 0f;
        }
        else _dragIdle += dt;
        _drag = 0f;
        if (AutoRotate && _dragIdle >= AutoRotateResumeDelay && float.IsFinite(Speed)) delta += Speed * dt;
        if (!float.IsFinite(delta)) delta = 0f;

        Angle = Transform.Wrap360(Angle + delta);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (Angle - _baseAngle) * Rad);
        t.SetPositionAndRotation(centre + Vector3.Transform(_offset, turn), Quaternion.Normalize(turn * _baseRotation));
        _writtenVersion = t.Version;
    }
}
