using System.Collections;

namespace MotoFlip.Platform.Core;

/// <summary>
/// A scene of the build: a name, a build index and a builder. A builder makes the scene's objects
/// the way a designer lays out a scene: it may <c>yield return null</c> between parts, and an
/// asynchronous load then spreads the parts over frames and reports real progress.
/// </summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Func<Scene, IEnumerable> Build, int ExpectedParts = 1);

/// <summary>The registry of scenes and the loader: synchronous loads switch at the end of the frame,
/// asynchronous ones build in slices and switch when allowed. While one load is under way every
/// further request is ignored (with a log line) until its scene is active.</summary>
public sealed class SceneManager
{
    private readonly Game _game;
    private readonly List<SceneDefinition> _definitions = [];
    private readonly List<PendingLoad> _async = [];
    private SceneDefinition? _pendingSync;
    private Scene? _buildScene;

    private sealed class PendingLoad
    {
        public required SceneDefinition Definition;
        public required AsyncOperation Operation;
        public required Scene Scene;
        public IEnumerator? Parts;
        public int PartsDone;
        public bool Built;
    }

    internal SceneManager(Game game)
    {
        _game = game;
        Persistent = new Scene(game, "Persistent", -1, live: true);
        Active = new Scene(game, "(none)", -1, live: true);
    }

    public Scene Active { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<SceneDefinition> Definitions => _definitions;

    /// <summary>The scene whose objects are being made right now (a scene under construction or the active one).</summary>
    public Scene SceneForNewObjects => _buildScene ?? Active;

    public void Register(string name, int buildIndex, Action<Scene> build) =>
        Register(new SceneDefinition(name, buildIndex, s => { build(s); return Array.Empty<object>(); }));

    public void Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (_definitions.Exists(d => d.Name == definition.Name || d.BuildIndex == definition.BuildIndex))
            throw new InvalidOperationException($"Scene '{definition.Name}' or build index {definition.BuildIndex} is registered twice.");
        _definitions.Add(definition);
    }

    public SceneDefinition? Find(string name) => _definitions.Find(d => d.Name == name);
    public SceneDefinition? Find(int buildIndex) => _definitions.Find(d => d.BuildIndex == buildIndex);

    /// <summary>A scene by name, or by build index when the text is a number.</summary>
    public SceneDefinition? FindByNameOrIndex(string text) =>
        Find(text) ?? (int.TryParse(text, out var i) ? Find(i) : null);

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void Load(string name) => RequestSync(Find(name), name);
    public void Load(int buildIndex) => RequestSync(Find(buildIndex), "#" + buildIndex);

    public AsyncOperation LoadAsync(string name) => StartAsync(Find(name), name);
    public AsyncOperation LoadAsync(int buildIndex) => StartAsync(Find(buildIndex), "#" + buildIndex);

    /// <summary>
    /// One scene change at a time from a screen: once a load is under way (a switch due at the end
    /// of the frame, or a background load building or held back), a further request is ignored
    /// and logged. Two quick presses on two buttons would otherwise load the first scene while the
    /// second press had already written its choices.
    /// </summary>
    private bool IgnoredWhileLoading(string asked)
    {
        var underWay = _pendingSync?.Name ?? (_async.Count > 0 ? _async[0].Definition.Name : null);
        if (underWay is null) return false;
        _game.Log.Info($"Scene load of '{asked}' ignored: '{underWay}' is already loading.");
        return true;
    }

    private void RequestSync(SceneDefinition? def, string asked)
    {
        if (def is null)
        {
            _game.Log.Error($"Scene load refused: no scene '{asked}' in the build.");
            return;
        }
        if (IgnoredWhileLoading(def.Name)) return;
        _game.Log.Info($"Loading scene '{def.Name}' (build index {def.BuildIndex}).");
        _pendingSync = def;
    }

    private AsyncOperation StartAsync(SceneDefinition? def, string asked)
    {
        if (def is null)
        {
            _game.Log.Error($"Scene load refused: no scene '{asked}' in the build.");
            return new AsyncOperation(asked) { Cancelled = true };
        }
        if (IgnoredWhileLoading(def.Name)) return new AsyncOperation(def.Name) { Cancelled = true };
        _game.Log.Info($"Loading scene '{def.Name}' (build index {def.BuildIndex}) in the background.");
        var op = new AsyncOperation(def.Name);
        _async.Add(new PendingLoad { Definition = def, Operation = op, Scene = new Scene(_game, def.Name, def.BuildIndex, live: false) });
        return op;
    }

    /// <summary>Whether anything waits to be built or switched to (hosts use this to know a frame is not idle).</summary>
    public bool HasPendingLoad => _pendingSync is not null || _async.Count > 0;

