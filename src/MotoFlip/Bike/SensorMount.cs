using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Bike;

/// <summary>
/// Keeps the rider's body sensor on the torso. The sensor is a weightless, gravity-free body of
/// its own carrying only a trigger volume (a trigger on a body that is not simulated would not
/// see the static ground), so nothing moves it but the small velocity the sensor writes each
/// step; before every physics step this puts it back exactly onto the torso, where its trigger
/// is tested. It pushes nothing and is pushed by nothing.
/// </summary>
public sealed class SensorMount : Component
{
    protected override void FixedUpdate()
    {
        var t = Transform;
        if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }
}
