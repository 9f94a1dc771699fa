using JBody = Jitter2.Dynamics.RigidBody;

namespace MotoFlip.Platform.Physics;

// Which pairs may touch: layers, ignored collider pairs and jointed bodies, checked in the broad phase every step.
public sealed partial class PhysicsWorld
{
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
}
