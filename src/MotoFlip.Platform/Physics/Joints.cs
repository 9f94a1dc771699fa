using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JWorld = Jitter2.World;

namespace MotoFlip.Platform.Physics;

/// <summary>
/// Holds this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world
/// when that is null). The joint takes hold of the bodies where they are when it enters the
/// world; it needs a Rigidbody on its own object. Two bodies held by a joint do not collide with
/// each other unless <see cref="EnableCollision"/> is set. Remove it with <see cref="Break"/> or
/// <see cref="GameObject.Destroy(Component)"/>; the bodies are free from the next physics step.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;

    /// <summary>The other body, or null to hold this one to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (value is not null && value.GameObject == GameObject)
            {
                PhysicsErrors.Refuse(this, "a joint cannot connect a body to itself; connected body kept");
                return;
            }
            _connectedBody = value;
            Reconfigure();
        }
    }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "anchor")) return;
            _anchor = value;
            Reconfigure();
        }
    }

    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Reconfigure();
        }
    }

    /// <summary>True once <see cref="Break"/> was called: the joint holds nothing any more.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>Lets go of the bodies at once and destroys the joint at the end of the frame.</summary>
    public void Break()
    {
        if (IsBroken) return;
        IsBroken = true;
        World?.Sync();
        World?.RemoveJoint(this);
        GameObject.Destroy(this);
    }

    // ---- world bookkeeping (owned by PhysicsWorld) ---------------------------------------------

    internal PhysicsWorld? World;
    internal bool Pending;
    internal bool Created;
    internal bool ErrorReported;
    internal Rigidbody? BodyA, BodyB;
    /// <summary>The body pair this joint keeps from colliding (0 when it lets them).</summary>
    internal long CollisionKey;

    /// <summary>Settings changed: the joint is made again, from the bodies' current poses, before the next step.</summary>
    protected void Reconfigure()
    {
        ErrorReported = false;
        if (World is null) return;
        NeedsRecreate = true;
        World.MarkPending(this);
    }

    internal bool NeedsRecreate;

    /// <summary>Makes the Jitter constraints between <paramref name="own"/> and <paramref name="other"/> (the world's null body for none).</summary>
    internal abstract void CreateConstraints(JWorld world, JBody own, JBody other, Vector3 worldAnchor);

    internal abstract void RemoveConstraints(JWorld world);

    /// <summary>Runs once the constraints are in the world (settings that only apply to live constraints).</summary>
    internal virtual void AfterCreate() { }

    protected internal override void OnEnable() => PhysicsWorld.Changed(this);
    protected internal override void OnDisable() => PhysicsWorld.Changed(this);

    /// <summary>The joint's axis in world space, from a local axis.</summary>
    internal Vector3 WorldAxis(Vector3 local) => Vector3.Normalize(Transform.TransformDirection(local));

    protected static void Remove(JWorld world, Constraint? c)
    {
        if (c is not null && c.IsValid) world.Remove(c);
    }
}

