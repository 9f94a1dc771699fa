using System.Numerics;
using MotoFlip.Bike;
using MotoFlip.Platform.Core;

namespace MotoFlip.Gameplay;

/// <summary>
/// The chase camera: keeps <see cref="distance"/> behind its target's facing, eases its height and
/// its yaw towards the target's, and always looks at the target (moved by <see cref="aimOffset"/>).
/// With no target it stays put. Runs after every frame step, so it sees the bike where the frame
/// left it.
/// </summary>
public sealed class SmoothFollow : Component
{
    [ThreadStatic] private static SmoothFollow? _ins;

    /// <summary>The chase camera of the current scene, set when the scene has started.</summary>
    public static SmoothFollow? ins { get => _ins; set => _ins = value; }

    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    /// <summary>
    /// Added to the target's position, world metres: the camera follows and looks at that point
    /// instead (the zoom moves it off the bike in big air to frame the bike with its landing).
    /// </summary>
    public Vector3 aimOffset;

    protected override void Start() => ins = this;

    /// <summary>Follows the camera point of whichever bike is current now.</summary>
    public void SetTarget() => target = BikeController.Instance?.CamPoint;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var dt = Time.DeltaTime;
        var wantedYaw = target!.EulerAngles.Y;
        var aim = target.Position + aimOffset;
        var wantedHeight = aim.Y + height;
        var yaw = Transform.EulerAngles.Y;
        var currentHeight = Transform.Position.Y;

        yaw = LerpAngle(yaw, wantedYaw, rotationDamping * dt);
        currentHeight = Lerp(currentHeight, wantedHeight, heightDamping * dt);

        var rotation = Transform.QuaternionFromEuler(0f, yaw, 0f);
        var position = aim - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        position.Y = currentHeight;
        Transform.Position = position;
        Transform.LookAt(aim, Vector3.UnitY);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Interpolates degrees the short way round the circle.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        var delta = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + delta * Math.Clamp(t, 0f, 1f);
    }
}
