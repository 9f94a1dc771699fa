using MotoFlip.Platform.Core;

namespace MotoFlip.Track;

/// <summary>Spins its object about the world's vertical axis at 100 degrees per second, keeping the
/// x and z angles it started with. The angle accumulates without wrapping.</summary>
public sealed class Rotate : Component
{
    public System.Numerics.Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}
