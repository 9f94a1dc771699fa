/*
 * Hosts a headless game for UI tests and acts as its input device. The constructor registers the
 * fixture as an input source, builds the canvas and runs one frame, so a test starts with its
 * widgets in place. Down, Move, Up and the like only queue an action; Frame runs the game, whose
 * poll applies the queue. They return the fixture, so steps can be chained.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.UI;

/// <summary>
/// A headless game with one canvas, and fingers and keys that act at the next frame's input poll
/// (as a device would), positions in the 1280×720 reference space.
/// </summary>
public sealed class UiFixture : IDisposable, IInputSource
{
    /// <summary>
    /// Applied once, in the order queued; a Down and an Up with no Frame between them land in the
    /// same poll.
    /// </summary>
    private readonly List<Action<InputState>> _pending = [];

    public UiFixture(Action<GameObject> build, int width = 1280, int height = 720, bool strict = true)
    {
        Run = new GameRunner(new GameSettings { Strict = strict, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, ScreenWidth = width, ScreenHeight = height });
        Run.Game.InputSources.Add(this);
        Run.Start(_ =>
        {
            Canvas = MotoFlip.Platform.UI.Ui.Canvas("Canvas");
            build(Canvas);
        });
        Run.Frames(1);
    }

    public GameRunner Run { get; }
    public Game Game => Run.Game;
    public GameObject Canvas { get; private set; } = null!;
    public UiSystem Ui => UiSystem.For(Game);
    public InputState Input => Game.Input;

    public void Poll(InputState state, GameTime time)
    {
        // An action must not queue another one here, because changing the list during the loop
        // throws.
        foreach (var a in _pending) a(state);
        _pending.Clear();
    }

    public Vector2 Screen(float x, float y) => Input.FromReference(new Vector2(x, y));

    public UiFixture Down(float x, float y, int finger = 0) { var p = Screen(x, y); _pending.Add(s => s.SetTouch(finger, p, true)); return this; }
    /// <summary>
    /// Queues the same call as Down, so it is a move only if that finger is already down.
    /// </summary>
    public UiFixture Move(float x, float y, int finger = 0) { var p = Screen(x, y); _pending.Add(s => s.SetTouch(finger, p, true)); return this; }
    public UiFixture Up(int finger = 0) { _pending.Add(s => s.ReleaseTouch(finger)); return this; }
    public UiFixture Cancel(int finger = 0) { _pending.Add(s => s.CancelTouch(finger)); return this; }
    public UiFixture Key(Key key, bool down) { _pending.Add(s => s.SetKey(key, down)); return this; }
    public UiFixture With(Action<InputState> action) { _pending.Add(action); return this; }

    /// <summary>Runs one frame with whatever was queued.</summary>
    public UiFixture Frame(int count = 1)
    {
        // The first of these frames takes the whole queue; the others run with no new input.
        Run.Frames(count);
        return this;
    }

    /// <summary>Presses and lifts over two frames at a spot.</summary>
    public UiFixture Tap(float x, float y) => Down(x, y).Frame().Up().Frame();

    public IReadOnlyList<string> Log => Game.Log.Lines;

    public void Dispose() => Run.Dispose();
}