/// <summary>
/// A hinge: the bodies share <see cref="Joint.Anchor"/> and turn only about <see cref="Axis"/>
/// (this object's local space). With <see cref="UseLimits"/> the angle, measured from the pose at
/// creation, stays between <see cref="MinAngle"/> and <see cref="MaxAngle"/> degrees. With a
/// <see cref="Spring"/> or <see cref="Damper"/> the hinge is pulled towards
/// <see cref="TargetAngle"/> (a limp body's muscle tone, a sprung arm); the pull is solved with the
/// joint, so it stays steady however light the bodies are.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _minAngle = -180f;
    private float _maxAngle = 180f;
    private float _spring;
    private float _damper;
    private float _maximumTorque = float.PositiveInfinity;
    private float _targetAngle;
    private JHinge? _hinge;

    /// <summary>Stiffness of the pull towards <see cref="TargetAngle"/>, newton-metres per radian. Settable at any time.</summary>
    public float Spring
    {
        get => _spring;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "hinge spring", _spring)) return;
            var hadDrive = HasDrive;
            _spring = value;
            DriveChanged(hadDrive);
        }
    }

    /// <summary>Damping of the hinge's turning, newton-metre-seconds per radian. Settable at any time.</summary>
    public float Damper
    {
        get => _damper;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "hinge damper", _damper)) return;
            var hadDrive = HasDrive;
            _damper = value;
            DriveChanged(hadDrive);
        }
    }

    /// <summary>The most torque the spring may use, newton-metres (no cap unless set).</summary>
    public float MaximumTorque
    {
        get => _maximumTorque;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                PhysicsErrors.Refuse(this, $"maximum torque must be zero or more, got {value}; kept {_maximumTorque}");
                return;
            }
            _maximumTorque = value;
            ApplyDrive();
        }
    }

    /// <summary>The angle the spring pulls towards, degrees from the pose at creation (-180 to 180).</summary>
    public float TargetAngle
    {
        get => _targetAngle;
        set
        {
            if (!ValidAngle(value, "target")) return;
            _targetAngle = value;
            ApplyDrive();
        }
    }

    private bool HasDrive => _spring > 0f || _damper > 0f;

    /// <summary>A drive that comes or goes needs the joint made again; a changed one is applied in place.</summary>
    private void DriveChanged(bool hadDrive)
    {
        if (hadDrive != HasDrive) Reconfigure();
        else ApplyDrive();
    }

    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                PhysicsErrors.Refuse(this, $"hinge axis must be a finite, non-zero direction, got {value}; kept {_axis}");
                return;
            }
            _axis = value;
            Reconfigure();
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Reconfigure();
        }
    }

    public float MinAngle
    {
        get => _minAngle;
        set
        {
            if (!ValidAngle(value, "minimum")) return;
            _minAngle = value;
            Reconfigure();
        }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set
        {
            if (!ValidAngle(value, "maximum")) return;
            _maxAngle = value;
            Reconfigure();
        }
    }

    /// <summary>The current hinge angle in degrees (0 at creation), or 0 while the joint is not in the world.</summary>
    public float Angle => _hinge is not null && Created ? _hinge.HingeAngle.Angle.Degree : 0f;

    private bool ValidAngle(float value, string which)
    {
        if (float.IsFinite(value) && value >= -180f && value <= 180f) return true;
        PhysicsErrors.Refuse(this, $"hinge {which} angle must be between -180 and 180 degrees, got {value}");
        return false;
    }

    internal override void CreateConstraints(JWorld world, JBody own, JBody other, Vector3 worldAnchor)
    {
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_minAngle, _maxAngle), MathF.Max(_minAngle, _maxAngle))
            : AngularLimit.Full;
        _hinge = new JHinge(world, own, other, worldAnchor.ToJ(), WorldAxis(_axis).ToJ(), limit, HasDrive ? JointDrive.Servo : JointDrive.None);
    }

    internal override void AfterCreate() => ApplyDrive();

    /// <summary>Spring k and damper c over one step h: softness 1/(c + h·k), bias h·k/(c + h·k).</summary>
    private void ApplyDrive()
    {
        var servo = _hinge?.Servo;
        if (servo is null || !Created) return;
        var h = GameTime.FixedStep;
        var denominator = _damper + h * _spring;
        if (denominator <= 0f || _maximumTorque <= 0f)
        {
            servo.MaximumTorque = 0f;
            return;
        }
        servo.Softness = 1f / denominator;
        servo.Bias = h * _spring / denominator;
        servo.MaximumTorque = _maximumTorque;
        servo.TargetAngle = JAngle.FromDegree(_targetAngle);
    }

    internal override void RemoveConstraints(JWorld world)
    {
        if (_hinge is null) return;
        foreach (var c in _hinge.Constraints) Remove(world, c);
        _hinge = null;
    }
}

