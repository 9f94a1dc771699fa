using System.Numerics;
using System.Text.RegularExpressions;
using MotoFlip.Bike;
using MotoFlip.Gameplay;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Services;
using MotoFlip.Platform.UI;
using MotoFlip.Scenes;

namespace MotoFlip.Soak;

/// <summary>
/// A player with no idea what the game is: from a seed, random keys held for random times, taps
/// anywhere, drags, and taps on whatever control the screen offers (found through the UI, so it
/// keeps working whatever the screens become). It is an input source like the input script and
/// only writes the frame's input, so the game sees nothing it would not see from a person.
/// </summary>
public sealed class Monkey : IInputSource
{
    private static readonly Key[] PressKeys =
    [
        Key.Right, Key.Left, Key.Up, Key.Down, Key.D, Key.A, Key.W, Key.S, Key.Space, Key.LeftShift,
        Key.P, Key.Enter, Key.Escape, Key.Backspace, Key.Tab, Key.Q, Key.E,
    ];

    private readonly Random _random;
    private readonly UiSystem _ui;
    private readonly List<string> _controls = [];
    private readonly List<(Key Key, int Until)> _held = [];
    private int _frame;
    private int _touchUntil = -1;
    private Vector2 _touchAt;
    private Vector2 _dragStep;

    public Monkey(Game game, int seed)
    {
        _random = new Random(seed);
        _ui = UiSystem.For(game);
    }

    /// <summary>Presses of each kind so far (for the soak's report).</summary>
    public int KeyPresses, Taps, Drags, NamedTaps;

    public void Poll(InputState state, GameTime time)
    {
        _frame++;
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (_held[i].Until > _frame) continue;
            state.SetKey(_held[i].Key, false);
            _held.RemoveAt(i);
        }
        if (_touchUntil >= 0)
        {
            if (_frame >= _touchUntil)
            {
                state.SetTouch(0, _touchAt, down: false);
                _touchUntil = -1;
            }
            else if (_dragStep != Vector2.Zero)
            {
                _touchAt = Vector2.Clamp(_touchAt + _dragStep, Vector2.Zero, new Vector2(state.ScreenWidth, state.ScreenHeight));
                state.SetTouch(0, _touchAt, down: true);
            }
        }
        // About three presses a second, most of them keys and taps on what the screen offers.
        if (_random.NextDouble() > 0.05) return;
        var roll = _random.NextDouble();
        if (roll < 0.4) PressKey(state);
        else if (_touchUntil >= 0) return;
        else if (roll < 0.75) TapControl(state);
        else if (roll < 0.9) Touch(state, drag: false);
        else Touch(state, drag: true);
    }

    private void PressKey(InputState state)
    {
        var key = PressKeys[_random.Next(PressKeys.Length)];
        if (_held.Exists(h => h.Key == key)) return;
        state.SetKey(key, true);
        // Mostly short presses, sometimes held for seconds, as riding is.
        _held.Add((key, _frame + (_random.NextDouble() < 0.3 ? _random.Next(30, 240) : _random.Next(1, 12))));
        KeyPresses++;
    }

    private void TapControl(InputState state)
    {
        _controls.Clear();
        _ui.ReachableControls(_controls);
        if (_controls.Count == 0)
        {
            Touch(state, drag: false);
            return;
        }
        var name = _controls[_random.Next(_controls.Count)];
        if (_ui.Locate(name) is not { } at) return;
        StartTouch(state, state.FromReference(at), _random.Next(1, 4), Vector2.Zero);
        NamedTaps++;
    }

    private void Touch(InputState state, bool drag)
    {
        var at = new Vector2((float)_random.NextDouble() * state.ScreenWidth, (float)_random.NextDouble() * state.ScreenHeight);
        if (drag)
        {
            var step = new Vector2(_random.Next(-30, 31), _random.Next(-20, 21));
            StartTouch(state, at, _random.Next(5, 40), step);
            Drags++;
        }
        else
        {
            StartTouch(state, at, _random.Next(1, 20), Vector2.Zero);
            Taps++;
        }
    }

    private void StartTouch(InputState state, Vector2 at, int frames, Vector2 step)
    {
        _touchAt = at;
        _dragStep = step;
        _touchUntil = _frame + frames;
        state.SetTouch(0, at, down: true);
    }
}

/// <summary>
/// One monkey playing the real game headless from a start scene, watched for the ways a game
/// leaves a player stuck or broken: any exception in the log, a pose that is not a number, a run
/// whose saved mode is not its scene's, and a state with no way forward for 20 seconds (no
/// control to press, no load under way, no ad up, the same scene) or a bike falling for ever
/// below every track. The first problem ends the run and is reported with the seed and the time.
/// </summary>
public sealed class MonkeyRun : IDisposable
{
    public const double StuckSeconds = 20;
    /// <summary>Every track lies within a few tens of metres of the start; a bike this far below is falling for ever.</summary>
    public const float FallenBelow = -300f;

