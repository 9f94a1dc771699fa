using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoFlip.Platform.Physics;

/// <summary>
/// The physics world of one scene, over a Jitter2 world stepped single-threaded in its
/// deterministic solve mode (the same inputs give the same poses, bit for bit, in any process).
///
/// Bodies, colliders and joints report when they come and go; the world applies those changes at
/// one safe point (before each step, before a ray cast, or when a body is asked about its state),
/// so a whole hierarchy switched on or off costs one rebuild, in hierarchy order.
/// Each physics step, after every component's physics-step hook:
/// <list type="number">
/// <item>pending changes are applied; static colliders whose transform moved follow it;</item>
/// <item>dynamic bodies moved by hand are teleported, forces asked for since the last step are
///   applied as velocity changes, kinematic bodies get the velocity that takes them to their
///   target;</item>
/// <item>Jitter steps (a step that throws, or leaves a body with a non-finite pose, is contained:
///   the bodies go back to their last poses and the log says so);</item>
/// <item>angular speeds are capped, poses are written to the transforms, parents before children;</item>
/// <item>trigger overlaps are compared with the last step's, and the collision and trigger events
///   of the step (and of anything that left the world since) are delivered, ends and exits
///   first, then by the two colliders' creation order.</item>
/// </list>
/// Nothing here runs on another thread, and no game hook runs inside a Jitter step.
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    internal World J = null!;
    private ContactFilter _filter = null!;
    private bool _unloaded;
    private bool _syncing;
    private bool _stepping;
    private bool _depthDirty;

    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _statics = [];
    // The statics' transforms and the versions last seen, side by side: the moved-check runs
    // every step over every static collider and should touch little memory.
    private readonly List<Transform> _staticTransforms = [];
    private readonly List<int> _staticVersions = [];
    private List<Component> _pending = [];
    private List<Component> _work = [];
    private readonly List<Joint> _jointWork = [];
    private readonly List<Joint> _waiting = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Collider> _colliderTemp = [];
    private readonly List<RigidBodyShape> _shapeTemp = [];
    private readonly List<Arbiter> _arbiterTemp = [];
    private readonly List<long> _keyTemp = [];

    private readonly uint[] _layerMatrix = new uint[PhysicsLayers.Count];
    private readonly HashSet<long> _ignoredColliders = [];
    private readonly Dictionary<long, int> _jointedBodies = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly ContactBook _book;

    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private int _rayMask;
    private bool _rayTriggers;

    public PhysicsWorld() => _book = new ContactBook(this);

    /// <summary>The physics world of a scene (made on first use); null once the scene is unloaded.</summary>
    public static PhysicsWorld? Of(Scene scene) => scene.IsUnloaded ? null : scene.GetOrAddSystem<PhysicsWorld>();

    protected internal override void OnAttached()
    {
        J = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Static colliders sleep, and so may bodies that ask to (Rigidbody.CanSleep); the
            // others are kept awake. An awake static costs a bounding-box update and a check
            // of its contact group every step, which with a few hundred static pieces was a third of the step.
            AllowDeactivation = true,
        };
        _filter = new ContactFilter(this);
        J.BroadPhaseFilter = _filter;
        J.NarrowPhaseFilter = _filter;
        Array.Fill(_layerMatrix, uint.MaxValue);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    protected internal override void Unload()
    {
        _unloaded = true;
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Attached) Forgotten(c);
            rb.Attached.Clear();
            rb.Body = null;
        }
        foreach (var c in _statics) Forgotten(c);
        _bodies.Clear();
        _statics.Clear();
        _staticTransforms.Clear();
        _staticVersions.Clear();
        _pending.Clear();
        _book.Clear();
        J.Dispose();

        static void Forgotten(Collider c)
        {
            c.State = ColliderState.OutOfWorld;
            c.Owner = null;
            c.StaticBody = null;
            c.Shapes.Clear();
        }
    }

    internal Game Game => Scene.Game;

    /// <summary>For the benchmark: bytes allocated inside Jitter's own step, to tell them from the layer's.</summary>
    internal bool CountJitterAllocations;
    internal long JitterAllocatedBytes;
    /// <summary>For the benchmark: Jitter's stage timings summed over every step, in milliseconds (null: not kept).</summary>
    internal double[]? StageTotals;
    /// <summary>For the benchmark, with <see cref="StageTotals"/>: stopwatch ticks spent in whole steps, layer included.</summary>
    internal long StepTicks;
    internal int BodyCount => _bodies.Count;
    internal int StaticCount => _statics.Count;
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    // ---- settings ------------------------------------------------------------------------------

    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                RefuseSetting($"Gravity must be finite, got {value}");
                return;
            }
            J.Gravity = value.ToJ();
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (!ValidLayer(layerA) || !ValidLayer(layerB)) return;
        if (ignore)
        {
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
            DropFilteredContacts();
        }
        else
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        ValidLayer(layerA) && ValidLayer(layerB) && (_layerMatrix[layerA] & (1u << layerB)) == 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        var key = PhysicsMath.PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (_ignoredColliders.Add(key)) DropFilteredContacts();
        }
        else _ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a is not null && b is not null && _ignoredColliders.Contains(PhysicsMath.PairKey(a.Id, b.Id));

    private bool ValidLayer(int layer)
    {
        if (layer is >= 0 and < PhysicsLayers.Count) return true;
        RefuseSetting($"layer {layer} is outside 0 to {PhysicsLayers.Count - 1}");
        return false;
    }

    private void RefuseSetting(string what)
    {
        var message = $"Physics of scene '{Scene.Name}': {what}.";
        if (Game.Strict) throw new ArgumentException(message);
        Game.Log.Error(message);
    }

    // ---- ray casts -----------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Colliders the ray starts inside are not hit; triggers only
    /// when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (!PhysicsMath.IsFinite(origin) || !float.IsFinite(length) || length < 1e-9f || float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        Sync();
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        var dir = direction / length;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : J.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape owned) return false;
        var n = normal.ToV();
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n,
            Distance = lambda,
            Collider = owned.Collider,
        };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IOwnedShape s
        && (_rayMask & (1 << s.Collider.LayerIndex)) != 0
        && (_rayTriggers || !s.Collider.IsTrigger);

    // A zero normal means the ray starts inside the shape: such a shape does not stop the ray.
    private static bool RayPost(DynamicTree.RayCastResult result) =>
        result.Normal.X != 0f || result.Normal.Y != 0f || result.Normal.Z != 0f;

    // ---- membership ----------------------------------------------------------------------------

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
        if (rb.Body is null || rb.ShapesDirty || _unloaded) return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>Applies every pending change. Cheap when there is none.</summary>
    internal void Sync()
    {
        if ((_pending.Count == 0 && _dirtyBodies.Count == 0) || _syncing || _stepping || _unloaded) return;
        _syncing = true;
        try
        {
            var rounds = 0;
            while (_pending.Count > 0)
            {
                if (++rounds > 64)
                {
                    Game.Log.Error($"Physics of scene '{Scene.Name}': changes kept causing changes; {_pending.Count} left for the next step.");
                    break;
                }
                (_pending, _work) = (_work, _pending);
                foreach (var c in _work)
                {
                    if (c is Rigidbody rb) rb.Pending = false;
                    else if (c is Collider col) col.Pending = false;
                }
                foreach (var c in _work)
                    if (c is Rigidbody rb) SyncBody(rb);
                foreach (var c in _work)
                    if (c is Collider col) SyncCollider(col);
                foreach (var c in _work)
                    if (c is Joint j) _jointWork.Add(j);
                _work.Clear();
            }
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
        rb.ShapesDirty = false;
        MarkBodyDirty(rb);
        MarkColliders(rb.GameObject);
        foreach (var j in _waiting) MarkPending(j);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var b = rb.Body!;
        for (var i = rb.Joints.Count - 1; i >= 0; i--)
        {
            var j = rb.Joints[i];
            RemoveJoint(j);
            MarkPending(j);
        }
        if (!rb.IsKinematic) rb.SaveVelocities(b.Velocity.ToV(), b.AngularVelocity.ToV());
        _colliderTemp.Clear();
        _colliderTemp.AddRange(rb.Attached);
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

    private void MarkColliders(GameObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Live) MarkPending(c);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) MarkColliders(t.GetChild(i).GameObject);
    }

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
            c.State = ColliderState.Attached;
            c.Owner = owner;
            c.LayerIndex = LayerOf(c);
            owner.Attached.Add(c);
            MarkBodyDirty(owner);
        }
    }

    private void Detach(Collider c, bool bodyGoing)
    {
        _book.Leaving(c);
        UnregisterShapes(c);
        if (c.State == ColliderState.Static)
        {
            J.Remove(c.StaticBody!);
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
        _staticVersions.Add(t.Version);
    }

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
        var inverse = Quaternion.Conjugate(rotation);

        var com = rb.CenterOfMassSet ? rb.CenterOfMassSetting : Vector3.Zero;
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
            if (c.IsTrigger) continue;
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
        }
        if (_shapeTemp.Count > 0) b.AddShapes(_shapeTemp, MassInertiaUpdateMode.Preserve);
        _shapeTemp.Clear();
        b.Friction = friction;
        b.Restitution = bounce;

        UnitInertia(rb, out rb.UnitInertia, out rb.UnitMass);
        ApplyMass(rb);

        b.Position = (position + Vector3.Transform(com, rotation)).ToJ();
        b.Orientation = rotation.ToJ();
        rb.PrevPosition = rb.CurPosition = position;
        rb.PrevRotation = rb.CurRotation = rotation;
        rb.SyncedVersion = t.Version;
        rb.BuiltScale = PhysicsMath.Abs(t.LossyScale);
    }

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
        volume = 1f;
    }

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
        if ((allowed & MotionAxes.LinearX) == 0) change.X = 0;
        if ((allowed & MotionAxes.LinearY) == 0) change.Y = 0;
        if ((allowed & MotionAxes.LinearZ) == 0) change.Z = 0;
        b.Data.DeltaVelocity = change.ToJ();
    }

    private void RegisterShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
    }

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

    private void InsertByDepth(Rigidbody rb)
    {
        var i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > rb.Depth) i--;
        _bodies.Insert(i, rb);
    }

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

    private int LayerOf(Collider c)
    {
        var layer = c.GameObject.Layer;
        if (layer is >= 0 and < PhysicsLayers.Count) return layer;
        PhysicsErrors.Report(c, ref c.ErrorReported, $"layer {layer} is outside 0 to {PhysicsLayers.Count - 1}; it collides as Default");
        return PhysicsLayers.Default;
    }

    // ---- joints --------------------------------------------------------------------------------

    private void SyncJoint(Joint j)
    {
        j.Pending = false;
        if (!j.Live || j.IsBroken || j.World != this)
        {
            RemoveJoint(j);
            _waiting.Remove(j);
            return;
        }
        var own = j.GameObject.GetComponent<Rigidbody>();
        var other = j.ConnectedBody;
        if (own is null || own == other)
        {
            RemoveJoint(j);
            PhysicsErrors.Report(j, ref j.ErrorReported, own is null
                ? "it needs a Rigidbody on its own object; it holds nothing"
                : "it connects its body to itself; it holds nothing");
            Wait(j);
            return;
        }
        var ready = own.Body is not null && own.World == this
            && (other is null || (other.Body is not null && other.World == this));
        if (j.Created && (!ready || j.NeedsRecreate || j.BodyA != own || j.BodyB != other)) RemoveJoint(j);
        j.NeedsRecreate = false;
        if (!ready)
        {
            Wait(j);
            return;
        }
        if (!j.Created) CreateJoint(j, own, other);
    }

    private void Wait(Joint j)
    {
        if (!_waiting.Contains(j)) _waiting.Add(j);
    }

    private void CreateJoint(Joint j, Rigidbody own, Rigidbody? other)
    {
        var anchor = j.Transform.TransformPoint(j.Anchor);
        try
        {
            j.CreateConstraints(J, own.Body!, other?.Body ?? J.NullBody, anchor);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            j.RemoveConstraints(J);
            PhysicsErrors.Report(j, ref j.ErrorReported, $"Jitter refused it ({ex.Message}); it holds nothing");
            Wait(j);
            return;
        }
        j.Created = true;
        j.BodyA = own;
        j.BodyB = other;
        own.Joints.Add(j);
        other?.Joints.Add(j);
        _waiting.Remove(j);
        j.AfterCreate();
        if (!j.EnableCollision && other is not null)
        {
            var key = PhysicsMath.PairKey(own.Id, other.Id);
            _jointedBodies[key] = _jointedBodies.GetValueOrDefault(key) + 1;
            j.CollisionKey = key;
            DropFilteredContacts();
        }
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Created) return;
        if (!_unloaded) j.RemoveConstraints(J);
        j.Created = false;
        j.BodyA?.Joints.Remove(j);
        j.BodyB?.Joints.Remove(j);
        j.BodyA = j.BodyB = null;
        if (j.CollisionKey != 0)
        {
            var left = _jointedBodies.GetValueOrDefault(j.CollisionKey) - 1;
            if (left > 0) _jointedBodies[j.CollisionKey] = left;
            else _jointedBodies.Remove(j.CollisionKey);
            j.CollisionKey = 0;
        }
    }

    // ---- filters -------------------------------------------------------------------------------

    /// <summary>Whether two colliders' shapes may touch: layers, ignored pairs, bodies held by a joint.</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        var oa = a.Owner;
        var ob = b.Owner;
        if (oa is not null && oa == ob) return false;
        if ((_layerMatrix[a.LayerIndex] & (1u << b.LayerIndex)) == 0) return false;
        if (_ignoredColliders.Count != 0 && _ignoredColliders.Contains(PhysicsMath.PairKey(a.Id, b.Id))) return false;
        if (_jointedBodies.Count != 0 && oa is not null && ob is not null && _jointedBodies.ContainsKey(PhysicsMath.PairKey(oa.Id, ob.Id)))
            return false;
        return true;
    }

    /// <summary>Touching pairs that may no longer touch lose their contacts now, with an end event.</summary>
    private void DropFilteredContacts() => _book.DropWhere(this, onlyOf: null, onlyFiltered: true);

    internal void LayerChanged(Collider c)
    {
        if (c.State == ColliderState.OutOfWorld) return;
        c.LayerIndex = LayerOf(c);
        _book.DropWhere(this, onlyOf: c, onlyFiltered: true);
    }

    internal void TriggerFlagChanged(Collider c)
    {
        if (c.State == ColliderState.OutOfWorld) return;
        // A collider turned trigger stops pushing at once; one turned solid starts at the next step.
        if (c.IsTrigger) _book.DropWhere(this, onlyOf: c, onlyFiltered: false);
        if (c.Owner is not null) MarkBodyDirty(c.Owner);
    }

    internal void MaterialChanged(Collider c)
    {
        var jb = c.JitterBody;
        if (jb is null) return;
        if (c.State == ColliderState.Static)
        {
            jb.Friction = c.Friction;
            jb.Restitution = c.Bounciness;
        }
        else if (c.Owner is not null) MarkBodyDirty(c.Owner);
        // Contacts already made keep Jitter's combined values; give them the new ones.
        foreach (var arbiter in jb.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            var a = OwnerOf(data.Key.Key1);
            var b = OwnerOf(data.Key.Key2);
            if (a is null || b is null || (a != c && b != c)) continue;
            data.Friction = MathF.Max(a.Friction, b.Friction);
            data.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
        }
    }

    /// <summary>Every Jitter contact between two colliders (there may be several for a mesh) goes now.</summary>
    internal void RemoveArbiters(Collider lo, Collider hi)
    {
        var jb = lo.JitterBody;
        if (jb is null) return;
        _arbiterTemp.Clear();
        foreach (var arbiter in jb.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            var a = OwnerOf(data.Key.Key1);
            var b = OwnerOf(data.Key.Key2);
            if ((a == lo && b == hi) || (a == hi && b == lo)) _arbiterTemp.Add(arbiter);
        }
        foreach (var arbiter in _arbiterTemp) J.Remove(arbiter);
        _arbiterTemp.Clear();
    }

    /// <summary>A destroyed collider leaves no ignored pairs behind.</summary>
    internal void Forget(Collider c)
    {
        if (_ignoredColliders.Count == 0) return;
        _keyTemp.Clear();
        foreach (var key in _ignoredColliders)
            if ((int)(key >> 32) == c.Id || (int)key == c.Id) _keyTemp.Add(key);
        foreach (var key in _keyTemp) _ignoredColliders.Remove(key);
        _keyTemp.Clear();
    }

    private void Subscribe(JBody b)
    {
        // Jitter raises contact events on both bodies; the first body's handler speaks for the pair.
        b.BeginCollide += a =>
        {
            if (a.Body1 == b) _book.Began(a);
        };
        b.EndCollide += a =>
        {
            if (a.Body1 == b) _book.Ended(a);
        };
    }

    // ---- the step ------------------------------------------------------------------------------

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
            if (!kinematic || rb.HasMovePosition || rb.HasMoveRotation)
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
