namespace MotoFlip.Platform.Core;

/// <summary>
/// One loaded scene: its root objects in order and the per-scene systems (the physics world,
/// the lighting and sky) that the platform layers attach to it.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];
    private readonly List<SceneSystem> _systems = [];
    internal int SuspendCount;

    internal Scene(Game game, string name, int buildIndex, bool live)
    {
        Game = game;
        Name = name;
        BuildIndex = buildIndex;
        IsLive = live;
    }

    public Game Game { get; }
    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>True for the active scene and the scene of objects that survive loads.</summary>
    public bool IsLive { get; internal set; }
    public bool IsUnloaded { get; internal set; }

    /// <summary>While true, new objects and components are not brought to life yet.</summary>
    public bool Building => SuspendCount > 0 || !IsLive;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public IReadOnlyList<SceneSystem> Systems => _systems;

    internal void AddRoot(GameObject obj) => _roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);

    public T? GetSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : SceneSystem, new()
    {
        var found = GetSystem<T>();
        if (found is not null) return found;
        var s = new T { Scene = this };
        _systems.Add(s);
        s.OnAttached();
        return s;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var found = FindWithTag(r, tag);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindWithTag(GameObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Tag == tag) return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var f = FindWithTag(obj.Transform.GetChild(i).GameObject, tag);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var r in _roots)
        {
            if (!r.ActiveInHierarchy) continue;
            if (r.Name == name) return r;
            var f = r.Transform.FindDeep(name);
            if (f is not null && f.GameObject.ActiveInHierarchy) return f.GameObject;
        }
        return null;
    }

    internal void FixedStep(float dt)
    {
        for (var i = 0; i < _systems.Count; i++) _systems[i].FixedStep(dt);
    }

    internal void BeforeDraw(float alpha)
    {
        for (var i = 0; i < _systems.Count; i++) _systems[i].BeforeDraw(alpha);
    }

    internal void UnloadSystems()
    {
        foreach (var s in _systems) s.Unload();
        _systems.Clear();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A per-scene service (physics world, environment). Lives and dies with its scene.</summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;
    protected internal virtual void OnAttached() { }

    /// <summary>Called once per physics step, after every component's physics-step hook.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>Called before the frame is drawn, with how far time is between the last two steps.</summary>
    protected internal virtual void BeforeDraw(float alpha) { }

    protected internal virtual void Unload() { }
}
