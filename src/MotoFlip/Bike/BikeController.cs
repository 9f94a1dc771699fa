using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Bike;

/// <summary>The bike's controller (being written): what the chase camera needs of it so far.</summary>
public sealed class BikeController : Component
{
    [ThreadStatic] private static BikeController? _instance;
    public static BikeController? Instance { get => _instance; set => _instance = value; }

    public Transform CamPoint = null!;
    public Rigidbody body = null!;

    protected override void Awake() => Instance = this;

    public void Boost(float amount) => _ = amount;
    public void OnJumpClick() { }
}
