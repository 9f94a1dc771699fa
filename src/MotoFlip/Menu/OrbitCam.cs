using System.Globalization;
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Physics;
using MotoFlip.Platform.UI;

namespace MotoFlip.Menu;

/// <summary>
/// Turns the showroom camera round the bike on show under the player's finger (or the mouse,
/// which is finger 0): it keeps <see cref="distance"/> from <see cref="target"/> and looks at it,
/// turning about the vertical without limit and tilting between <see cref="yMinLimit"/> and
/// <see cref="yMaxLimit"/>. The menu switches it on while a finger is down in the garage and off
/// again when the finger lifts or the garage is left.
///
/// Each switch-on starts from the camera as it is (its attitude and its distance from the
/// target), so the hand-over from the turntable never jumps. Nothing here allocates per frame.
/// </summary>
public sealed class OrbitCam : Component
{
    /// <summary>Degrees of turn per pixel of drag is <c>speed × 0.02</c>.</summary>
    public const float DragScale = 0.02f;

    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float x;
    public float y;
    public bool flag = true;

    protected override void OnEnable()
    {
        // Euler angles read back in [0, 360): a camera pitched 5° up reads 355 and would be
        // clamped to the top limit, flinging the view over at the first touch. Folded, it is -5.
        var angles = Transform.EulerAngles;
        x = Fold(angles.Y);
        y = Fold(angles.X);
        // The distance the camera really has, so the first placement lands where it already is.
        if (target.IsAlive())
        {
            var measured = Vector3.Distance(Transform.Position, target!.Position);
            if (measured > 0.01f && float.IsFinite(measured)) distance = measured;
        }
        Log.Info("x " + x.ToString(CultureInfo.InvariantCulture));
        Log.Info("y " + y.ToString(CultureInfo.InvariantCulture));
        if (GetComponent<Rigidbody>() is { } rb) rb.FreezeRotation = true;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        if (flag && Input.TouchCount > 0)
        {
            var first = Input.GetTouch(0);
            // The first finger's movement, once, and only while that finger is off the garage's
            // buttons: a drag that starts on a button presses the button, it does not swing the view.
            if (first.Phase == TouchPhase.Moved && !EventSystem.IsPointerOverWidget(first.FingerId))
            {
                x += xSpeed * first.DeltaPosition.X * DragScale;
                y -= ySpeed * first.DeltaPosition.Y * DragScale;
            }
        }
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Place();
    }

    /// <summary>Puts the camera at the current angles and distance, looking at the target.</summary>
    public void Place()
    {
        if (!target.IsAlive()) return;
        var rotation = Transform.QuaternionFromEuler(y, x, 0f);
        var centre = target!.Position;
        Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + centre, rotation);
        Transform.LookAt(centre);
    }

    public void SetCameraBoolTrue() => flag = true;

    public void SetCameraBoolFalse() => flag = false;

    /// <summary>Brings an angle below -360 or above 360 one turn back, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        // Not Math.Clamp: limits set the wrong way round must not throw in a frame step.
        return MathF.Min(MathF.Max(angle, min), max);
    }

    /// <summary>An angle in degrees folded into (-180, 180].</summary>
    public static float Fold(float degrees)
    {
        var d = Transform.Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }
}
