using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoFlip.Platform.Physics;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons) acting over the physics step: mass matters.</summary>
    Force,
    /// <summary>An acceleration acting over the physics step: mass is ignored.</summary>
    Acceleration,
    /// <summary>An instant impulse (newton-seconds): mass matters.</summary>
    Impulse,
    /// <summary>An instant change of velocity: mass is ignored.</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its colliders are those on its object and on children without a body of
/// their own. While the object is active the body is in its scene's physics world; a dynamic body
/// writes its pose to the transform after every physics step and is drawn between its last two
/// poses; a kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes
/// dynamic bodies out of the way. Moving the transform of a dynamic body by hand teleports it.
/// Forces and impulses asked for before or during a physics step act in that step.
/// Bodies never sleep.
/// </summary>
public sealed class Rigidbody : Component
{
    private static int s_nextId;

    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _axes;
    private bool _rotationLock;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3 _inertiaTensor;
    private bool _ccd;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal readonly int Id = Interlocked.Increment(ref s_nextId);

    // ---- world bookkeeping (owned by PhysicsWorld) ---------------------------------------------

    internal PhysicsWorld? World;
    internal JBody? Body;
    internal bool Pending;
    internal bool ShapesDirty;
    internal readonly List<Collider> Attached = [];
    internal readonly List<Joint> Joints = [];
    /// <summary>Centre of mass in the object's (unscaled) frame; the Jitter body's origin.</summary>
    internal Vector3 Com;
    internal JSymmetricMatrix UnitInertia;
    internal float UnitMass;
    internal Vector3 PendingLinear, PendingAngular;
    private bool _canSleep;
    internal bool HasPending;
    internal Vector3 PrevPosition, CurPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;
    internal int SyncedVersion;
    internal int Depth;
    internal Vector3 BuiltScale;
    internal bool MovedByPhysics;
    /// <summary>A kinematic body whose transform was written since the last step: the step took it there.</summary>
    internal bool FollowedTransform;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal bool BadStepReported;

    // ---- settings ------------------------------------------------------------------------------

