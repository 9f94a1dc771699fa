using System.Numerics;
using Jitter2.Collision.Shapes;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Physics;

/// <summary>
/// A shape attached to an object: solid, or a trigger volume that only reports overlaps.
/// A collider belongs to the nearest <see cref="Rigidbody"/> on its own object or above it (a
/// compound body, keeping its offset from that body); with no body above it is static and follows
/// its own transform. It is in the physics world while it is live (object active, component
/// enabled) and collides on its object's layer.
/// Size, centre and scale are read when the collider enters the world and whenever one of its
/// shape properties changes; moving a child collider relative to its body afterwards is not seen.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;
    private readonly Action<GameObject> _layerChanged;

    protected Collider() => _layerChanged = _ => OnLayerChanged();

    /// <summary>Stable order of creation: contact events between two colliders are sorted by it.</summary>
    internal readonly int Id = Interlocked.Increment(ref s_nextId);

    /// <summary>A trigger reports enter and exit and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Friction coefficient (0 slides freely). Two colliders in contact use the larger of their values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                PhysicsErrors.Refuse(this, $"friction must be zero or more, got {value}; kept {_friction}");
                return;
            }
            _friction = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>Bounciness from 0 (none) to 1 (no energy lost). Two colliders in contact use the larger of their values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
            {
                PhysicsErrors.Refuse(this, $"bounciness must be between 0 and 1, got {value}; kept {_bounciness}");
                return;
            }
            _bounciness = value;
            World?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.Sync();
            if (State != ColliderState.OutOfWorld) return Owner;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    // ---- world bookkeeping (owned by PhysicsWorld) ---------------------------------------------

    internal PhysicsWorld? World;
    internal ColliderState State;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal int LayerIndex;
    internal bool NeedsRebuild;
    internal Vector3 BuiltScale;
    internal bool ErrorReported;
    internal bool StaticOnly;
    internal bool Pending;

    /// <summary>The Jitter body carrying this collider's shapes (its owner's, or its own static one).</summary>
    internal Jitter2.Dynamics.RigidBody? JitterBody => State switch
    {
        ColliderState.Attached => Owner?.Body,
        ColliderState.Static => StaticBody,
        _ => null,
    };

    /// <summary>
    /// Makes this collider's shapes for a body whose frame is <paramref name="place"/> away from the
    /// collider's object; one or more shapes go into <paramref name="into"/>.
    /// </summary>
    internal abstract void BuildShapes(in ShapePlacement place, List<RigidBodyShape> into);

    /// <summary>A shape property changed: the collider is rebuilt before the next step.</summary>
    protected void ShapeChanged()
    {
        if (World is null) return;
        NeedsRebuild = true;
        World.MarkPending(this);
    }

    protected internal override void OnEnable()
    {
        GameObject.LayerChanged += _layerChanged;
        PhysicsWorld.Changed(this);
    }

    protected internal override void OnDisable()
    {
        GameObject.LayerChanged -= _layerChanged;
        PhysicsWorld.Changed(this);
    }

    protected internal override void OnDestroy() => World?.Forget(this);

    private void OnLayerChanged() => World?.LayerChanged(this);
}

internal enum ColliderState : byte { OutOfWorld, Static, Attached }

/// <summary>
/// What a collision hook is told: the other collider and where they touch. The object is reused
/// for the next hook once the current one returns: keep the values, not the object.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>A world point of the contact (zero on an end reported because something left the world).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Contact normal pointing away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>This side's velocity minus the other side's, when the contact began (zero on an end).</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

/// <summary>What a ray hit.</summary>
public readonly struct RaycastHit
{
    public Vector3 Point { get; init; }
    /// <summary>Surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal { get; init; }
    public float Distance { get; init; }
    public Collider Collider { get; init; }
    public Rigidbody? Rigidbody => Collider?.Owner;
    public Transform Transform => Collider.Transform;
}

/// <summary>Where a collider's object sits in the frame of the body its shapes are built for.</summary>
internal readonly struct ShapePlacement(Vector3 offset, Quaternion rotation, Vector3 scale)
{
    /// <summary>The collider object's origin in the body frame (metres, unscaled).</summary>
    public readonly Vector3 Offset = offset;
    /// <summary>The collider object's rotation relative to the body.</summary>
    public readonly Quaternion Rotation = rotation;
    /// <summary>The collider object's world scale (absolute values).</summary>
    public readonly Vector3 Scale = scale;

    /// <summary>A point of the collider object's local space in the body frame.</summary>
    public Vector3 Point(Vector3 local) => Offset + Vector3.Transform(local * Scale, Rotation);
}
