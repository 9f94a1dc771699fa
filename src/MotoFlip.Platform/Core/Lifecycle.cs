/*
 * Takes components through awake, enable, start, per-frame, disable and destroy hooks, and owns
 * the queues behind those steps. GameObject calls in when active state or components change;
 * Game.RunFrame then calls RunStarts, RunFixed once per physics step, RunFrame, RunLate and
 * FlushDestroys, in that order. Those changes meet in SetLive, which keeps the Live flag,
 * LiveCount, the start queue and the three hook lists in agreement. Each HookList stores a
 * component's position in that component's ListIndex, so list and component must change together.
 */
namespace MotoFlip.Platform.Core;

/// <summary>
/// Brings components to life and takes them out again: awakening, switch-on/off, the per-frame
/// hook lists and the end-of-frame destroy queue. All changes to the hook lists made while a list
/// is being walked take effect safely: removals blank their slot at once (so a component disabled
/// mid-frame is not called again), additions are walked from the next frame on.
/// </summary>
internal sealed class Lifecycle(Game game)
{
    /// <summary>
    /// The number picks this list's entry in a component's ListIndex. Two lists sharing a number
    /// would mistake each other's entries for their own.
    /// </summary>
    internal readonly HookList Fixed = new(0);
    internal readonly HookList Frame = new(1);
    internal readonly HookList Late = new(2);
    private readonly List<Component> _startQueue = [];
    /// <summary>
    /// The start queue is copied here before it is walked, because a Start hook may add to the
    /// queue and a foreach over a list that changes throws.
    /// </summary>
    private readonly List<Component> _startBatch = [];
    private readonly List<GameObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly Stack<List<GameObject>> _pool = new();

    public int LiveCount { get; private set; }

    // ---- activation ------------------------------------------------------------------------

    /// <summary>An object became active in the hierarchy: awaken its subtree, then switch it on.</summary>
    public void Activate(GameObject root)
    {
        // During a build nothing is awakened; ActivateAll later does it for the whole tree in one
        // pass.
        if (root.Scene.Building) return;
        var objects = Rent();
        CollectActive(root, objects);
        AwakenAndEnable(objects);
        Return(objects);
    }

    /// <summary>Brings a whole freshly built scene (or template copy) to life in hierarchy order.</summary>
    public void ActivateAll(IEnumerable<GameObject> roots)
    {
        var objects = new List<GameObject>();
        foreach (var r in roots) CollectActive(r, objects);
        AwakenAndEnable(objects);
    }

