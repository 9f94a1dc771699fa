using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Physics;

/// <summary>The physics of the active scene, for components.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << PhysicsLayers.IgnoreRaycast);

    private static PhysicsWorld World =>
        PhysicsWorld.Of(Game.Current.Scenes.Active) ?? throw new InvalidOperationException("The active scene is unloaded.");

    /// <summary>Gravity of the active scene, (0, -9.81, 0) unless set.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Stops (or, with false, restores) collisions between two layers in the active scene. Touching pairs end at once.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Stops (or restores) collisions between two colliders, in the first collider's scene.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => WorldOf(a).IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => WorldOf(a).GetIgnoreCollision(a, b);

    /// <summary>The nearest collider along the ray (see <see cref="PhysicsWorld.Raycast"/>).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Whether anything is hit along the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    private static PhysicsWorld WorldOf(Collider c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.World ?? PhysicsWorld.Of(c.GameObject.Scene) ?? World;
    }
}
