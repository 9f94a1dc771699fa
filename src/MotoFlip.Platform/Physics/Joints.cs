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
    internal void AfterCreate() => ApplyDrive();

    /// <summary>Puts the drives' settings on the live constraints (nothing while the joint is not in the world).</summary>
    private protected virtual void ApplyDrive() { }

    /// <summary>
    /// A drive's spring or damper changed: a drive that came or went needs the joint made again
    /// (its constraint exists only with a drive); a changed one is applied in place.
    /// </summary>
    private protected void DriveChanged(bool wasOn, bool isOn)
    {
        if (wasOn != isOn) Reconfigure();
        else ApplyDrive();
    }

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
    private readonly DriveSettings _drive;
    private float _targetAngle;
    private JHinge? _hinge;

    public HingeJoint() => _drive = new DriveSettings(this, "hinge spring", "hinge damper", "maximum torque");

    /// <summary>Stiffness of the pull towards <see cref="TargetAngle"/>, newton-metres per radian. Settable at any time.</summary>
    public float Spring
    {
        get => _drive.Spring;
        set
        {
            var was = _drive.IsOn;
            if (_drive.SetSpring(value)) DriveChanged(was, _drive.IsOn);
        }
    }

    /// <summary>Damping of the hinge's turning, newton-metre-seconds per radian. Settable at any time.</summary>
    public float Damper
    {
        get => _drive.Damper;
        set
        {
            var was = _drive.IsOn;
            if (_drive.SetDamper(value)) DriveChanged(was, _drive.IsOn);
        }
    }

    /// <summary>The most torque the spring may use, newton-metres (no cap unless set).</summary>
    public float MaximumTorque
    {
        get => _drive.Maximum;
        set
        {
            if (_drive.SetMaximum(value)) ApplyDrive();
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
        _hinge = new JHinge(world, own, other, worldAnchor.ToJ(), WorldAxis(_axis).ToJ(), limit, _drive.IsOn ? JointDrive.Servo : JointDrive.None);
    }

    private protected override void ApplyDrive()
    {
        var servo = _hinge?.Servo;
        if (servo is null || !Created) return;
        if (!_drive.Solve(out var softness, out var bias))
        {
            servo.MaximumTorque = 0f;
            return;
        }
        servo.Softness = softness;
        servo.Bias = bias;
        servo.MaximumTorque = _drive.Maximum;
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
    private readonly DriveSettings _linear;
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 180f;
    private float _minTwist = -180f;
    private float _maxTwist = 180f;
    private readonly DriveSettings _turning;
    private LinearServo? _servo;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private AngularServo? _angular;

    public ConfigurableJoint()
    {
        _linear = new DriveSettings(this, "spring", "damper", "maximum force");
        _turning = new DriveSettings(this, "angular spring", "angular damper", "maximum torque");
    }

    /// <summary>Stiffness of the pull back to the joint's first orientation, newton-metres per radian.</summary>
    public float AngularSpring
    {
        get => _turning.Spring;
        set
        {
            var was = _turning.IsOn;
            if (_turning.SetSpring(value)) DriveChanged(was, _turning.IsOn);
        }
    }

    /// <summary>Damping of the relative turning, newton-metre-seconds per radian.</summary>
    public float AngularDamper
    {
        get => _turning.Damper;
        set
        {
            var was = _turning.IsOn;
            if (_turning.SetDamper(value)) DriveChanged(was, _turning.IsOn);
        }
    }

    /// <summary>The most torque the angular pull may use, newton-metres (no cap unless set).</summary>
    public float MaximumTorque
    {
        get => _turning.Maximum;
        set
        {
            if (_turning.SetMaximum(value)) ApplyDrive();
        }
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

    // The linear servo is always made (switched off without a drive): its settings apply in place.
    public float Spring
    {
        get => _linear.Spring;
        set
        {
            if (_linear.SetSpring(value)) ApplyDrive();
        }
    }

    public float Damper
    {
        get => _linear.Damper;
        set
        {
            if (_linear.SetDamper(value)) ApplyDrive();
        }
    }

    /// <summary>The most force the drive may use, in newtons (no cap unless set).</summary>
    public float MaximumForce
    {
        get => _linear.Maximum;
        set
        {
            if (_linear.SetMaximum(value)) ApplyDrive();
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
        if (_turning.IsOn)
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

    private protected override void ApplyDrive()
    {
        if (_servo is null || !Created) return;
        if (_angular is not null)
        {
            if (_turning.Solve(out var turnSoftness, out var turnBias))
            {
                _angular.Softness = turnSoftness;
                _angular.Bias = turnBias;
                _angular.MaximumTorque = _turning.Maximum;
            }
            else _angular.MaximumTorque = 0f;
        }
        _servo.IsEnabled = _linear.Solve(out var softness, out var bias);
        if (!_servo.IsEnabled) return;
        _servo.Softness = softness;
        _servo.Bias = bias;
        _servo.MaximumForce = _linear.Maximum;
    }
}

/// <summary>
/// The settings every joint drive shares, checked in one place: a spring with a damper, capped at
/// a most force or torque. A bad value is refused with a log line naming the setting, and the old
/// value kept. Spring k and damper c over one physics step h solve as softness 1/(c + h·k) and
/// bias h·k/(c + h·k).
/// </summary>
internal sealed class DriveSettings(Joint owner, string springName, string damperName, string maximumName)
{
    public float Spring { get; private set; }
    public float Damper { get; private set; }
    public float Maximum { get; private set; } = float.PositiveInfinity;

    /// <summary>The drive pulls at all (a spring or a damper is set).</summary>
    public bool IsOn => Spring > 0f || Damper > 0f;

    public bool SetSpring(float value)
    {
        if (!PhysicsErrors.CheckSize(owner, value, springName, Spring)) return false;
        Spring = value;
        return true;
    }

    public bool SetDamper(float value)
    {
        if (!PhysicsErrors.CheckSize(owner, value, damperName, Damper)) return false;
        Damper = value;
        return true;
    }

    public bool SetMaximum(float value)
    {
        if (float.IsNaN(value) || value < 0f)
        {
            PhysicsErrors.Refuse(owner, $"{maximumName} must be zero or more, got {value}; kept {Maximum}");
            return false;
        }
        Maximum = value;
        return true;
    }

    /// <summary>The solver settings for one physics step; false when the drive holds nothing (no spring or damper, or no force allowed).</summary>
    public bool Solve(out float softness, out float bias)
    {
        var h = GameTime.FixedStep;
        var denominator = Damper + h * Spring;
        if (denominator <= 0f || Maximum <= 0f)
        {
            softness = bias = 0f;
            return false;
        }
        softness = 1f / denominator;
        bias = h * Spring / denominator;
        return true;
    }
}
