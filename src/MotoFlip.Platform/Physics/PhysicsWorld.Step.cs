using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoFlip.Platform.Physics;

// The step: forces in, Jitter steps, poses and events out, contained when it fails.
public sealed partial class PhysicsWorld
{
    protected internal override void FixedStep(float dt)
    {
        if (_unloaded) return;
        if (StageTotals is null) Step(dt);
        else
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Step(dt);
            StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    private void Step(float dt)
    {
        Sync();
        if (_bodies.Count > 0)
        {
            BeforeStep(dt);
            _stepping = true;
            try
            {
                if (CountJitterAllocations)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    J.Step(dt, false);
                    JitterAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                else J.Step(dt, false);
                if (StageTotals is { } totals)
                {
                    var timings = J.DebugTimings;
                    for (var k = 0; k < totals.Length && k < timings.Length; k++) totals[k] += timings[k];
                }
            }
            catch (Exception ex)
            {
                Game.Log.Error($"Physics step of scene '{Scene.Name}' failed ({ex.GetType().Name}: {ex.Message}); every body was put back to its last pose.");
                foreach (var rb in _bodies) Restore(rb);
            }
            finally
            {
                _stepping = false;
            }
            AfterStep();
        }
        _book.AfterStep();
        _book.Deliver();
    }

    private void BeforeStep(float dt)
    {
        var versions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_staticVersions);
        for (var i = 0; i < versions.Length; i++)
        {
            var version = _staticTransforms[i].Version;
            if (version == versions[i]) continue;
            versions[i] = version;
            MoveStatic(_statics[i]);
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            if (rb.IsKinematic)
            {
                Follow(rb, b, dt);
                continue;
            }
            if (rb.Transform.Version != rb.SyncedVersion) Teleport(rb);
            if (rb.HasPending)
            {
                rb.HasPending = false;
                AddVelocities(b, rb.PendingLinear, rb.PendingAngular);
                rb.PendingLinear = rb.PendingAngular = Vector3.Zero;
            }
        }
        if (_depthDirty) SortByDepth();
        if (_dirtyBodies.Count > 0)
        {
            for (var i = 0; i < _dirtyBodies.Count; i++) Rebuild(_dirtyBodies[i]);
            _dirtyBodies.Clear();
        }
    }

