using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using MotoFlip.Platform.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoFlip.Platform.Physics;

/// <summary>
/// Which colliders touch and overlap, and the events that follow from it. Jitter reports contacts
/// per shape pair, while the game is told per collider pair, so solid contacts are counted per
/// pair of colliders (a wheel on a mesh touches several triangles). Trigger overlaps are taken
/// fresh each step from the narrow phase and compared with the previous step's. Jitter says
/// nothing when a body or shape is removed, so leaving the world ends its contacts here.
/// Events queue up during the step and anywhere between steps, and are delivered after the next
/// step, sorted so their order never depends on Jitter's internals. All collections are reused:
/// a step with no new contact allocates nothing.
/// </summary>
internal sealed class ContactBook(PhysicsWorld world)
{
    private struct Contact
    {
        public Collider Lo, Hi;
        public int Count;
        /// <summary>Its shapes were rebuilt: it ends unless the next step finds it again.</summary>
        public bool Unconfirmed;
        public Vector3 Point, NormalToHi;
    }

    private readonly record struct Pair(Collider Lo, Collider Hi);

    private readonly Dictionary<long, Contact> _contacts = [];
    private Dictionary<long, Pair> _overlaps = [];
    private Dictionary<long, Pair> _overlapsNext = [];
    private readonly List<PhysicsEvent> _events = [];
    private readonly List<long> _keys = [];
    private readonly Collision _collision = new();
    private int _unconfirmed;
    private int _sequence;

    internal int ContactCount => _contacts.Count;
    internal int OverlapCount => _overlaps.Count;

    public void Clear()
    {
        _contacts.Clear();
        _overlaps.Clear();
        _overlapsNext.Clear();
        _events.Clear();
        _unconfirmed = 0;
    }

    // ---- during the step -----------------------------------------------------------------------