    private static readonly Regex ExceptionLine = new(@"\b\w*Exception\b|\bthrew\b", RegexOptions.CultureInvariant);

    private readonly GameRunner _runner;
    private readonly List<string> _controls = [];
    private Scene? _scene;
    private double _sceneSince;
    private double _wayForwardAt;
    private double _fallingSince = double.NaN;
    private long _frames;

    public MonkeyRun(int seed, string startScene, string? dataDir = null)
    {
        Seed = seed;
        StartScene = startScene;
        _runner = new GameRunner(new GameSettings
        {
            Seed = seed, DataDir = dataDir, Headless = true, EchoLogToConsole = false, KeepLogInMemory = true,
        });
        Game = _runner.Game;
        new MotoFlipGame().Setup(Game, new HostOptions { Headless = true, Seed = seed });
        Game.Log.LineWritten += line =>
        {
            if (Problem is null && ExceptionLine.IsMatch(line)) Problem = "an exception in the log: " + line;
        };
        Monkey = new Monkey(Game, seed);
        Game.InputSources.Add(Monkey);
        _runner.Start(startScene);
    }

    public int Seed { get; }
    public string StartScene { get; }
    public Game Game { get; }
    public Monkey Monkey { get; }

    /// <summary>The first problem seen, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Every scene the monkey reached, in the order first reached.</summary>
    public List<string> ScenesSeen { get; } = [];

    /// <summary>Plays for this much game time or until a problem; returns the problem, or null.</summary>
    public string? Play(double seconds)
    {
        var frames = (long)Math.Round(seconds / GameRunner.Frame);
        for (long i = 0; i < frames && Problem is null; i++)
        {
            Game.Step(GameRunner.Frame);
            _frames++;
            Check();
        }
        return Problem is null ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"seed {Seed} from {StartScene}, at {Seconds:F2} s in '{Game.Scenes.Active.Name}': {Problem}");
    }

    /// <summary>Game time played, in seconds (counted in frames: exact over hours of soak).</summary>
    public double Seconds => _frames * GameRunner.Frame;

    private void Check()
    {
        var frame = _frames;
        var now = Seconds;
        var scene = Game.Scenes.Active;
        if (scene != _scene)
        {
            _scene = scene;
            _sceneSince = now;
            _wayForwardAt = now;
            _fallingSince = double.NaN;
            if (!ScenesSeen.Contains(scene.Name)) ScenesSeen.Add(scene.Name);
        }
        if (frame % 10 == 0) CheckPoses(scene);
        if (now - _sceneSince > 0.5) CheckMode(scene.Name);
        if (frame % 10 == 0) CheckWayForward(now);
    }

    private void CheckPoses(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            if (FirstNaN(root.Transform) is { } bad) Problem = $"'{bad.GameObject.Name}' has a pose that is not a number";
    }

    private static Transform? FirstNaN(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        var p = t.Position;
        var q = t.Rotation;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W)) return t;
        for (var i = 0; i < t.ChildCount; i++)
            if (FirstNaN(t.GetChild(i)) is { } bad) return bad;
        return null;
    }

    /// <summary>A run plays the mode of its own scene, and "mode" says so (the next restart, reward and menu read it).</summary>
    private void CheckMode(string scene)
    {
        if (GamePlay.Live is null) return;
        var mode = Game.Prefs.GetInt(MotoFlip.Keys.Mode);
        var agrees = scene switch
        {
            SceneList.GamePlay1 => mode == 1,
            SceneList.GamePlay2 => mode == 2,
            SceneList.GamePlay3 => mode is not (1 or 2),
            _ => true,
        };
        if (!agrees) Problem = $"the run in '{scene}' has \"mode\" = {mode} saved";
    }

    private void CheckWayForward(double now)
    {
        var bike = BikeController.Instance;
        var falling = bike.IsAlive() && bike!.body.IsAlive() && bike.body.Transform.Position.Y < FallenBelow;
        if (!falling) _fallingSince = double.NaN;
        else if (double.IsNaN(_fallingSince)) _fallingSince = now;
        if (falling && now - _fallingSince > StuckSeconds)
        {
            Problem = $"the bike has been falling below {FallenBelow} m for {StuckSeconds} s";
            return;
        }

        if (Game.Scenes.HasPendingLoad || Game.Services.Get<AdScreen>()?.IsShowingFullScreen == true || HasControl())
            _wayForwardAt = now;
        // The splash moves on by itself.
        if (Game.Scenes.Active.BuildIndex == 0) _wayForwardAt = now;
        if (now - _wayForwardAt > StuckSeconds) Problem = $"no way forward for {StuckSeconds} s (no control to press, no load, no ad)";
    }

    private bool HasControl()
    {
        _controls.Clear();
        UiSystem.For(Game).ReachableControls(_controls);
        return _controls.Count > 0;
    }

    public void Dispose() => _runner.Dispose();
}
