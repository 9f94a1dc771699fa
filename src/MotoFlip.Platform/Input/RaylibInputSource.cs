using System.Numerics;
using MotoFlip.Platform.Core;
using Raylib_cs;

namespace MotoFlip.Platform.Input;

/// <summary>
/// The window's devices: keyboard, mouse (the primary button is finger 0), touch points where the
/// platform reports them (as fingers 1 and up), and the first gamepad. Only changes are reported,
/// so an input script played in the window is not overridden by idle devices. A gamepad that goes
/// away releases everything it held, with a line in the log.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly Action<string> _log;
    private readonly bool[] _keys = new bool[InputState.KeyCount];
    private readonly bool[] _mouse = new bool[InputState.MouseButtonCount];
    private readonly bool[] _pad = new bool[InputState.GamepadButtonCount];
    private readonly float[] _axes = new float[InputState.GamepadAxisCount];
    private readonly int[] _touchIds = new int[8];
    private int _touchCount;
    private Vector2 _mousePos = new(float.NaN);
    private bool _padConnected;

    public RaylibInputSource(Action<string> log) => _log = log;

    /// <summary>The pad mappings file a player may put in the data folder (SDL's gamecontrollerdb format).</summary>
    public const string MappingsFile = "gamecontrollerdb.txt";

    /// <summary>
    /// Pads are read through raylib's built-in mapping database, polled every frame, so one plugged
    /// in or out while playing is picked up at once. A pad the database does not know can be
    /// described in <see cref="MappingsFile"/> in the data folder; it is added to the database here.
    /// </summary>
    public static void AddMappings(Game game)
    {
        if (game.Settings.DataDir is not { } dir) return;
        var path = Path.Combine(dir, MappingsFile);
        if (!Storage.DataFile.TryReadBytes(path, Storage.DataFile.SmallFileCap, out var bytes, out var problem))
        {
            if (problem is not null) game.Log.Warn($"Pad mappings {MappingsFile} not read: {problem}.");
            return;
        }
        if (Storage.DataFile.DecodeUtf8(bytes, out problem) is not { } text)
        {
            game.Log.Warn($"Pad mappings {MappingsFile} not read: {problem}.");
            return;
        }
        var added = Raylib.SetGamepadMappings(text);
        game.Log.Info(added > 0 ? $"Pad mappings of {MappingsFile} handed to raylib's database (lines it cannot read are skipped)." : $"Pad mappings {MappingsFile} were refused by raylib.");
    }

    public void Poll(InputState state, GameTime time)
    {
        foreach (var k in Keys)
        {
            var down = Raylib.IsKeyDown((KeyboardKey)(int)k);
            if (down == _keys[(int)k]) continue;
            _keys[(int)k] = down;
            state.SetKey(k, down);
        }
        // A key pressed and let go between two polls is down in neither, but raylib queues every
        // press: it still counts as a press (and a release) this frame.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key <= 0 || key >= InputState.KeyCount || _keys[key]) continue;
            state.SetKey((Key)key, true);
            state.SetKey((Key)key, false);
        }

        var pos = Raylib.GetMousePosition();
        var moved = pos != _mousePos && float.IsFinite(pos.X) && float.IsFinite(pos.Y);
        if (moved)
        {
            _mousePos = pos;
            state.PointerPosition = pos;
            state.HasPointer = true;
        }
        for (var b = 0; b < InputState.MouseButtonCount; b++)
        {
            var down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _mouse[b])
            {
                _mouse[b] = down;
                state.SetMouseButton(b, down);
                if (b == 0) state.SetTouch(0, pos, down);
            }
            else if (b == 0 && down && moved) state.SetTouch(0, pos, down: true);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) state.WheelDelta += wheel;

        Touches(state);
        Gamepad(state);
    }

    /// <summary>Real touch points beyond the first (the desktop backend reports the mouse as touch 0).</summary>
    private void Touches(InputState state)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), _touchIds.Length);
        Span<int> now = stackalloc int[_touchIds.Length];
        var n = 0;
        for (var i = 1; i < count; i++)
        {
            var id = 1 + Math.Abs(Raylib.GetTouchPointId(i) % 8);
            now[n++] = id;
            state.SetTouch(id, Raylib.GetTouchPosition(i), down: true);
        }
        for (var i = 0; i < _touchCount; i++)
        {
            var gone = true;
            for (var j = 0; j < n; j++) if (now[j] == _touchIds[i]) gone = false;
            if (gone) state.ReleaseTouch(_touchIds[i]);
        }
        for (var i = 0; i < n; i++) _touchIds[i] = now[i];
        _touchCount = n;
    }

    private void Gamepad(InputState state)
    {
        var available = Raylib.IsGamepadAvailable(0);
        if (!available)
        {
            if (!_padConnected) return;
            _padConnected = false;
            Array.Clear(_pad);
            Array.Clear(_axes);
            state.ClearGamepad();
            _log("Gamepad disconnected: everything it held was released.");
            return;
        }
        if (!_padConnected)
        {
            _padConnected = true;
            state.GamepadConnected = true;
            _log($"Gamepad connected: {Raylib.GetGamepadName_(0)}.");
        }
        for (var b = 1; b <= (int)GamepadButton.RightStick; b++)
        {
            var down = Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b);
            if (down == _pad[b]) continue;
            _pad[b] = down;
            state.SetGamepadButton(b, down);
        }
        for (var a = 0; a < InputState.GamepadAxisCount; a++)
        {
            var v = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
            if (!float.IsFinite(v)) v = 0;
            if (MathF.Abs(v - _axes[a]) < 1e-4f) continue;
            _axes[a] = v;
            state.SetGamepadAxis((GamepadAxis)a, v);
        }
    }
}