    public void Began(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var a = world.OwnerOf(data.Key.Key1);
        var b = world.OwnerOf(data.Key.Key2);
        if (a is null || b is null) return;
        // Jitter combines the bodies' values; a compound body's colliders each keep their own.
        data.Friction = MathF.Max(a.Friction, b.Friction);
        data.Restitution = MathF.Max(a.Bounciness, b.Bounciness);

        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, PhysicsMath.PairKey(lo.Id, hi.Id), out var known);
        if (known)
        {
            contact.Count++;
            if (contact.Unconfirmed)
            {
                contact.Unconfirmed = false;
                _unconfirmed--;
            }
            return;
        }
        FirstPoint(ref data, arbiter.Body1, out var point, out var normal);
        // Jitter's normal pushes its second body away from its first.
        var normalToHi = hi.JitterBody == arbiter.Body2 ? normal : -normal;
        contact = new Contact { Lo = lo, Hi = hi, Count = 1, Point = point, NormalToHi = normalToHi };
        var velocity = Velocity(hi) - Velocity(lo);
        Queue(EventKind.CollisionEnter, lo, hi, point, normalToHi, velocity);
    }

    public void Ended(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var a = world.OwnerOf(data.Key.Key1);
        var b = world.OwnerOf(data.Key.Key2);
        if (a is null || b is null) return;
        var key = PhysicsMath.PairKey(a.Id, b.Id);
        ref var contact = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, key);
        if (Unsafe.IsNullRef(ref contact)) return;
        if (--contact.Count > 0) return;
        if (contact.Unconfirmed) _unconfirmed--;
        Queue(EventKind.CollisionExit, contact.Lo, contact.Hi, contact.Point, contact.NormalToHi, Vector3.Zero);
        _contacts.Remove(key);
    }

    public void Overlap(Collider a, Collider b)
    {
        var (lo, hi) = a.Id < b.Id ? (a, b) : (b, a);
        _overlapsNext.TryAdd(PhysicsMath.PairKey(lo.Id, hi.Id), new Pair(lo, hi));
    }

    private static void FirstPoint(ref ContactData data, Jitter2.Dynamics.RigidBody body1, out Vector3 point, out Vector3 normal)
    {
        var mask = data.UsageMask;
        ref var c = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0) c = ref data.Contact1;
            else if ((mask & ContactData.MaskContact2) != 0) c = ref data.Contact2;
            else if ((mask & ContactData.MaskContact3) != 0) c = ref data.Contact3;
        }
        point = body1.Position.ToV() + c.RelativePosition1.ToV();
        normal = c.Normal.ToV();
    }

    private static Vector3 Velocity(Collider c)
    {
        var b = c.JitterBody;
        return b is null || b.MotionType == MotionType.Static ? Vector3.Zero : b.Velocity.ToV();
    }

    // ---- between steps -------------------------------------------------------------------------

    /// <summary>A collider leaves the world: whatever it touched or overlapped ends, now.</summary>
    public void Leaving(Collider c)
    {
        if (_contacts.Count > 0)
        {
            _keys.Clear();
            foreach (var (key, contact) in _contacts)
                if (contact.Lo == c || contact.Hi == c) _keys.Add(key);
            foreach (var key in _keys) EndContact(key);
        }
        if (_overlaps.Count > 0)
        {
            _keys.Clear();
            foreach (var (key, pair) in _overlaps)
                if (pair.Lo == c || pair.Hi == c) _keys.Add(key);
            foreach (var key in _keys)
            {
                var pair = _overlaps[key];
                Queue(EventKind.TriggerExit, pair.Lo, pair.Hi, Vector3.Zero, Vector3.Zero, Vector3.Zero);
                _overlaps.Remove(key);
            }
        }
        _keys.Clear();
    }

    /// <summary>A collider's shapes are made again: its contacts carry on only if the next step finds them.</summary>
    public void Unconfirm(Collider c)
    {
        if (_contacts.Count == 0) return;
        _keys.Clear();
        foreach (var (key, contact) in _contacts)
            if (contact.Lo == c || contact.Hi == c) _keys.Add(key);
        foreach (var key in _keys)
        {
            ref var contact = ref CollectionsMarshal.GetValueRefOrNullRef(_contacts, key);
            contact.Count = 0;
            if (contact.Unconfirmed) continue;
            contact.Unconfirmed = true;
            _unconfirmed++;
        }
        _keys.Clear();
    }

    /// <summary>
    /// Ends the contacts that filtering now forbids (or all of <paramref name="onlyOf"/>'s when
    /// <paramref name="onlyFiltered"/> is false), removing their Jitter contacts.
    /// </summary>
    public void DropWhere(PhysicsWorld w, Collider? onlyOf, bool onlyFiltered)
    {
        if (_contacts.Count == 0) return;
        _keys.Clear();
        foreach (var (key, contact) in _contacts)
        {
            if (onlyOf is not null && contact.Lo != onlyOf && contact.Hi != onlyOf) continue;
            if (onlyFiltered && w.ShouldCollide(contact.Lo, contact.Hi)) continue;
            _keys.Add(key);
        }
        foreach (var key in _keys)
        {
            var contact = _contacts[key];
            w.RemoveArbiters(contact.Lo, contact.Hi);
            EndContact(key);
        }
        _keys.Clear();
    }

    private void EndContact(long key)
    {
        var contact = _contacts[key];
        if (contact.Unconfirmed) _unconfirmed--;
        Queue(EventKind.CollisionExit, contact.Lo, contact.Hi, contact.Point, contact.NormalToHi, Vector3.Zero);
        _contacts.Remove(key);
    }

    // ---- after the step ------------------------------------------------------------------------

    public void AfterStep()
    {
        foreach (var (key, pair) in _overlapsNext)
            if (!_overlaps.ContainsKey(key)) Queue(EventKind.TriggerEnter, pair.Lo, pair.Hi, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        foreach (var (key, pair) in _overlaps)
        {
            if (_overlapsNext.ContainsKey(key)) continue;
            // Jitter tests no pair in which nothing is awake: a sleeping body still lies where
            // it overlapped, so the overlap goes on.
            if (Dormant(pair.Lo) && Dormant(pair.Hi)) _overlapsNext.Add(key, pair);
            else Queue(EventKind.TriggerExit, pair.Lo, pair.Hi, Vector3.Zero, Vector3.Zero, Vector3.Zero);
        }
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
        _overlapsNext.Clear();

        if (_unconfirmed <= 0) return;
        _keys.Clear();
        foreach (var (key, contact) in _contacts)
            if (contact.Unconfirmed) _keys.Add(key);
        foreach (var key in _keys) EndContact(key);
        _keys.Clear();
        _unconfirmed = 0;
    }

    /// <summary>In the world on a static or sleeping body.</summary>
    private static bool Dormant(Collider c) =>
        c.State != ColliderState.OutOfWorld && c.JitterBody is { IsActive: false };

    private void Queue(EventKind kind, Collider lo, Collider hi, Vector3 point, Vector3 normalToHi, Vector3 velocityHiMinusLo)
    {
        _events.Add(new PhysicsEvent
        {
            Kind = kind,
            Lo = lo,
            Hi = hi,
            LoBody = lo.Owner,
            HiBody = hi.Owner,
            Point = point,
            NormalToHi = normalToHi,
            VelocityHiMinusLo = velocityHiMinusLo,
            Sequence = _sequence++,
        });
    }

    /// <summary>
    /// Calls the hooks: for each event, first the lower-numbered collider's side, then the other;
    /// on each side the components of the collider's object, then those of its body's object.
    /// Events queued by the hooks themselves wait for the next step.
    /// </summary>
    public void Deliver()
    {
        var count = _events.Count;
        if (count == 0) return;
        SortEvents(CollectionsMarshal.AsSpan(_events));
        try
        {
            for (var i = 0; i < count; i++)
            {
                var e = _events[i];
                DeliverSide(e.Kind, e.Lo, e.LoBody, e.Hi, e.HiBody, e.Point, -e.NormalToHi, -e.VelocityHiMinusLo);
                DeliverSide(e.Kind, e.Hi, e.HiBody, e.Lo, e.LoBody, e.Point, e.NormalToHi, e.VelocityHiMinusLo);
            }
        }
        finally
        {
            _events.RemoveRange(0, count);
            _collision.Collider = null!;
            _collision.Rigidbody = null;
        }
    }

    /// <summary>
    /// Insertion sort: a step has a handful of events, and the library sorts box the comparer
    /// and make a delegate on every call.
    /// </summary>
    private static void SortEvents(Span<PhysicsEvent> events)
    {
        var order = default(EventOrder);
        for (var i = 1; i < events.Length; i++)
        {
            var e = events[i];
            var j = i - 1;
            while (j >= 0 && order.Compare(events[j], e) > 0)
            {
                events[j + 1] = events[j];
                j--;
            }
            events[j + 1] = e;
        }
    }

    private void DeliverSide(EventKind kind, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody,
        Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var obj = self.GameObject;
        if (obj is null || obj.IsDestroyed) return;
        DeliverTo(obj, kind, other, otherBody, point, normal, relativeVelocity);
        var bodyObject = selfBody?.GameObject;
        if (bodyObject is not null && bodyObject != obj && !bodyObject.IsDestroyed)
            DeliverTo(bodyObject, kind, other, otherBody, point, normal, relativeVelocity);
    }

    private void DeliverTo(GameObject obj, EventKind kind, Collider other, Rigidbody? otherBody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Live) continue;
            var hooks = c.Hooks;
            switch (kind)
            {
                case EventKind.CollisionEnter when hooks.CollisionEnter:
                case EventKind.CollisionExit when hooks.CollisionExit:
                    _collision.Collider = other;
                    _collision.Rigidbody = otherBody;
                    _collision.Point = point;
                    _collision.Normal = normal;
                    _collision.RelativeVelocity = relativeVelocity;
                    Call(c, kind);
                    break;
                case EventKind.TriggerEnter when hooks.TriggerEnter:
                case EventKind.TriggerExit when hooks.TriggerExit:
                    _collision.Collider = other;
                    Call(c, kind);
                    break;
            }
        }
    }

    /// <summary>A hook that throws is logged with its object, like every other hook, unless the game is strict.</summary>
    private void Call(Component c, EventKind kind)
    {
        try
        {
            switch (kind)
            {
                case EventKind.CollisionEnter: c.OnCollisionEnter(_collision); break;
                case EventKind.CollisionExit: c.OnCollisionExit(_collision); break;
                case EventKind.TriggerEnter: c.OnTriggerEnter(_collision.Collider); break;
                case EventKind.TriggerExit: c.OnTriggerExit(_collision.Collider); break;
            }
        }
        catch (Exception ex) when (!world.Game.Strict)
        {
            world.Game.ReportException(c, HookName(kind), ex);
        }
    }

    private static string HookName(EventKind kind) => kind switch
    {
        EventKind.CollisionEnter => nameof(Component.OnCollisionEnter),
        EventKind.CollisionExit => nameof(Component.OnCollisionExit),
        EventKind.TriggerEnter => nameof(Component.OnTriggerEnter),
        _ => nameof(Component.OnTriggerExit),
    };
}