    private void AwakenAndEnable(List<GameObject> objects)
    {
        // Awake everything first so that switch-on hooks can rely on every sibling being set up.
        foreach (var obj in objects)
        {
            // Indexed, with Count read again each turn, because an Awake hook may add components
            // to this object.
            for (var i = 0; i < obj.Components.Count; i++)
            {
                var c = obj.Components[i];
                // Activity is checked again for each component, since an earlier Awake may have
                // switched the object off. A component skipped for that reason stays unawoken and
                // gets its Awake at a later activation.
                if (c.Awoken || c.Destroyed || !obj.ActiveInHierarchy) continue;
                // Set before the hook runs, so a hook that re-enters activation cannot awaken the
                // same component twice.
                c.Awoken = true;
                if (c.Hooks.Awake) Call(c, HookKind.Awake);
            }
        }
        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy) continue;
            for (var i = 0; i < obj.Components.Count; i++) RefreshLiveness(obj.Components[i]);
        }
    }

    public void ComponentAdded(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c.Hooks.Awake) Call(c, HookKind.Awake);
        }
        RefreshLiveness(c);
    }

    /// <summary>An object stopped being active in the hierarchy: switch off its subtree and end its sequences.</summary>
    public void Deactivate(GameObject root)
    {
        // Hooks may activate or deactivate more objects: each walk has its own pooled list.
        var batch = Rent();
        // CollectActive would not work here: after SetActive(false) the root already reads as
        // inactive and the walk would stop at once.
        CollectAll(root, batch);
        foreach (var obj in batch)
        {
            for (var i = 0; i < obj.Components.Count; i++)
            {
                var c = obj.Components[i];
                if (c.Live) SetLive(c, false);
                // Also reached for components that were not live. RefreshLiveness has no such
                // call, so going through it alone does not stop sequences.
                game.Scheduler.StopAll(c);
            }
        }
        Return(batch);
    }

    /// <summary>
    /// Nested activations each take their own list; the pool grows to the deepest nesting reached.
    /// </summary>
    private List<GameObject> Rent() => _pool.Count > 0 ? _pool.Pop() : new List<GameObject>(16);

    private void Return(List<GameObject> list)
    {
        list.Clear();
        _pool.Push(list);
    }

    public void RefreshLiveness(Component c)
    {
        var obj = c.GameObject;
        if (obj.Scene.Building) return;
        var shouldLive = c.Enabled && !c.Destroyed && obj.ActiveInHierarchy;
        if (shouldLive && !c.Awoken)
        {
            c.Awoken = true;
            if (c.Hooks.Awake) Call(c, HookKind.Awake);
            // Worked out again because Awake may have disabled or destroyed the component, or
            // deactivated its object.
            shouldLive = c.Enabled && !c.Destroyed && obj.ActiveInHierarchy;
        }
        if (shouldLive != c.Live) SetLive(c, shouldLive);
    }

    private void SetLive(Component c, bool live)
    {
        // Flag, count and lists are all updated before the hook is called, so an OnEnable that
        // disables its own component finds complete state to undo.
        c.Live = live;
        if (live)
        {
            LiveCount++;
            if (c.Hooks.FixedUpdate) Fixed.Add(c);
            if (c.Hooks.Update) Frame.Add(c);
            if (c.Hooks.LateUpdate) Late.Add(c);
            // A component switched off and on again before its first start is queued twice;
            // RunStarts skips the second entry because Started is set by then.
            if (!c.Started) _startQueue.Add(c);
            if (c.Hooks.OnEnable) Call(c, HookKind.OnEnable);
        }
        else
        {
            LiveCount--;
            Fixed.Remove(c);
            Frame.Remove(c);
            Late.Remove(c);
            if (c.Hooks.OnDisable) Call(c, HookKind.OnDisable);
        }
    }

    /// <summary>First-frame hooks of everything that became live since the last frame.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                // One that is no longer live is dropped without being marked started, so SetLive
                // queues it again when it next becomes live.
                if (c.Started || !c.Live) continue;
                c.Started = true;
                if (c.Hooks.Start) Call(c, HookKind.Start);
            }
            // Starts that create objects: those start next frame, as a designer would expect.
            break;
        }
    }

    // ---- destruction -----------------------------------------------------------------------

    public void QueueDestroy(GameObject obj)
    {
        obj.DestroyQueued = true;
        _destroyObjects.Add(obj);
    }

    /// <summary>
    /// Unlike objects, components carry no queued flag. The same one may be listed twice, and
    /// DestroyComponentNow returns early on the second.
    /// </summary>
    public void QueueDestroy(Component c) => _destroyComponents.Add(c);

    public bool HasPendingDestroys => _destroyObjects.Count > 0 || _destroyComponents.Count > 0;

    public void FlushDestroys()
    {
        // Destroy hooks may destroy more; keep going until the queue is dry.
        for (var guard = 0; guard < 64 && HasPendingDestroys; guard++)
        {
            var objs = _destroyObjects.ToArray();
            var comps = _destroyComponents.ToArray();
            _destroyObjects.Clear();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            foreach (var o in objs) DestroyNow(o);
        }
    }

    public void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Switching off the whole subtree first runs its OnDisable hooks before the first
        // OnDestroy.
        if (obj.ActiveInHierarchy) Deactivate(obj);
        var all = new List<GameObject>();
        CollectAll(obj, all);
        foreach (var o in all)
        {
            for (var i = 0; i < o.Components.Count; i++)
            {
                var c = o.Components[i];
                if (c.Destroyed) continue;
                if (c.Live) SetLive(c, false);
                c.Destroyed = true;
                o.ComponentVersion++;
                game.Scheduler.RemoveAll(c);
                // A component that never had Awake gets no OnDestroy either.
                if (c.Awoken && c.Hooks.OnDestroy) Call(c, HookKind.OnDestroy);
            }
        }
        // Marked only after all the hooks, so OnDestroy code still sees the objects of this
        // subtree as not destroyed.
        foreach (var o in all) o.MarkDestroyed();
        if (obj.Transform.Parent is null) obj.Scene.RemoveRoot(obj);
        obj.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live) SetLive(c, false);
        c.Destroyed = true;
        c.GameObject.ComponentVersion++;
        game.Scheduler.RemoveAll(c);
        if (c.Awoken && c.Hooks.OnDestroy) Call(c, HookKind.OnDestroy);
        // DestroyNow leaves its records in place, as the whole object goes; here the object lives
        // on and must drop the entry.
        c.GameObject.RemoveComponentRecord(c);
    }

    // ---- per-frame hooks -------------------------------------------------------------------

    public void RunFixed() => Run(Fixed, HookKind.FixedUpdate);
    public void RunFrame() => Run(Frame, HookKind.Update);
    public void RunLate() => Run(Late, HookKind.LateUpdate);

    private void Run(HookList list, HookKind kind)
    {
        list.Iterating++;
        // The count is fixed up front, so components added during the walk wait for the next walk
        // of this list. For physics hooks that can be the next step of the same frame.
        var n = list.Count;
        var items = list.Items;
        for (var i = 0; i < n; i++)
        {
            var c = items[i];
            if (c is not null) Call(c, kind);
        }
        list.Iterating--;
        list.Compact();
    }

    internal void Call(Component c, HookKind kind)
    {
        if (game.AllocationProbe is { } probe)
        {
            // Hooks triggered inside this one are measured too, so their bytes count towards both.
            var before = GC.GetAllocatedBytesForCurrentThread();
            CallHook(c, kind);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) probe.Add(c.GetType(), kind, bytes);
            return;
        }
        CallHook(c, kind);
    }

    private void CallHook(Component c, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Awake: c.Awake(); break;
                case HookKind.OnEnable: c.OnEnable(); break;
                case HookKind.OnDisable: c.OnDisable(); break;
                case HookKind.Start: c.Start(); break;
                case HookKind.FixedUpdate: c.FixedUpdate(); break;
                case HookKind.Update: c.Update(); break;
                case HookKind.LateUpdate: c.LateUpdate(); break;
                case HookKind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex) when (!game.Strict)
        {
            game.ReportException(c, kind.ToString(), ex);
        }
    }

    // ---- walks -----------------------------------------------------------------------------

    private static void CollectActive(GameObject obj, List<GameObject> list)
    {
        // An inactive object ends its branch, and parents are listed before their children.
        if (!obj.ActiveInHierarchy) return;
        list.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++) CollectActive(obj.Transform.GetChild(i).GameObject, list);
    }

    private static void CollectAll(GameObject obj, List<GameObject> list)
    {
        list.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++) CollectAll(obj.Transform.GetChild(i).GameObject, list);
    }
}