    /// <summary>Mass in kilograms; more than zero. Inertia follows the colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                PhysicsErrors.Refuse(this, $"mass must be a positive number, got {value}; kept {_mass}");
                return;
            }
            _mass = value;
            if (Body is not null) World!.ApplyMass(this);
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by (1 + step × drag).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "drag", _drag)) return;
            _drag = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag: each step the angular velocity is divided by (1 + step × drag).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "angular drag", _angularDrag)) return;
            _angularDrag = value;
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Body is null) return;
            Body.AffectedByGravity = value;
            Body.SetActivationState(true);
            World!.SeedGravity(this);
        }
    }

    /// <summary>
    /// A kinematic body is moved by the game (its transform, or <see cref="MovePosition"/>), not by
    /// forces. Switching either way stops the body.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null) World!.ApplyMotionType(this);
        }
    }

    /// <summary>Angular speed limit in radians per second (7 unless set), enforced after each step.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "maximum angular velocity", _maxAngularVelocity)) return;
            _maxAngularVelocity = value;
        }
    }

    /// <summary>
    /// Frozen world axes. Setting replaces every freeze, the whole rotation lock included, so
    /// <c>Constraints = None</c> frees the body at once. Reading includes the rotation lock.
    /// </summary>
    public RigidbodyConstraints Constraints
    {
        get => _rotationLock ? _axes | RigidbodyConstraints.FreezeRotation : _axes;
        set
        {
            _axes = value & RigidbodyConstraints.FreezeAll;
            _rotationLock = false;
            ApplyAllowedMotion();
        }
    }

    /// <summary>
    /// The whole rotation lock (a locked wheel, a brake). It is kept apart from the per-axis
    /// freezes: switching it off gives back exactly the rotation freezes set in
    /// <see cref="Constraints"/>, unless those froze every rotation axis, which it clears too.
    /// </summary>
    public bool FreezeRotation
    {
        get => _rotationLock || (_axes & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set
        {
            if (value) _rotationLock = true;
            else
            {
                _rotationLock = false;
                if ((_axes & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation)
                    _axes &= ~RigidbodyConstraints.FreezeRotation;
            }
            ApplyAllowedMotion();
        }
    }

    /// <summary>
    /// Continuous collision detection: a fast body (a wheel landing hard, a vehicle at full speed)
    /// meets what lies in its path during the step instead of sinking into it or passing
    /// through a thin piece. Costs a little more; off unless set.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _ccd;
        set
        {
            _ccd = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    /// <summary>Draw the body between its last two physics poses (on unless turned off).</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>
    /// May the body fall asleep after a second at rest (off unless set)? A sleeping body costs the
    /// step nothing; it wakes when something awake touches it, when it is pushed, moved,
    /// switched between kinematic and dynamic or given gravity, or on <see cref="WakeUp"/>. For
    /// loose track pieces and props; a body the player drives stays awake.
    /// </summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            if (_canSleep == value) return;
            _canSleep = value;
            if (Body is null) return;
            Body.DeactivationTime = PhysicsWorld.DeactivationTimeOf(this);
            if (!value) Body.SetActivationState(true);
        }
    }

    /// <summary>Asleep now (see <see cref="CanSleep"/>).</summary>
    public bool IsSleeping
    {
        get
        {
            Sync();
            return Body is { IsActive: false };
        }
    }

    /// <summary>Wakes a sleeping body at the next step.</summary>
    public void WakeUp()
    {
        Sync();
        Body?.SetActivationState(true);
    }

    /// <summary>
    /// Centre of mass in the object's local frame (rotated with it, not scaled). Unless set it is
    /// the volume-weighted centre of the solid colliders. The body turns about this point.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.Sync();
            return Body is not null ? Com : _centerOfMass;
        }
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "centre of mass")) return;
            _centerOfMass = value;
            _centerOfMassSet = true;
            World?.MarkBodyDirty(this);
        }
    }

    /// <summary>
    /// The body's turning inertia about its own x, y and z axes (through the centre of mass),
    /// kilogram square metres; zero (the default) takes it from the colliders' shapes and the
    /// mass. Set it when the shapes that collide are not the mass that turns (a vehicle's frame
    /// carrying the engine's weight far from its small collision boxes).
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f || (value != Vector3.Zero && (value.X <= 0f || value.Y <= 0f || value.Z <= 0f)))
            {
                PhysicsErrors.Refuse(this, $"inertia must be three positive numbers (or all zero for the shapes' own), got {value}; kept {_inertiaTensor}");
                return;
            }
            _inertiaTensor = value;
            if (Body is not null) World!.ApplyMass(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        World?.MarkBodyDirty(this);
    }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector3 CenterOfMassSetting => _centerOfMass;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            Sync();
            return Body is not null ? Body.Position.ToV() : Transform.TransformPoint(_centerOfMass);
        }
    }

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>Velocity of the centre of mass, metres per second, world space.</summary>
    public Vector3 Velocity
    {
        get
        {
            Sync();
            return Body is not null ? Body.Velocity.ToV() : _velocity;
        }
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "velocity")) return;
            Sync();
            _velocity = value;
            if (Body is not null && !_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            Sync();
            return Body is not null ? Body.AngularVelocity.ToV() : _angularVelocity;
        }
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "angular velocity")) return;
            Sync();
            _angularVelocity = value;
            if (Body is not null && !_isKinematic) Body.AngularVelocity = Clamp(value).ToJ();
        }
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Sync();
        if (Body is null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.TransformPoint(_centerOfMass));
        return Body.Velocity.ToV() + Vector3.Cross(Body.AngularVelocity.ToV(), worldPoint - Body.Position.ToV());
    }

    /// <summary>The body's (object's) position as simulated; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get
        {
            Sync();
            return Body is not null ? ObjectPosition(Body) : Transform.Position;
        }
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "position")) return;
            Transform.Position = value;
            Sync();
            World?.TeleportToTransform(this);
        }
    }

    /// <summary>The body's (object's) rotation as simulated; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get
        {
            Sync();
            return Body is not null ? Body.Orientation.ToQ() : Transform.Rotation;
        }
        set
        {
            if (!PhysicsMath.IsRotation(value))
            {
                PhysicsErrors.Refuse(this, $"rotation must be a finite, non-zero quaternion, got {value}");
                return;
            }
            Transform.Rotation = value;
            Sync();
            World?.TeleportToTransform(this);
        }
    }

    /// <summary>
    /// A kinematic body travels to this position during the next physics step, pushing what is in
    /// the way; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsErrors.CheckFinite(this, position, "move target")) return;
        if (!_isKinematic)
        {
            Position = position;
            return;
        }
        HasMovePosition = true;
        MoveTargetPosition = position;
    }

    /// <summary>A kinematic body turns to this rotation during the next physics step; a dynamic body is teleported.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!PhysicsMath.IsRotation(rotation))
        {
            PhysicsErrors.Refuse(this, $"move rotation must be a finite, non-zero quaternion, got {rotation}");
            return;
        }
        if (!_isKinematic)
        {
            Rotation = rotation;
            return;
        }
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    // ---- forces --------------------------------------------------------------------------------

    /// <summary>Pushes the centre of mass. Force and Acceleration act over one physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsErrors.CheckFinite(this, force, "force")) return;
        if (!Acting()) return;
        PendingLinear += LinearDelta(force, mode);
        HasPending = true;
    }

    /// <summary>Turns the body. An angular impulse L changes the angular velocity by the inverse world inertia times L.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsErrors.CheckFinite(this, torque, "torque")) return;
        if (!Acting()) return;
        PendingAngular += AngularDelta(torque, mode);
        HasPending = true;
    }

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsErrors.CheckFinite(this, force, "force") || !PhysicsErrors.CheckFinite(this, position, "force position")) return;
        if (!Acting()) return;
        PendingLinear += LinearDelta(force, mode);
        var arm = position - Body!.Position.ToV();
        // The turning part is the same kind of push as the linear one, so it maps through the same mode.
        var asImpulse = mode switch
        {
            ForceMode.Force => force * GameTime.FixedStep,
            ForceMode.Acceleration => force * (_mass * GameTime.FixedStep),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        PendingAngular += InverseInertiaWorld(Vector3.Cross(arm, asImpulse));
        HasPending = true;
    }

    /// <summary>Force relative to the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    private bool Acting()
    {
        Sync();
        return Body is not null && !_isKinematic;
    }

    private Vector3 LinearDelta(Vector3 f, ForceMode mode) => mode switch
    {
        ForceMode.Force => f * (GameTime.FixedStep / _mass),
        ForceMode.Acceleration => f * GameTime.FixedStep,
        ForceMode.Impulse => f / _mass,
        _ => f,
    };

    private Vector3 AngularDelta(Vector3 t, ForceMode mode) => mode switch
    {
        ForceMode.Force => InverseInertiaWorld(t * GameTime.FixedStep),
        ForceMode.Acceleration => t * GameTime.FixedStep,
        ForceMode.Impulse => InverseInertiaWorld(t),
        _ => t,
    };

    /// <summary>The inverse inertia in world space applied to an angular impulse.</summary>
    private Vector3 InverseInertiaWorld(Vector3 impulse)
    {
        var q = Body!.Orientation.ToQ();
        var local = Vector3.Transform(impulse, Quaternion.Conjugate(q)).ToJ();
        var invI = Body.InverseInertia;
        var turned = JVector.Transform(local, invI);
        return Vector3.Transform(turned.ToV(), q);
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void OnEnable() => PhysicsWorld.Changed(this);
    protected internal override void OnDisable() => PhysicsWorld.Changed(this);

    // ---- world side ----------------------------------------------------------------------------

    private void Sync() => World?.Sync();

    internal Vector3 ObjectPosition(JBody b) => b.Position.ToV() - Vector3.Transform(Com, b.Orientation.ToQ());

    internal Vector3 Clamp(Vector3 angular)
    {
        var max = _maxAngularVelocity;
        var l2 = angular.LengthSquared();
        return l2 > max * max ? angular * (max / MathF.Sqrt(l2)) : angular;
    }

    /// <summary>The Jitter motion allowed by the freezes (a kinematic body ignores them, like a moved transform would).</summary>
    internal MotionAxes AllowedMotion
    {
        get
        {
            if (_isKinematic) return MotionAxes.All;
            var m = MotionAxes.All;
            var c = Constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    internal void ApplyAllowedMotion()
    {
        if (Body is null) return;
        var m = AllowedMotion;
        if (Body.AllowedMotion != m) Body.AllowedMotion = m;
    }

    internal void ApplyDamping()
    {
        if (Body is null) return;
        Body.Damping = (PhysicsMath.Damping(_drag), PhysicsMath.Damping(_angularDrag));
    }

    /// <summary>Velocities kept while the body is out of the world, given back when it returns.</summary>
    internal void SaveVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal Vector3 SavedVelocity => _velocity;
    internal Vector3 SavedAngularVelocity => _angularVelocity;
}
