using System.Numerics;

namespace MotoFlip.Platform.Core;

/// <summary>
/// A node of a scene: a name, a tag, a physics layer, an active switch, a <see cref="Transform"/>
/// and its components. New objects join the scene being built (during a scene load or a template's
/// build) or else the active scene.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];

    /// <summary>Changes whenever a component is added, removed or destroyed: lets systems cache lookups.</summary>
    internal int ComponentVersion;

    /// <summary>The UI system's cached component lookups for this object (null until it lays the object out).</summary>
    internal object? UiParts;
    private bool _activeSelf = true;
    private int _layer;

    public GameObject(string name = "GameObject")
        : this(name, Game.Current.Scenes.SceneForNewObjects)
    {
    }

    public GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Game = scene.Game;
        Transform = new Transform(this);
        scene.AddRoot(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Game Game { get; }
    public Scene Scene { get; private set; }
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued;

    /// <summary>Physics layer index (see the physics layer table). Settable at any time.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when <see cref="Layer"/> changes, so the physics layer can re-filter.</summary>
    public event Action<GameObject>? LayerChanged;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !IsDestroyed && Scene.IsLive;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Game.Lifecycle.Activate(this);
        else Game.Lifecycle.Deactivate(this);
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        component.GameObject = this;
        component.Hooks = HookSet.For(component.GetType());
        _components.Add(component);
        ComponentVersion++;
        if (ActiveInHierarchy && !Scene.Building) Game.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RefreshComponentLiveness(Component c) => Game.Lifecycle.RefreshLiveness(c);

    internal void RemoveComponentRecord(Component c)
    {
        _components.Remove(c);
        ComponentVersion++;
    }

    // ---- scene membership ---------------------------------------------------------------

    internal void MoveToScene(Scene scene)
    {
        if (scene == Scene) return;
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- creation and destruction -------------------------------------------------------

    /// <summary>Destroys the object with its children at the end of this frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.Game.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        component.GameObject.Game.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Builds a fresh copy of a template at a position and rotation, then brings it to life.</summary>
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation) =>
        prefab.Instantiate(Game.Current, position, rotation);

    /// <summary>The first active object carrying <paramref name="tag"/>, in hierarchy order, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Game.Current.Scenes.FindWithTag(tag);

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public static GameObject? Find(string name) => Game.Current.Scenes.FindByName(name);

    public override string ToString() => Name;
}

/// <summary>Whether a scene object still exists (not destroyed); the game's "is it missing" test.</summary>
public static class AliveExtensions
{
    public static bool IsAlive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool IsAlive(this Transform? t) => t is not null && !t.GameObject.IsDestroyed;
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed;
}