/// <summary>
/// These names appear in error log lines through ToString, so renaming one changes the log text.
/// </summary>
internal enum HookKind { Awake, OnEnable, OnDisable, Start, FixedUpdate, Update, LateUpdate, OnDestroy }

/// <summary>An ordered list of components for one per-frame hook, with O(1) removal by slot.</summary>
internal sealed class HookList(int slot)
{
    public Component?[] Items = new Component?[64];
    public int Count;
    public int Iterating;
    private int _holes;

    public void Add(Component c)
    {
        // A non-negative index means the component is already listed, so adding it twice does
        // nothing.
        if (c.ListIndex[slot] >= 0) return;
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count] = c;
        c.ListIndex[slot] = Count;
        Count++;
    }

    public void Remove(Component c)
    {
        var i = c.ListIndex[slot];
        if (i < 0) return;
        Items[i] = null;
        c.ListIndex[slot] = -1;
        _holes++;
        // During a walk the hole stays, because shifting entries would make the walk skip some;
        // Run compacts afterwards.
        if (Iterating == 0) Compact();
    }

    /// <summary>
    /// Closes holes while keeping call order. With A, null, C and Count 3, C moves to position 1,
    /// its index becomes 1, the old position 2 is cleared and Count becomes 2.
    /// </summary>
    public void Compact()
    {
        if (Iterating > 0 || _holes == 0) return;
        var j = 0;
        for (var i = 0; i < Count; i++)
        {
            var c = Items[i];
            if (c is null) continue;
            Items[j] = c;
            c.ListIndex[slot] = j;
            j++;
        }
        Array.Clear(Items, j, Count - j);
        Count = j;
        _holes = 0;
    }
}
