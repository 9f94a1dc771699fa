using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Physics;

/// <summary>A shape attached to an object: solid, or a trigger volume that only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>What a collision hook is told: the other collider and where they touch.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}
