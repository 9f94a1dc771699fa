/*
 * Keeps the Jitter world in line with the scene's components. Changed and MarkPending only queue a
 * component; Sync later compares what it wants with what exists, bodies first, then colliders,
 * then joints. A collider without a body above it becomes a static body of its own, while one
 * under a body is only attached, and its shapes are made when Rebuild remakes the whole body.
 * Rebuild also sets centre of mass, inertia and friction, so anything that alters a body's shapes
 * goes through MarkBodyDirty. The shape owner table, the static lists and the depth-ordered body
 * list must be kept in step with these changes.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Physics;

// Which bodies, colliders and joints are in the world: changes are marked, then applied at one point in hierarchy order.
public sealed partial class PhysicsWorld
{
    /// <summary>A body, collider or joint came, went or changed: it is looked at before the next step.</summary>
    internal static void Changed(Component c)
    {
        var world = c switch
        {
            Rigidbody rb => rb.World,
            Collider col => col.World,
            Joint j => j.World,
            _ => null,
        };
        // A component without a world takes its scene's one; one that has a world is marked there,
        // so that world can let it go if it no longer belongs.
        if (world is null)
        {
            world = Of(c.GameObject.Scene);
            if (world is null) return;
            switch (c)
            {
                case Rigidbody rb: rb.World = world; break;
                case Collider col: col.World = world; break;
                case Joint j: j.World = world; break;
            }
        }
        world.MarkPending(c);
    }

    /// <summary>
    /// The Pending flag keeps a component from being queued twice, however many changes it gets
    /// before the next Sync. Nothing is queued once the world is unloaded.
    /// </summary>
    internal void MarkPending(Component c)
    {
        if (_unloaded) return;
        switch (c)
        {
            case Rigidbody rb:
                if (rb.Pending) return;
                rb.Pending = true;
                break;
            case Collider col:
                if (col.Pending) return;
                col.Pending = true;
                break;
            case Joint j:
                if (j.Pending) return;
                j.Pending = true;
                break;
            default:
                return;
        }
        _pending.Add(c);
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        // A body without a Jitter body needs no mark, because AddBody marks it when it makes one.
        if (rb.Body is null || rb.ShapesDirty || _unloaded) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Applies every pending change. Cheap when there is none.</summary>
    internal void Sync()
    {
        // The flags stop a nested call, from inside Sync itself or from inside a Jitter step, from
        // changing the lists and the world while they are in use.
        if ((_pending.Count == 0 && _dirtyBodies.Count == 0) || _syncing || _stepping || _unloaded) return;
        _syncing = true;
        try
        {
            var rounds = 0;
            while (_pending.Count > 0)
            {
                // Applying a change may queue others, such as a new body marking its colliders, so
                // rounds repeat until none are left. After 64 rounds the rest stays in _pending
                // for a later Sync, while rebuilds and joints below still run.
                if (++rounds > 64)
                {
                    Game.Log.Error($"Physics of scene '{Scene.Name}': changes kept causing changes; {_pending.Count} left for the next step.");
                    break;
                }
                (_pending, _work) = (_work, _pending);
                // Flags are cleared before any work, so a change made during this round queues the
                // component again for the next. Joints keep theirs until SyncJoint, which keeps
                // them from entering _jointWork twice.
                foreach (var c in _work)
                {
                    if (c is Rigidbody rb) rb.Pending = false;
                    else if (c is Collider col) col.Pending = false;
                }
                // Bodies go before colliders because FindOwner accepts only a Rigidbody that
                // already has its Jitter body.
                foreach (var c in _work)
                    if (c is Rigidbody rb) SyncBody(rb);
                foreach (var c in _work)
                    if (c is Collider col) SyncCollider(col);
                foreach (var c in _work)
                    if (c is Joint j) _jointWork.Add(j);
                _work.Clear();
            }
            // Rebuilds come before joints, so constraints are made against bodies that have their
            // final pose and mass. The index loop also tolerates the list growing while it runs.
            for (var i = 0; i < _dirtyBodies.Count; i++) Rebuild(_dirtyBodies[i]);
            _dirtyBodies.Clear();
            for (var i = 0; i < _jointWork.Count; i++) SyncJoint(_jointWork[i]);
            _jointWork.Clear();
        }
        finally
        {
            _syncing = false;
        }
    }

    /// <summary>
    /// Only the end state counts: a body switched on and off again between two syncs has no Jitter
    /// body and wants none, so nothing happens.
    /// </summary>
    private void SyncBody(Rigidbody rb)
    {
        var want = rb.Live && rb.World == this;
        if (want && rb.Body is null) AddBody(rb);
        else if (!want && rb.Body is not null) RemoveBody(rb);
    }

    /// <summary>A body that may sleep does so after a second at rest; the others never do.</summary>
    internal static TimeSpan DeactivationTimeOf(Rigidbody rb) => rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;

    private void AddBody(Rigidbody rb)
    {
        var b = J.CreateRigidBody();
        rb.Body = b;
        b.Tag = rb;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.ContinuousCollision;
        b.DeactivationTime = DeactivationTimeOf(rb);
        rb.ApplyDamping();
        var t = rb.Transform;
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        // Velocities kept by RemoveBody come back here, so a dynamic body taken out and put in
        // again carries on moving.
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.SavedVelocity.ToJ();
            b.AngularVelocity = rb.SavedAngularVelocity.ToJ();
        }
        rb.ApplyAllowedMotion();
        SeedGravity(rb);
        Subscribe(b);
        rb.Depth = DepthOf(t);
        InsertByDepth(rb);
        // MarkBodyDirty ignores a body already flagged, so the flag is reset first. The mark is
        // needed even without colliders, since Rebuild sets the mass and the stored poses.
        rb.ShapesDirty = false;
        MarkBodyDirty(rb);
        // Colliders below may have been static or held by a body higher up; marking them lets
        // FindOwner choose again. Waiting joints get another try for the same reason.
        MarkColliders(rb.GameObject);
        foreach (var j in _waiting) MarkPending(j);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var b = rb.Body!;
        // Backwards, because RemoveJoint takes the joint out of this same list. Marking it
        // afterwards makes SyncJoint park it until the body returns, or drop it if it is gone too.
        for (var i = rb.Joints.Count - 1; i >= 0; i--)
        {
            var j = rb.Joints[i];
            RemoveJoint(j);
            MarkPending(j);
        }
        if (!rb.IsKinematic) rb.SaveVelocities(b.Velocity.ToV(), b.AngularVelocity.ToV());
        _colliderTemp.Clear();
        _colliderTemp.AddRange(rb.Attached);
        // Each collider is marked so the next round can give it to a body higher up or make it
        // static. With bodyGoing set, Detach leaves the Attached list and the Jitter body to the
        // lines below.
        foreach (var c in _colliderTemp)
        {
            Detach(c, bodyGoing: true);
            MarkPending(c);
        }
        rb.Attached.Clear();
        J.Remove(b);
        rb.Body = null;
        rb.ShapesDirty = false;
        rb.HasPending = false;
        rb.PendingLinear = rb.PendingAngular = Vector3.Zero;
        _bodies.Remove(rb);
        rb.Transform.ClearRenderPose();
    }

    /// <summary>
    /// Goes through the whole subtree, past nested bodies as well. That is harmless: a collider
    /// whose nearest body is unchanged keeps its place in SyncCollider.
    /// </summary>
    private void MarkColliders(GameObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Live) MarkPending(c);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) MarkColliders(t.GetChild(i).GameObject);
    }

    /// <summary>
    /// Walks up from the collider's own object, so the nearest body wins. A Rigidbody without a
    /// Jitter body is passed over: if a wheel's body is switched off, its collider goes to the
    /// chassis body above it, or becomes static if there is none.
    /// </summary>
    private Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Body is not null && rb.World == this) return rb;
        }
        return null;
    }

    /// <summary>
    /// Moves a collider between three states: out of the world, static, or attached to an owner. If
    /// the state and owner still fit, only a requested rebuild is done; otherwise it is detached
    /// and placed anew.
    /// </summary>
    private void SyncCollider(Collider c)
    {
        var want = c.Live && c.World == this;
        var owner = want ? FindOwner(c) : null;
        if (want && owner is not null && c.StaticOnly)
        {
            PhysicsErrors.Report(c, ref c.ErrorReported, $"it is under the body '{owner.Name}', but mesh colliders can only be static; it is left out of the world");
            want = false;
        }
        if (!want)
        {
            if (c.State != ColliderState.OutOfWorld) Detach(c, bodyGoing: false);
            return;
        }
        if (c.State == ColliderState.Static && owner is null)
        {
            if (c.NeedsRebuild) RebuildStatic(c);
            return;
        }
        if (c.State == ColliderState.Attached && owner == c.Owner)
        {
            if (c.NeedsRebuild)
            {
                c.NeedsRebuild = false;
                MarkBodyDirty(owner!);
            }
            return;
        }
        if (c.State != ColliderState.OutOfWorld) Detach(c, bodyGoing: false);
        c.NeedsRebuild = false;
        if (owner is null) AttachStatic(c);
        else
        {
            // No shapes are made here: they depend on the body's centre of mass, so Rebuild makes
            // them together with those of the other colliders.
            c.State = ColliderState.Attached;
            c.Owner = owner;
            c.LayerIndex = LayerOf(c);
            owner.Attached.Add(c);
            MarkBodyDirty(owner);
        }
    }

    /// <summary>
    /// Takes a collider out of whichever state it is in. The shape list is cleared last, because
    /// unregistering and removing from the body both read it. Pass bodyGoing only when the caller
    /// removes the whole Jitter body and empties Attached itself.
    /// </summary>
    private void Detach(Collider c, bool bodyGoing)
    {
        _book.Leaving(c);
        UnregisterShapes(c);
        if (c.State == ColliderState.Static)
        {
            J.Remove(c.StaticBody!);
            // The three static lists are parallel: BeforeStep uses one index for collider,
            // transform and version, so entries leave them together.
            var index = _statics.IndexOf(c);
            _statics.RemoveAt(index);
            _staticTransforms.RemoveAt(index);
            _staticVersions.RemoveAt(index);
            c.StaticBody = null;
        }
        else if (c.State == ColliderState.Attached && !bodyGoing)
        {
            var rb = c.Owner!;
            if (rb.Body is not null)
                foreach (var s in c.Shapes) rb.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.Attached.Remove(c);
            // The body lost a shape, so its mass centre and inertia must be worked out again.
            MarkBodyDirty(rb);
        }
        c.Shapes.Clear();
        c.State = ColliderState.OutOfWorld;
        c.Owner = null;
    }

    private void AttachStatic(Collider c)
    {
        var t = c.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsRotation(rotation))
        {
            PhysicsErrors.Report(c, ref c.ErrorReported, $"its transform is not finite ({position}, {rotation}); it is left out of the world");
            return;
        }
        var scale = PhysicsMath.Abs(t.LossyScale);
        // Shapes are built at the origin with only the scale in them, and the pose goes on the
        // body. Moving the collider later is then just a new pose, while a new scale, compared
        // with BuiltScale, needs a rebuild. The scale is made positive, so -2 builds as 2.
        if (!BuildInto(c, new ShapePlacement(Vector3.Zero, Quaternion.Identity, scale))) return;
        var b = J.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Tag = c;
        b.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        b.Position = position.ToJ();
        b.Orientation = rotation.ToJ();
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
        Subscribe(b);
        c.StaticBody = b;
        c.State = ColliderState.Static;
        c.Owner = null;
        c.LayerIndex = LayerOf(c);
        c.BuiltScale = scale;
        RegisterShapes(c);
        _statics.Add(c);
        _staticTransforms.Add(t);
        // BeforeStep compares this version with the transform's to notice that the collider was
        // moved.
        _staticVersions.Add(t.Version);
    }

    /// <summary>
    /// Swaps the shapes but keeps the static body and its place in the lists. The old shapes are
    /// unregistered before the list is cleared, since their ids are read from it. If no new shape
    /// can be made, the collider leaves the world.
    /// </summary>
    private void RebuildStatic(Collider c)
    {
        c.NeedsRebuild = false;
        var b = c.StaticBody!;
        _book.Unconfirm(c);
        UnregisterShapes(c);
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        var t = c.Transform;
        var scale = PhysicsMath.Abs(t.LossyScale);
        if (!BuildInto(c, new ShapePlacement(Vector3.Zero, Quaternion.Identity, scale)))
        {
            Detach(c, bodyGoing: false);
            return;
        }
        b.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        b.Position = t.Position.ToJ();
        b.Orientation = t.Rotation.ToJ();
        c.BuiltScale = scale;
        RegisterShapes(c);
    }

    /// <summary>Builds a collider's shapes; a collider whose shape Jitter refuses is logged and left out.</summary>
    private static bool BuildInto(Collider c, in ShapePlacement place)
    {
        try
        {
            c.BuildShapes(place, c.Shapes);
            // A collider that yields no shapes without throwing also counts as not built, but
            // nothing is logged for it.
            return c.Shapes.Count > 0;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            c.Shapes.Clear();
            PhysicsErrors.Report(c, ref c.ErrorReported, $"its shape could not be made ({ex.Message}); it is left out of the world");
            return false;
        }
    }

    /// <summary>
    /// Makes a body's shapes again from its colliders: centre of mass, inertia and the friction
    /// it shows Jitter. Contacts the old shapes had carry on if the new ones still touch.
    /// </summary>
    private void Rebuild(Rigidbody rb)
    {
        rb.ShapesDirty = false;
        var b = rb.Body;
        // The body may have been removed after it was marked; RemoveBody leaves it in
        // _dirtyBodies.
        if (b is null) return;
        b.SetActivationState(true);
        foreach (var c in rb.Attached)
        {
            if (c.Shapes.Count == 0) continue;
            _book.Unconfirm(c);
            UnregisterShapes(c);
            c.Shapes.Clear();
        }
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!PhysicsMath.IsFinite(position) || !PhysicsMath.IsRotation(rotation))
        {
            PhysicsErrors.Report(rb, ref rb.BadStepReported, $"its transform is not finite ({position}, {rotation}); it stays where it was");
            position = rb.CurPosition;
            rotation = rb.CurRotation;
        }
        // For a unit rotation the conjugate is the inverse.
        var inverse = Quaternion.Conjugate(rotation);

        var com = rb.CenterOfMassSet ? rb.CenterOfMassSetting : Vector3.Zero;
        // Jitter's body origin is the centre of mass, so shapes are placed relative to it. If the
        // game set no centre, a first build around the transform measures it and a second shifts
        // the shapes by it. A lone box centred 1 ahead of the transform gives (0, 0, 1); it is
        // rebuilt at the origin and the body is put 1 ahead. Centres within about a millionth of a
        // unit skip the second build.
        BuildAttached(rb, position, inverse, com);
        if (!rb.CenterOfMassSet)
        {
            var centre = VolumeCentre(rb);
            if (centre.LengthSquared() > 1e-12f)
            {
                com = centre;
                foreach (var c in rb.Attached) c.Shapes.Clear();
                BuildAttached(rb, position, inverse, com);
            }
        }
        rb.Com = com;

        _shapeTemp.Clear();
        var friction = 0f;
        var bounce = 0f;
        foreach (var c in rb.Attached)
        {
            if (c.Shapes.Count == 0) continue;
            RegisterShapes(c);
            _shapeTemp.AddRange(c.Shapes);
            // Triggers add their shapes but no friction or bounce. Of the solid colliders the
            // highest value counts: 0.4 and 0.8 give 0.8.
            if (c.IsTrigger) continue;
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
        }
        if (_shapeTemp.Count > 0) b.AddShapes(_shapeTemp, MassInertiaUpdateMode.Preserve);
        _shapeTemp.Clear();
        b.Friction = friction;
        b.Restitution = bounce;

        // Must follow the final build, because the inertia is taken about the body origin, which
        // is the centre of mass only then.
        UnitInertia(rb, out rb.UnitInertia, out rb.UnitMass);
        ApplyMass(rb);

        b.Position = (position + Vector3.Transform(com, rotation)).ToJ();
        b.Orientation = rotation.ToJ();
        // Equal previous and current poses keep BeforeDraw from blending across the rebuild, and
        // the stored version keeps BeforeStep from taking the present transform for a teleport.
        rb.PrevPosition = rb.CurPosition = position;
        rb.PrevRotation = rb.CurRotation = rotation;
        rb.SyncedVersion = t.Version;
        rb.BuiltScale = PhysicsMath.Abs(t.LossyScale);
    }

    /// <summary>
    /// Expresses each collider's pose in the body's frame, measured from the centre of mass. With
    /// an unrotated body at x = 10, a collider at x = 12 and a centre of 1, the shape sits at x =
    /// 1. A collider that cannot be built stays attached without shapes.
    /// </summary>
    private static void BuildAttached(Rigidbody rb, Vector3 bodyPosition, Quaternion inverseRotation, Vector3 com)
    {
        foreach (var c in rb.Attached)
        {
            var ct = c.Transform;
            var place = new ShapePlacement(
                Vector3.Transform(ct.Position - bodyPosition, inverseRotation) - com,
                Quaternion.Normalize(inverseRotation * ct.Rotation),
                PhysicsMath.Abs(ct.LossyScale));
            BuildInto(c, place);
        }
    }

    /// <summary>The volume-weighted centre of the solid colliders' shapes, in the body frame they were built in.</summary>
    private static Vector3 VolumeCentre(Rigidbody rb)
    {
        var sum = Vector3.Zero;
        var volume = 0f;
        foreach (var c in rb.Attached)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out _, out var centre, out var v);
                // Written as a negation so that NaN is skipped too. Volumes 1 at x = 0 and 3 at x
                // = 4 give 12 / 4 = 3.
                if (!(v > 0f) || !float.IsFinite(v)) continue;
                sum += centre.ToV() * v;
                volume += v;
            }
        }
        return volume > 0f ? sum / volume : Vector3.Zero;
    }

    /// <summary>Inertia of the solid shapes about the body origin at unit density, and their volume.</summary>
    private static void UnitInertia(Rigidbody rb, out JSymmetricMatrix inertia, out float volume)
    {
        inertia = default;
        volume = 0f;
        foreach (var c in rb.Attached)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var i, out _, out var v);
                if (!(v > 0f) || !float.IsFinite(v)) continue;
                inertia = JSymmetricMatrix.Add(inertia, i);
                volume += v;
            }
        }
        if (volume > 0f) return;
        // No solid shape: the inertia of a unit sphere of the same mass.
        inertia = JSymmetricMatrix.CreateScale(1f, 1f, 1f);
        // With a volume of 1, ApplyMass turns this into the body's mass on each diagonal entry.
        volume = 1f;
    }

    /// <summary>
    /// An inertia set by the game wins; otherwise the unit-density one is scaled by mass over
    /// volume, so 200 over 0.5 multiplies it by 400. A result that is not finite or has no inverse
    /// is replaced by the mass on the diagonal: a set tensor of (5, 0, 5) ends up there. Needs an
    /// existing Jitter body.
    /// </summary>
    internal void ApplyMass(Rigidbody rb)
    {
        var b = rb.Body!;
        var set = rb.InertiaTensor;
        var inertia = set != Vector3.Zero
            ? JSymmetricMatrix.CreateScale(set.X, set.Y, set.Z)
            : JSymmetricMatrix.Multiply(rb.UnitInertia, rb.Mass / rb.UnitMass);
        if (!JSymmetricMatrix.Inverse(inertia, out _) || !float.IsFinite(inertia.M11 + inertia.M22 + inertia.M33))
            inertia = JSymmetricMatrix.CreateScale(rb.Mass, rb.Mass, rb.Mass);
        b.SetMassInertia(inertia, rb.Mass, false);
    }

    /// <summary>
    /// Switching starts from rest: velocities, waiting pushes and move targets are dropped. Taking
    /// over the transform's version means an earlier write to it is neither followed nor treated as
    /// a teleport. Needs an existing Jitter body.
    /// </summary>
    internal void ApplyMotionType(Rigidbody rb)
    {
        var b = rb.Body!;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.SetActivationState(true);
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.ApplyAllowedMotion();
        rb.HasPending = false;
        rb.PendingLinear = rb.PendingAngular = Vector3.Zero;
        rb.HasMovePosition = rb.HasMoveRotation = false;
        rb.SyncedVersion = rb.Transform.Version;
        SeedGravity(rb);
    }

    /// <summary>
    /// Jitter turns gravity into a velocity change at the end of a step and applies it in the next,
    /// so a body would start falling (or stop) one step late. The change waiting for the next step
    /// is set here to what this step's gravity should be, which makes switches act at once.
    /// </summary>
    internal void SeedGravity(Rigidbody rb)
    {
        var b = rb.Body;
        if (b is null || rb.IsKinematic) return;
        var change = rb.UseGravity ? J.Gravity.ToV() * GameTime.FixedStep : Vector3.Zero;
        var allowed = rb.AllowedMotion;
        // Held axes get no gravity. With gravity of -10 and a step of 0.02 the change in Y is
        // -0.2, or 0 if Y is held.
        if ((allowed & MotionAxes.LinearX) == 0) change.X = 0;
        if ((allowed & MotionAxes.LinearY) == 0) change.Y = 0;
        if ((allowed & MotionAxes.LinearZ) == 0) change.Z = 0;
        b.Data.DeltaVelocity = change.ToJ();
    }

    private void RegisterShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
    }

    /// <summary>
    /// Reads the ids from the collider's list, so it has to run before that list is cleared or
    /// refilled.
    /// </summary>
    private void UnregisterShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
    }

    internal Collider? OwnerOf(ulong shapeId) => _shapeOwners.GetValueOrDefault(shapeId);

    private static int DepthOf(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }

    /// <summary>
    /// Keeps parents before their children, with equal depths in order of arrival. AfterStep writes
    /// poses in this order; a parent written after its child would drag the child off its new pose.
    /// </summary>
    private void InsertByDepth(Rigidbody rb)
    {
        var i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > rb.Depth) i--;
        _bodies.Insert(i, rb);
    }

    /// <summary>
    /// Restores that order after Teleport found a body at a new depth: depths 0, 2, 1 become 0, 1,
    /// 2.
    /// </summary>
    private void SortByDepth()
    {
        _depthDirty = false;
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var j = i - 1;
            while (j >= 0 && _bodies[j].Depth > rb.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = rb;
        }
    }

    /// <summary>
    /// Returns a usable layer in any case: one out of range is reported and replaced by Default.
    /// </summary>
    private int LayerOf(Collider c)
    {
        var layer = c.GameObject.Layer;
        if (layer is >= 0 and < PhysicsLayers.Count) return layer;
        PhysicsErrors.Report(c, ref c.ErrorReported, $"layer {layer} is outside 0 to {PhysicsLayers.Count - 1}; it collides as Default");
        return PhysicsLayers.Default;
    }
}
