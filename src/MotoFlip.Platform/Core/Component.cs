using System.Collections;
using System.Reflection;
using MotoFlip.Platform.Physics;

namespace MotoFlip.Platform.Core;

/// <summary>
/// Base of everything the game attaches to a <see cref="GameObject"/>.
///
/// Lifecycle, in the order the engine calls it (every hook is opt-in: a type that does not
/// override a hook is never called for it, and costs nothing per frame):
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in the hierarchy. A scene or a
///   template builds its whole hierarchy first; then every active object is awoken in hierarchy
///   order, and only then are the switch-on hooks run.</item>
/// <item><see cref="OnEnable"/>: each time the component becomes live (object active in the
///   hierarchy and the component enabled).</item>
/// <item><see cref="Start"/>: once, at the start of the first frame after it became live, before
///   any physics step or frame step of that frame.</item>
/// <item><see cref="FixedUpdate"/>: every 0.02 s physics step, before the world is stepped.
///   Collision and trigger hooks follow the step.</item>
/// <item><see cref="Update"/>: every frame, after the physics steps of the frame.</item>
/// <item>Timed sequences and delayed calls that are due run next (see <see cref="StartCoroutine"/>).</item>
/// <item><see cref="LateUpdate"/>: every frame, after all frame steps and sequences (the chase camera).</item>
/// <item><see cref="OnDisable"/>: each time it stops being live, and before destruction.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which it was destroyed (only if it
///   was ever awoken).</item>
/// </list>
/// Hooks run on the main thread. An exception in a hook is logged with the object's name and the
/// frame goes on; it must not be used for control flow.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;
    internal bool Destroyed;
    internal HookSet Hooks = null!;
    internal readonly int[] ListIndex = [-1, -1, -1];

    public bool IsDestroyed => Destroyed || GameObject is null || GameObject.IsDestroyed;

    /// <summary>A disabled component gets no frame hooks and no switch-on; its object may stay active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.RefreshComponentLiveness(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject is not null && GameObject.ActiveInHierarchy && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A collision of one of this object's colliders (or of a collider on a body this object owns) began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    // ---- timed sequences and delayed calls ------------------------------------------------

    /// <summary>
    /// Starts a timed sequence owned by this component. Its first step runs at once; each
    /// <c>yield return</c> waits: <c>null</c> or <see cref="Wait.NextFrame"/> one frame,
    /// <see cref="Wait.Seconds"/> scaled seconds, <see cref="Wait.RealSeconds"/> unscaled seconds,
    /// <see cref="Wait.Until"/> a condition, an <see cref="AsyncOperation"/> its completion, or a
    /// nested sequence. It ends when finished, stopped, when the object is deactivated or
    /// destroyed, or when the scene is left.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var game = GameObject.Game;
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            game.Log.Warn($"Sequence not started: '{GameObject.Name}' is inactive ({GetType().Name}).");
            return null;
        }
        return game.Scheduler.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null) GameObject.Game.Scheduler.Stop(coroutine);
    }

    public void StopAllCoroutines() => GameObject?.Game.Scheduler.StopAll(this);

    /// <summary>
    /// Calls the parameterless method of this component named <paramref name="methodName"/> after
    /// <paramref name="seconds"/> of scaled time. The name is checked now: an unknown one throws.
    /// Delayed calls survive deactivation and end with the component or its scene.
    /// </summary>
    public void Invoke(string methodName, float seconds)
    {
        var call = InvokeCache.Resolve(GetType(), methodName);
        GameObject.Game.Scheduler.Invoke(this, methodName, call, seconds);
    }

    /// <summary>
    /// As <see cref="Invoke"/>, timed on the physics clock: the call runs at the start of the
    /// first physics step at least <paramref name="seconds"/> after the physics time now, before
    /// that step's hooks. For what changes the ride (a control that re-arms, a gate that opens):
    /// a call on the frame clock falls due at a frame, and at 30 frames a second that can be a
    /// step later than at 144. <see cref="CancelInvoke(string)"/> and <see cref="IsInvoking"/> see both kinds.
    /// </summary>
    public void InvokeOnSteps(string methodName, float seconds)
    {
        var call = InvokeCache.Resolve(GetType(), methodName);
        GameObject.Game.Scheduler.Invoke(this, methodName, call, seconds, onSteps: true);
    }

    public void CancelInvoke(string methodName) => GameObject.Game.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => GameObject.Game.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(string methodName) => GameObject.Game.Scheduler.IsInvoking(this, methodName);

    public override string ToString() => $"{GameObject?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>Which lifecycle hooks a component type overrides; computed once per type.</summary>
internal sealed class HookSet
{
    private static readonly Dictionary<Type, HookSet> Cache = [];

    public bool Awake, OnEnable, OnDisable, Start, FixedUpdate, Update, LateUpdate, OnDestroy;
    public bool CollisionEnter, CollisionExit, TriggerEnter, TriggerExit;

    public static HookSet For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var set)) return set;
            set = new HookSet
            {
                Awake = Overrides(type, nameof(Component.Awake)),
                OnEnable = Overrides(type, nameof(Component.OnEnable)),
                OnDisable = Overrides(type, nameof(Component.OnDisable)),
                Start = Overrides(type, nameof(Component.Start)),
                FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                Update = Overrides(type, nameof(Component.Update)),
                LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                OnDestroy = Overrides(type, nameof(Component.OnDestroy)),
                CollisionEnter = Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision)),
                CollisionExit = Overrides(type, nameof(Component.OnCollisionExit), typeof(Collision)),
                TriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider)),
                TriggerExit = Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider)),
            };
            Cache[type] = set;
            return set;
        }
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// Delayed calls by name: the method is looked up once per (type, name) and bound to a delegate,
/// so a call costs what a direct call does and allocates nothing.
/// </summary>
internal static class InvokeCache
{
    private static readonly Dictionary<(Type, string), Action<Component>> Cache = [];

    public static Action<Component> Resolve(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var call)) return call;
            call = Bind(type, name);
            Cache[(type, name)] = call;
            return call;
        }
    }

    // Apart from the lookup above: a lambda capturing the method would make the compiler
    // allocate its closure on every lookup, hit or miss.
    private static Action<Component> Bind(Type type, string name)
    {
        MethodInfo? m = null;
        for (var t = type; t is not null && m is null; t = t.BaseType)
            m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
        if (m is null)
            throw new ArgumentException($"Delayed call to unknown method '{name}' on {type.Name}: it needs a parameterless method of that name.", nameof(name));
        return m.ReturnType == typeof(void) && m.DeclaringType is { } declaring && typeof(Component).IsAssignableFrom(declaring)
            ? (Action<Component>)BindMethod.MakeGenericMethod(declaring).Invoke(null, [m])!
            : c => CallByReflection(m, c);
    }

    private static readonly MethodInfo BindMethod = typeof(InvokeCache).GetMethod(nameof(BindTo), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> BindTo<T>(MethodInfo m) where T : Component
    {
        var direct = m.CreateDelegate<Action<T>>();
        return c => direct((T)c);
    }

    /// <summary>A method with a result: called through reflection, its own exception passed on as it was thrown.</summary>
    private static void CallByReflection(MethodInfo m, Component c)
    {
        try
        {
            m.Invoke(c, null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
