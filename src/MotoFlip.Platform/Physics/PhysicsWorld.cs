using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;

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
public sealed partial class PhysicsWorld : SceneSystem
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
}
