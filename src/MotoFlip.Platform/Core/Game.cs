using MotoFlip.Platform.Input;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Platform.Core;

/// <summary>Settings a host hands to a new game.</summary>
public sealed record GameSettings
{
    /// <summary>Where saved keys, the log and analytics live; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Exceptions in hooks are thrown instead of logged (tests want to see them).</summary>
    public bool Strict { get; init; }
    public bool EchoLogToConsole { get; init; } = true;
    public bool KeepLogInMemory { get; init; }
    public bool Headless { get; init; }
    /// <summary>The game's own command-line switches that were given.</summary>
    public IReadOnlyList<string> Switches { get; init; } = [];
    public bool HasSwitch(string name) => Switches.Contains(name);
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// One running game: the clocks, the scenes and their objects, input, saved keys, log and random
/// source. <see cref="RunFrame"/> is the whole frame, in this order:
/// <list type="number">
/// <item>poll input (the sources, then the consumers that read what they wrote);</item>
/// <item>advance the clocks (real time capped at 0.1 s, times the time scale);</item>
/// <item>first-frame hooks of everything that became live since the last frame;</item>
/// <item>physics steps of 0.02 s while the scaled accumulator holds one (at most 5; the rest is
///   dropped so a slow frame cannot snowball): delayed calls on the step clock that are due,
///   components' physics-step hooks, then each scene system (the physics world steps and
///   delivers its contact events);</item>
/// <item>frame hooks;</item>
/// <item>timed sequences and delayed calls that are due;</item>
/// <item>after-frame hooks;</item>
/// <item>deferred destroys, then a pending scene switch-over;</item>
/// <item>(the host draws: <see cref="PrepareDraw"/>, then its renderer);</item>
/// <item>saved keys written during the frame are flushed to disk.</item>
/// </list>
/// The game is single-threaded. <see cref="Current"/> is the game whose frame is running on this
/// thread; the component-facing static helpers (<c>Time</c>, <c>Prefs</c>, <c>Log</c> ...) read it.
/// </summary>
public sealed class Game : IDisposable
{
    [ThreadStatic] private static Game? _current;

    private int _flushRetryFrame;

    public Game(GameSettings? settings = null)
    {
        Settings = settings ?? new GameSettings();
        Time = new GameTime();
        Log = new EngineLog(() => Time.UnscaledTimeD, Settings.DataDir, Settings.EchoLogToConsole, Settings.KeepLogInMemory);
        Prefs = new PreferenceStore(Settings.DataDir, Log.Info, Log.Warn);
        Random = new GameRandom(Settings.Seed);
        Input = new InputState { ScreenWidth = Settings.ScreenWidth, ScreenHeight = Settings.ScreenHeight };
        App = new AppServices(this);
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Replays = new ReplayDeck(this);
        MakeCurrent();
    }

    /// <summary>The game running on this thread.</summary>
    public static Game Current => _current ?? throw new InvalidOperationException("No game is running on this thread.");
    public static Game? CurrentOrNull => _current;