/// <summary>
/// Drives this object's <see cref="Joint.Anchor"/> towards <see cref="TargetPosition"/>, an offset
/// from where the anchor was when the joint was made, in the connected body's local axes (world
/// axes with no connected body). The drive is a spring (<see cref="Spring"/>, newtons per metre)
/// with a damper (<see cref="Damper"/>, newton-seconds per metre), capped at
/// <see cref="MaximumForce"/>. With neither spring nor damper the drive is off. Rotation is free
/// but for the optional limits about <see cref="Axis"/>: a swing cone and a twist range, which keep
/// a seated body's hips from spinning on the seat; and, with an <see cref="AngularSpring"/> or
/// <see cref="AngularDamper"/>, a pull back towards the orientation the joint was made in, which
/// holds the hips upright without leaning on those limits.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _targetPosition;
    private float _spring;
    private float _damper;
    private float _maximumForce = float.PositiveInfinity;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 180f;
    private float _minTwist = -180f;
    private float _maxTwist = 180f;
    private float _angularSpring;
    private float _angularDamper;
    private float _maximumTorque = float.PositiveInfinity;
    private LinearServo? _servo;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private AngularServo? _angular;

    /// <summary>Stiffness of the pull back to the joint's first orientation, newton-metres per radian.</summary>
    public float AngularSpring
    {
        get => _angularSpring;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "angular spring", _angularSpring)) return;
            var had = HasAngularDrive;
            _angularSpring = value;
            AngularDriveChanged(had);
        }
    }

    /// <summary>Damping of the relative turning, newton-metre-seconds per radian.</summary>
    public float AngularDamper
    {
        get => _angularDamper;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "angular damper", _angularDamper)) return;
            var had = HasAngularDrive;
            _angularDamper = value;
            AngularDriveChanged(had);
        }
    }

    /// <summary>The most torque the angular pull may use, newton-metres (no cap unless set).</summary>
    public float MaximumTorque
    {
        get => _maximumTorque;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                PhysicsErrors.Refuse(this, $"maximum torque must be zero or more, got {value}; kept {_maximumTorque}");
                return;
            }
            _maximumTorque = value;
            ApplyDrive();
        }
    }

    private bool HasAngularDrive => _angularSpring > 0f || _angularDamper > 0f;

    private void AngularDriveChanged(bool had)
    {
        if (had != HasAngularDrive) Reconfigure();
        else ApplyDrive();
    }

    /// <summary>Settable every frame; the drive pulls towards it from the next step.</summary>
    public Vector3 TargetPosition
    {
        get => _targetPosition;
        set
        {
            if (!PhysicsErrors.CheckFinite(this, value, "target position")) return;
            _targetPosition = value;
            if (_servo is not null && Created) _servo.TargetPosition = value.ToJ();
        }
    }

    public float Spring
    {
        get => _spring;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "spring", _spring)) return;
            _spring = value;
            ApplyDrive();
        }
    }

    public float Damper
    {
        get => _damper;
        set
        {
            if (!PhysicsErrors.CheckSize(this, value, "damper", _damper)) return;
            _damper = value;
            ApplyDrive();
        }
    }

    /// <summary>The most force the drive may use, in newtons (no cap unless set).</summary>
    public float MaximumForce
    {
        get => _maximumForce;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                PhysicsErrors.Refuse(this, $"maximum force must be zero or more, got {value}; kept {_maximumForce}");
                return;
            }
            _maximumForce = value;
            ApplyDrive();
        }
    }

    /// <summary>The axis (this object's local space) that the swing and twist limits are measured about.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                PhysicsErrors.Refuse(this, $"joint axis must be a finite, non-zero direction, got {value}; kept {_axis}");
                return;
            }
            _axis = value;
            Reconfigure();
        }
    }

    /// <summary>How far, in degrees, the axis may tilt from its pose at creation; 180 leaves it free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 180f)
            {
                PhysicsErrors.Refuse(this, $"swing limit must be between 0 and 180 degrees, got {value}; kept {_swingLimit}");
                return;
            }
            _swingLimit = value;
            Reconfigure();
        }
    }

    /// <summary>Least twist about the axis, degrees from the pose at creation (-180 with 180 leaves it free).</summary>
    public float MinTwist
    {
        get => _minTwist;
        set
        {
            if (!ValidTwist(value)) return;
            _minTwist = value;
            Reconfigure();
        }
    }

    /// <summary>Most twist about the axis, degrees from the pose at creation.</summary>
    public float MaxTwist
    {
        get => _maxTwist;
        set
        {
            if (!ValidTwist(value)) return;
            _maxTwist = value;
            Reconfigure();
        }
    }

    private bool ValidTwist(float value)
    {
        if (float.IsFinite(value) && value >= -180f && value <= 180f) return true;
        PhysicsErrors.Refuse(this, $"twist limit must be between -180 and 180 degrees, got {value}");
        return false;
    }

    internal override void CreateConstraints(JWorld world, JBody own, JBody other, Vector3 worldAnchor)
    {
        // The connected body is Jitter's first body, so the target offset is in its frame.
        _servo = world.CreateConstraint<LinearServo>(other, own);
        _servo.Initialize(worldAnchor.ToJ());
        _servo.TargetPosition = _targetPosition.ToJ();

        var axis = WorldAxis(_axis).ToJ();
        if (_swingLimit < 180f)
        {
            // A cone that allows no tilt at all is refused by Jitter; a tenth of a degree holds just as well.
            _cone = world.CreateConstraint<ConeLimit>(other, own);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(_swingLimit, 0.1f)));
        }
        var low = MathF.Min(_minTwist, _maxTwist);
        var high = MathF.Max(_minTwist, _maxTwist);
        if (low > -180f || high < 180f)
        {
            _twist = world.CreateConstraint<TwistAngle>(other, own);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
        }
        if (HasAngularDrive)
        {
            _angular = world.CreateConstraint<AngularServo>(other, own);
            _angular.Initialize();
        }
    }

    internal override void RemoveConstraints(JWorld world)
    {
        Remove(world, _servo);
        Remove(world, _cone);
        Remove(world, _twist);
        Remove(world, _angular);
        _servo = null;
        _cone = null;
        _twist = null;
        _angular = null;
    }

    /// <summary>Spring k and damper c over one step h: softness 1/(c + h·k), bias h·k/(c + h·k).</summary>
    private void ApplyDrive()
    {
        if (_servo is null || !Created) return;
        var h = GameTime.FixedStep;
        ApplyAngularDrive(h);
        var denominator = _damper + h * _spring;
        if (denominator <= 0f || _maximumForce <= 0f)
        {
            _servo.IsEnabled = false;
            return;
        }
        _servo.IsEnabled = true;
        _servo.Softness = 1f / denominator;
        _servo.Bias = h * _spring / denominator;
        _servo.MaximumForce = _maximumForce;
    }

    private void ApplyAngularDrive(float h)
    {
        if (_angular is null) return;
        var denominator = _angularDamper + h * _angularSpring;
        if (denominator <= 0f || _maximumTorque <= 0f)
        {
            _angular.MaximumTorque = 0f;
            return;
        }
        _angular.Softness = 1f / denominator;
        _angular.Bias = h * _angularSpring / denominator;
        _angular.MaximumTorque = _maximumTorque;
    }

    internal override void AfterCreate() => ApplyDrive();
}