    private void MoveStatic(Collider c)
    {
        var t = c.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsRotation(rotation))
        {
            PhysicsErrors.Report(c, ref c.ErrorReported, $"its transform is not finite ({position}, {rotation}); it stays where it was");
            return;
        }
        if (PhysicsMath.Abs(t.LossyScale) != c.BuiltScale)
        {
            RebuildStatic(c);
            return;
        }
        var b = c.StaticBody!;
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
    }

    /// <summary>
    /// The forces of a step, as velocity changes. An awake body's velocities are written in place:
    /// Jitter's velocity setters also refresh the body's broad-phase box, a tree update per call,
    /// which the step does for every awake body anyway (a body pushed every step paid it a few
    /// times a step). The axes the body is held on are cleared, as the setters would.
    /// </summary>
    private static void AddVelocities(JBody b, Vector3 linear, Vector3 angular)
    {
        if (!b.IsActive)
        {
            // Asleep: the push wakes it (its contact group wakes at the start of the step).
            b.SetActivationState(true);
            if (linear != Vector3.Zero) b.Velocity = (b.Velocity.ToV() + linear).ToJ();
            if (angular != Vector3.Zero) b.AngularVelocity = (b.AngularVelocity.ToV() + angular).ToJ();
            return;
        }
        var allowed = b.AllowedMotion;
        ref var data = ref b.Data;
        if (linear != Vector3.Zero)
            data.Velocity = Held(data.Velocity.ToV() + linear, allowed, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
        if (angular != Vector3.Zero)
            data.AngularVelocity = Held(data.AngularVelocity.ToV() + angular, allowed, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ);
    }

    /// <summary>A velocity with the components along held axes cleared.</summary>
    private static JVector Held(Vector3 v, MotionAxes allowed, MotionAxes x, MotionAxes y, MotionAxes z) => new(
        (allowed & x) == 0 ? 0f : v.X,
        (allowed & y) == 0 ? 0f : v.Y,
        (allowed & z) == 0 ? 0f : v.Z);

    /// <summary>The game moved a dynamic body's transform: the body jumps there.</summary>
    private void Teleport(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = rb.Body!;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsRotation(rotation))
        {
            PhysicsErrors.Report(rb, ref rb.BadStepReported, $"its transform was set to a non-finite pose ({position}, {rotation}); put back");
            t.SetPositionAndRotation(rb.CurPosition, rb.CurRotation);
            rb.SyncedVersion = t.Version;
            return;
        }
        b.Position = (position + Vector3.Transform(rb.Com, rotation)).ToJ();
        b.Orientation = rotation.ToJ();
        rb.PrevPosition = rb.CurPosition = position;
        rb.PrevRotation = rb.CurRotation = rotation;
        rb.SyncedVersion = t.Version;
        var depth = DepthOf(t);
        if (depth != rb.Depth)
        {
            rb.Depth = depth;
            _depthDirty = true;
        }
        if (PhysicsMath.Abs(t.LossyScale) != rb.BuiltScale) MarkBodyDirty(rb);
    }

    /// <summary>Teleport on request (position or rotation set through the body).</summary>
    internal void TeleportToTransform(Rigidbody rb)
    {
        if (rb.Body is null) return;
        if (rb.IsKinematic)
        {
            var t = rb.Transform;
            rb.Body.Position = (t.Position + Vector3.Transform(rb.Com, t.Rotation)).ToJ();
            rb.Body.Orientation = t.Rotation.ToJ();
            rb.PrevPosition = rb.CurPosition = t.Position;
            rb.PrevRotation = rb.CurRotation = t.Rotation;
            rb.SyncedVersion = t.Version;
            return;
        }
        Teleport(rb);
    }

    /// <summary>A kinematic body gets the velocity that takes it to its target by the end of the step.</summary>
    private static void Follow(Rigidbody rb, JBody b, float dt)
    {
        var t = rb.Transform;
        Vector3 position;
        Quaternion rotation;
        rb.FollowedTransform = false;
        if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            position = rb.HasMovePosition ? rb.MoveTargetPosition : rb.CurPosition;
            rotation = rb.HasMoveRotation ? rb.MoveTargetRotation : rb.CurRotation;
        }
        else if (t.Version != rb.SyncedVersion)
        {
            rb.SyncedVersion = t.Version;
            position = t.Position;
            rotation = t.Rotation;
            if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsRotation(rotation)) return;
            rb.FollowedTransform = true;
        }
        else
        {
            if (b.Velocity != JVector.Zero) b.Velocity = JVector.Zero;
            if (b.AngularVelocity != JVector.Zero) b.AngularVelocity = JVector.Zero;
            return;
        }
        var target = position + Vector3.Transform(rb.Com, rotation);
        b.Velocity = ((target - b.Position.ToV()) / dt).ToJ();
        b.AngularVelocity = PhysicsMath.AngularVelocityBetween(b.Orientation.ToQ(), rotation, dt).ToJ();
    }

    private void AfterStep()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            ref var data = ref b.Data;
            if (!PhysicsMath.IsFinite(data.Position) || !PhysicsMath.IsFinite(data.Orientation)
                || !PhysicsMath.IsFinite(data.Velocity) || !PhysicsMath.IsFinite(data.AngularVelocity))
            {
                PhysicsErrors.Report(rb, ref rb.BadStepReported, "the physics step left it with a non-finite pose or velocity; it was put back to its last pose and stopped");
                Restore(rb);
                rb.MovedByPhysics = false;
                continue;
            }
            var kinematic = rb.IsKinematic;
            if (!kinematic)
            {
                var w = data.AngularVelocity;
                var max = rb.MaxAngularVelocity;
                var l2 = w.LengthSquared();
                // In place, as with pushes (a sleeping body has no speed to clamp).
                if (l2 > max * max) data.AngularVelocity = JVector.Multiply(w, max / MathF.Sqrt(l2));
            }
            var rotation = data.Orientation.ToQ();
            var position = data.Position.ToV() - Vector3.Transform(rb.Com, rotation);
            rb.PrevPosition = rb.CurPosition;
            rb.PrevRotation = rb.CurRotation;
            rb.CurPosition = position;
            rb.CurRotation = rotation;
            // A kinematic body moved by writing its transform is drawn between its step poses too,
            // like one moved through the body: moving track driven in the physics step (a lift, a
            // scripted ride) would otherwise stand still on screen between steps at a high frame rate.
            // One written every frame is drawn where it was written (its transform changes again first).
            if (!kinematic || rb.HasMovePosition || rb.HasMoveRotation || rb.FollowedTransform)
            {
                rb.Transform.SetPositionAndRotation(position, rotation);
                rb.MovedByPhysics = true;
            }
            else rb.MovedByPhysics = false;
            rb.HasMovePosition = rb.HasMoveRotation = false;
        }
        // Versions are read only now: writing a parent moves its children's transforms too.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.MovedByPhysics) rb.SyncedVersion = rb.Transform.Version;
        }
    }

    /// <summary>Puts a body back to its last good pose, at rest.</summary>
    private static void Restore(Rigidbody rb)
    {
        var b = rb.Body;
        if (b is null) return;
        b.Position = (rb.CurPosition + Vector3.Transform(rb.Com, rb.CurRotation)).ToJ();
        b.Orientation = rb.CurRotation.ToJ();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.PrevPosition = rb.CurPosition;
        rb.PrevRotation = rb.CurRotation;
    }

    protected internal override void BeforeDraw(float alpha)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.Transform;
            if (!rb.Interpolate || !rb.MovedByPhysics || t.Version != rb.SyncedVersion)
            {
                if (t.HasRenderPose) t.ClearRenderPose();
                continue;
            }
            t.SetRenderPose(
                Vector3.Lerp(rb.PrevPosition, rb.CurPosition, alpha),
                Quaternion.Slerp(rb.PrevRotation, rb.CurRotation, alpha));
        }
    }

    // ---- events (kept by the contact book) -----------------------------------------------------

    internal void RecordOverlap(Collider a, Collider b) => _book.Overlap(a, b);

    internal ContactBook Book => _book;
}