/// <summary>Ends and exits sort before begins and enters, so a wheel rolling from one ground box
/// onto the next within one step stays on the ground.</summary>
internal enum EventKind : byte { CollisionExit, TriggerExit, CollisionEnter, TriggerEnter }

internal struct PhysicsEvent
{
    public EventKind Kind;
    public Collider Lo, Hi;
    public Rigidbody? LoBody, HiBody;
    public Vector3 Point, NormalToHi, VelocityHiMinusLo;
    public int Sequence;
}

internal readonly struct EventOrder
{
    public int Compare(in PhysicsEvent x, in PhysicsEvent y)
    {
        // Enum.CompareTo boxes both sides: compare the underlying values.
        var c = ((byte)x.Kind).CompareTo((byte)y.Kind);
        if (c != 0) return c;
        c = x.Lo.Id.CompareTo(y.Lo.Id);
        if (c != 0) return c;
        c = x.Hi.Id.CompareTo(y.Hi.Id);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    }
}

/// <summary>
/// Jitter's two filter points. Broad phase: layers, ignored collider pairs and jointed bodies,
/// asked every step for every pair whose boxes overlap, so a change applies at once. Narrow
/// phase: a trigger never makes a contact, it only notes the overlap; triangle meshes keep
/// Jitter's own edge filter so wheels do not catch on the seams; a sphere's contact point is put
/// back under its centre along the contact normal.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly TriangleEdgeCollisionFilter _edges = new();

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
        return world.ShouldCollide(a.Collider, b.Collider);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IOwnedShape a && shapeB is IOwnedShape b && (a.Collider.IsTrigger || b.Collider.IsTrigger))
        {
            world.RecordOverlap(a.Collider, b.Collider);
            return false;
        }
        if ((shapeA is TriangleShape || shapeB is TriangleShape) && !_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            return false;
        var blocked = Blocked(shapeA.RigidBody) & Blocked(shapeB.RigidBody);
        if (blocked != 0) KeepInPlane(blocked, ref normal);
        // A contact found at a seam (or turned by the edge filter) can sit off the line from a
        // sphere's centre along the normal. On a spinning wheel that lever arm turns spin into a
        // push along the normal: at 35 rad/s every seam of the ground kicked a wheel up by over
        // 1.5 m/s. On a sphere the true contact is always where the normal meets its surface.
        if (SphereCentre(shapeA, out var ca, out var ra)) pointA = ca + normal * ra;
        if (SphereCentre(shapeB, out var cb, out var rb)) pointB = cb - normal * rb;
        // The two points meet along the blocked axes too, or the pair reads as slid apart and
        // the contact is dropped as soon as it is made.
        if (blocked != 0) MeetAlong(blocked, ref pointA, ref pointB);
        return true;
    }

    /// <summary>
    /// A pair that cannot move along a world axis (a wheel held in the x–y plane on the ground: no
    /// travel along z, no turn about x or y) has no use for that axis in its normal, yet collision
    /// finds normals a few 1e-9 off it. Friction then takes a tangent almost along the blocked
    /// axis, where the pair gives no resistance: its solver mass is the inverse of almost nothing,
    /// and when the tangent's part off the axis shrinks into the 1e-20s (a slow, heavily damped
    /// roll) it overflows to infinity and the step turns the wheel's velocity into NaN. Along a
    /// blocked axis the normal is made exactly zero, so the tangents are exactly in the plane or
    /// exactly along the axis (which the solver leaves alone).
    /// </summary>
    private static void KeepInPlane(MotionAxes blocked, ref JVector normal)
    {
        var n = new JVector(
            (blocked & MotionAxes.LinearX) != 0 ? 0f : normal.X,
            (blocked & MotionAxes.LinearY) != 0 ? 0f : normal.Y,
            (blocked & MotionAxes.LinearZ) != 0 ? 0f : normal.Z);
        var length = n.Length();
        // A normal wholly along blocked axes pushes nothing either way; it is left as found.
        if (length > 1e-6f) normal = n * (1f / length);
    }

    private static void MeetAlong(MotionAxes blocked, ref JVector a, ref JVector b)
    {
        if ((blocked & MotionAxes.LinearX) != 0) a.X = b.X = 0.5f * (a.X + b.X);
        if ((blocked & MotionAxes.LinearY) != 0) a.Y = b.Y = 0.5f * (a.Y + b.Y);
        if ((blocked & MotionAxes.LinearZ) != 0) a.Z = b.Z = 0.5f * (a.Z + b.Z);
    }

    /// <summary>The world axes along which a body cannot travel, neither moving nor turning a point on it (all, for a body that is not dynamic).</summary>
    private static MotionAxes Blocked(JBody? body)
    {
        if (body is null || body.MotionType != MotionType.Dynamic) return MotionAxes.Linear;
        var allowed = body.AllowedMotion;
        var blocked = (MotionAxes)0;
        if ((allowed & (MotionAxes.LinearX | MotionAxes.AngularY | MotionAxes.AngularZ)) == 0) blocked |= MotionAxes.LinearX;
        if ((allowed & (MotionAxes.LinearY | MotionAxes.AngularX | MotionAxes.AngularZ)) == 0) blocked |= MotionAxes.LinearY;
        if ((allowed & (MotionAxes.LinearZ | MotionAxes.AngularX | MotionAxes.AngularY)) == 0) blocked |= MotionAxes.LinearZ;
        return blocked;
    }

    private static bool SphereCentre(RigidBodyShape shape, out JVector centre, out float radius)
    {
        centre = default;
        radius = 0f;
        if (shape.RigidBody is not { } body) return false;
        switch (shape)
        {
            case SphereShape s:
                centre = body.Position;
                radius = s.Radius;
                return true;
            case TransformedShape { OriginalShape: SphereShape s } t:
                centre = body.Position + JVector.Transform(t.Translation, body.Orientation);
                radius = s.Radius;
                return true;
            default:
                return false;
        }
    }
}