    /// <summary>Starts the first scene directly (the host's start, before the first frame).</summary>
    public void StartWith(SceneDefinition def)
    {
        var scene = new Scene(_game, def.Name, def.BuildIndex, live: false);
        BuildAll(scene, def);
        SwitchTo(scene);
    }

    internal T WithBuildScene<T>(Scene scene, Func<T> work)
    {
        var previous = _buildScene;
        _buildScene = scene;
        try { return work(); }
        finally { _buildScene = previous; }
    }

    /// <summary>End of frame: build one slice of each background load, then switch if one is due.</summary>
    internal void EndOfFrame()
    {
        if (_pendingSync is not null)
        {
            var def = _pendingSync;
            _pendingSync = null;
            foreach (var p in _async) p.Operation.Cancelled = true;
            _async.Clear();
            var scene = new Scene(_game, def.Name, def.BuildIndex, live: false);
            BuildAll(scene, def);
            SwitchTo(scene);
            return;
        }

        PendingLoad? ready = null;
        foreach (var p in _async)
        {
            if (!p.Built) BuildSlice(p);
            if (p.Built && p.Operation.AllowSceneActivation && ready is null) ready = p;
        }
        if (ready is null) return;
        _async.Remove(ready);
        foreach (var other in _async)
        {
            _game.Log.Info($"A second load of '{other.Definition.Name}' was dropped: '{ready.Definition.Name}' took over.");
            other.Operation.Cancelled = true;
        }
        _async.Clear();
        SwitchTo(ready.Scene);
        ready.Operation.Progress = 1f;
        ready.Operation.IsDone = true;
    }

    private void BuildSlice(PendingLoad p)
    {
        p.Parts ??= Flatten(p.Definition.Build(p.Scene)).GetEnumerator();
        var more = WithBuildScene(p.Scene, () => p.Parts.MoveNext());
        if (more)
        {
            p.PartsDone++;
            var expected = Math.Max(1, p.Definition.ExpectedParts);
            p.Operation.Progress = Math.Min(0.89f, 0.9f * p.PartsDone / (expected + 1f));
        }
        else
        {
            p.Built = true;
            p.Operation.Progress = 0.9f;
        }
    }

    private void BuildAll(Scene scene, SceneDefinition def)
    {
        WithBuildScene(scene, () =>
        {
            foreach (var _ in Flatten(def.Build(scene))) { }
            return 0;
        });
    }

    /// <summary>A builder may yield another builder's parts; they are walked in place.</summary>
    private static IEnumerable Flatten(IEnumerable parts)
    {
        foreach (var part in parts)
        {
            if (part is IEnumerable nested and not string)
                foreach (var inner in Flatten(nested)) yield return inner;
            else yield return part;
        }
    }

    private void SwitchTo(Scene next)
    {
        var old = Active;
        foreach (var root in old.RootObjects.ToArray()) _game.Lifecycle.DestroyNow(root);
        old.UnloadSystems();
        old.IsLive = false;
        old.IsUnloaded = true;
        Active = next;
        next.IsLive = true;
        _game.Lifecycle.ActivateAll(next.RootObjects.ToArray());
        _game.Log.Info($"Scene '{next.Name}' (build index {next.BuildIndex}) is now active.");
        SceneChanged?.Invoke(next);
    }

    /// <summary>Raised after a new scene became active and its objects were brought to life.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Keeps an object (with its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(GameObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        if (obj.Scene == Persistent) return;
        obj.Scene.RemoveRoot(obj);
        obj.MoveToScene(Persistent);
        Persistent.AddRoot(obj);
    }

    public GameObject? FindWithTag(string tag) => Active.FindWithTag(tag) ?? Persistent.FindWithTag(tag);
    public GameObject? FindByName(string name) => Active.FindByName(name) ?? Persistent.FindByName(name);
}

/// <summary>Scene loads for components.</summary>
public static class SceneFlow
{
    public static Scene Active => Game.Current.Scenes.Active;

    /// <summary>A scene load is under way: a screen's buttons that would start another one should do nothing (further loads are ignored).</summary>
    public static bool IsLoading => Game.Current.Scenes.HasPendingLoad;
    public static void Load(string name) => Game.Current.Scenes.Load(name);
    public static void Load(int buildIndex) => Game.Current.Scenes.Load(buildIndex);
    public static AsyncOperation LoadAsync(string name) => Game.Current.Scenes.LoadAsync(name);
    public static AsyncOperation LoadAsync(int buildIndex) => Game.Current.Scenes.LoadAsync(buildIndex);
    public static void KeepAcrossLoads(GameObject obj) => Game.Current.Scenes.KeepAcrossLoads(obj);
}
