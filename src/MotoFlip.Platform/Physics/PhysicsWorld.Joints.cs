/*
 * Turns a joint component into Jitter constraints between two bodies, or between one body and the
 * world's null body, and takes them out again. Sync hands a marked joint to SyncJoint, which
 * compares it with what exists and then removes it, creates it or parks it in _waiting. AddBody
 * marks parked joints again, so one that came before its bodies is made once they are there. A
 * created joint is listed in the Joints of its bodies, where RemoveBody finds it.
 */
namespace MotoFlip.Platform.Physics;

// Joints: made, switched and rebuilt with the bodies they hold.
public sealed partial class PhysicsWorld
{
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
        // Cleared even if the joint now has to wait, because CreateJoint builds it from its
        // current settings later.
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
            // RemoveJoint does nothing while Created is false, so constraints made before the
            // refusal are taken out here.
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
            // Counted per pair: with two such joints on one pair, removing the first leaves 1 and
            // the pair stays listed until the second goes.
            _jointedBodies[key] = _jointedBodies.GetValueOrDefault(key) + 1;
            j.CollisionKey = key;
            DropFilteredContacts();
        }
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j.Created) return;
        // After unload only the bookkeeping is undone; Jitter is left alone.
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
}