    public GameSettings Settings { get; }
    public GameTime Time { get; }
    public EngineLog Log { get; }
    public PreferenceStore Prefs { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public AppServices App { get; }
    public SceneManager Scenes { get; }
    /// <summary>Records the run the game marks, or plays one back.</summary>
    public ReplayDeck Replays { get; }
    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    public bool Strict => Settings.Strict;

    /// <summary>Input sources polled at the start of each frame, in order.</summary>
    public List<IInputSource> InputSources { get; } = [];

    /// <summary>
    /// Polled after every source of <see cref="InputSources"/> has written the frame's input, so
    /// they see scripted and device input alike in the same frame (the ad screen, which takes the
    /// taps on a full-screen ad and swallows them for the game beneath). A source added after
    /// them, such as an input script, still reaches them.
    /// </summary>
    public List<IInputSource> InputConsumers { get; } = [];

    /// <summary>Services that live for the whole run (ad networks, analytics, audio); found by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Components currently live (active and enabled).</summary>
    public int LiveComponents => Lifecycle.LiveCount;
    public int RunningSequences => Scheduler.ActiveCoroutines;

    /// <summary>Raised once per frame after input was polled, before any hook (UI event routing hangs here).</summary>
    public event Action<Game>? InputPolled;

    /// <summary>Raised at the end of each frame's hook work, before destroys (for per-frame services).</summary>
    public event Action<Game>? FrameEnding;

    /// <summary>
    /// False after a frame that ended in a scene switch-over: the new scene's objects are awake but
    /// have not started, updated or placed the camera yet (that is the next frame), so a host that
    /// drew now would show a camera at its build pose and HUD values before their first update. The
    /// window keeps the previous picture on screen for that one frame instead.
    /// </summary>
    public bool ReadyToDraw { get; private set; }

    public void MakeCurrent() => _current = this;

    /// <summary>For the benchmarks: when set, bytes allocated by each hook and each stage of the frame are summed here.</summary>
    internal AllocationProbe? AllocationProbe;

    public void RunFrame(double realDeltaSeconds)
    {
        MakeCurrent();
        AllocationProbe?.Mark(null);
        Input.BeginFrame();
        // A window in the background holds the game's time: the frame still runs (input, the UI)
        // but no time passes in it, so nothing moves and no wait runs out behind the player's back.
        // A replay feeds its recorded steps whatever the host measured (a background frame was
        // recorded as one in which no time passed).
        Time.BeginFrame(Replays.NextStep() ?? (App.InForeground ? realDeltaSeconds : 0));
        foreach (var source in InputSources) source.Poll(Input, Time);
        foreach (var consumer in InputConsumers) consumer.Poll(Input, Time);
        AllocationProbe?.Mark("input sources");
        InputPolled?.Invoke(this);
        AllocationProbe?.Mark("after input (UI layout and routing)");

        Lifecycle.RunStarts();
        AllocationProbe?.Mark("starts");

        Time.Accumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (Time.Accumulator + 1e-9 >= GameTime.FixedStep && steps < GameTime.MaxStepsPerFrame)
        {
            Time.InFixedStep = true;
            try
            {
                Scheduler.TickStep();
                AllocationProbe?.Mark("step-clock delayed calls");
                Lifecycle.RunFixed();
                AllocationProbe?.Mark("physics hooks");
                Scenes.Persistent.FixedStep(GameTime.FixedStep);
                Scenes.Active.FixedStep(GameTime.FixedStep);
                AllocationProbe?.Mark("physics step");
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.FixedTimeD += GameTime.FixedStep;
            Time.Accumulator -= GameTime.FixedStep;
            steps++;
        }
        if (steps == GameTime.MaxStepsPerFrame && Time.Accumulator >= GameTime.FixedStep)
            Time.Accumulator %= GameTime.FixedStep;
        if (Time.Accumulator < 0) Time.Accumulator = 0;

        Lifecycle.RunFrame();
        AllocationProbe?.Mark("frame hooks");
        Scheduler.Tick();
        AllocationProbe?.Mark("timed sequences and delayed calls");
        Lifecycle.RunLate();
        AllocationProbe?.Mark("after-frame hooks");
        FrameEnding?.Invoke(this);
        AllocationProbe?.Mark("frame end (audio, services)");

        Lifecycle.FlushDestroys();
        var scene = Scenes.Active;
        Scenes.EndOfFrame();
        Lifecycle.FlushDestroys();
        ReadyToDraw = ReferenceEquals(scene, Scenes.Active);
        AllocationProbe?.Mark("destroys and scene loads");
    }

    /// <summary>Before drawing: scene systems place bodies at their interpolated poses.</summary>
    public void PrepareDraw()
    {
        var alpha = Math.Clamp(Time.FixedAlpha, 0f, 1f);
        Scenes.Persistent.BeforeDraw(alpha);
        Scenes.Active.BeforeDraw(alpha);
    }

    /// <summary>End of frame: saved keys written this frame go to disk (a failing disk is retried once a second).</summary>
    public void FlushPrefs()
    {
        if (!Prefs.IsDirty || Time.FrameCount < _flushRetryFrame) return;
        if (!Prefs.Flush()) _flushRetryFrame = Time.FrameCount + 60;
    }

    /// <summary>A frame for tests and the headless host: run it and flush keys.</summary>
    public void Step(double realDeltaSeconds = 1.0 / 60.0)
    {
        RunFrame(realDeltaSeconds);
        PrepareDraw();
        FlushPrefs();
    }

    internal void ReportException(Component c, string hook, Exception ex)
    {
        Log.Error($"{ex.GetType().Name} in {c.GetType().Name}.{hook} on '{c.GameObject?.Name}': {ex.Message} | {FirstFrames(ex)}");
    }

    private static string FirstFrames(Exception ex)
    {
        var trace = ex.StackTrace ?? "";
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" <- ", lines.Take(4));
    }

    public void Dispose()
    {
        Prefs.Flush();
        Services.Get<SettingsFile>()?.Flush();
        Services.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>Run-wide services by type.</summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = [];

    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// As <see cref="GetOrAdd{T}(Func{T})"/>, for a service made from <paramref name="arg"/>: a static
    /// lambda captures nothing, so a lookup on every frame costs no allocation.
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(arg);
        _services[typeof(T)] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        _services.Clear();
    }
}
