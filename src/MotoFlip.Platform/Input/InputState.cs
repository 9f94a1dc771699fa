using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Input;

/// <summary>Keyboard keys. The numbers follow the usual desktop key codes, so backends map them 1:1.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// Gamepad buttons by position on an Xbox-style pad (the numbers match the desktop backend, so it
/// maps them 1:1). Face buttons: <see cref="South"/> is A, <see cref="East"/> B, <see cref="West"/>
/// X, <see cref="North"/> Y.
/// </summary>
public enum GamepadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    North = 5, East = 6, South = 7, West = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Back = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

/// <summary>Gamepad axes. Sticks run -1..1 with y down; triggers run -1 (released) to 1 (fully pressed).</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>One finger on the screen this frame. Positions are window pixels, y down.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// Everything the devices (or the input script) said this frame. Built at the start of each frame
/// by the input sources, then read by components and the UI. Sources report changes only (a key
/// that went down, a finger that moved), so the device and the input script can play together: a
/// key the script holds stays held until the script or the keyboard lets it go.
/// </summary>
public sealed partial class InputState
{
    public const int KeyCount = 400;
    public const int GamepadButtonCount = 32;
    public const int GamepadAxisCount = 6;
    public const int MouseButtonCount = 3;
    public const int JoystickButtonCount = 10;

    /// <summary>Joystick button numbers of the usual desktop numbering, as gamepad buttons:
    /// 0 A, 1 B, 2 X, 3 Y, 4 left bumper, 5 right bumper, 6 back, 7 start, 8 left stick, 9 right stick.</summary>
    private static readonly GamepadButton[] JoystickOrder =
    [
        GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North,
        GamepadButton.LeftBumper, GamepadButton.RightBumper, GamepadButton.Back, GamepadButton.Start,
        GamepadButton.LeftStick, GamepadButton.RightStick,
    ];

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[MouseButtonCount];
    private readonly bool[] _mouseDown = new bool[MouseButtonCount];
    private readonly bool[] _mouseUp = new bool[MouseButtonCount];
    private readonly bool[] _padUp = new bool[GamepadButtonCount];
    private readonly List<Touch> _touches = [];
    // Finger changes that would have hidden an edge of this frame (a lift in the frame the finger
    // came down, a press in the frame it lifted), played at the start of the next frame, in order.
    private List<(int Finger, Vector2 Position, bool Down)> _deferredTouches = [];
    private List<(int Finger, Vector2 Position, bool Down)> _replaying = [];

    /// <summary>Window size in pixels (the headless host uses its --size).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Where the mouse (or the last finger of the script) is, in window pixels; for hover.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>False until a mouse or a finger has said where it is.</summary>
    public bool HasPointer { get; set; }

    /// <summary>Mouse wheel movement this frame (y positive away from the user).</summary>
    public Vector2 WheelDelta { get; set; }

    /// <summary>Device tilt in units of gravity; on the desktop it comes from a stick or two keys.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>A source reports a real (or scripted) acceleration sensor; otherwise the desktop tilt
    /// (Q/E keys, right stick) is put in <see cref="Acceleration"/> each frame.</summary>
    public bool HasAccelerometer { get; set; }

    public bool GamepadConnected { get; set; }
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];
    public bool[] GamepadButtons { get; } = new bool[GamepadButtonCount];
    public bool[] GamepadButtonsDown { get; } = new bool[GamepadButtonCount];

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The finger with this id, if it is on the screen this frame (ended ones included).</summary>
    public bool TryGetFinger(int fingerId, out Touch touch)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId != fingerId) continue;
            touch = _touches[i];
            return true;
        }
        touch = default;
        return false;
    }

    public bool GetKey(Key key) => Valid(key) && _held[(int)key];
    public bool GetKeyDown(Key key) => Valid(key) && _down[(int)key];
    public bool GetKeyUp(Key key) => Valid(key) && _up[(int)key];

    /// <summary>Spends this frame's press of a key: what reads input after sees none (a press that closed something has done its work).</summary>
    public void ConsumeKeyDown(Key key)
    {
        if (Valid(key)) _down[(int)key] = false;
    }

    private static bool Valid(Key key) => (int)key > 0 && (int)key < KeyCount;

    /// <summary>
    /// Mouse button 0 (primary), 1 (secondary), 2 (middle). Button 0 is also held while any finger
    /// is down, so "the pointer is held" reads the same for the mouse, a touch screen and the script.
    /// </summary>
    public bool GetMouseButton(int button)
    {
        if ((uint)button >= MouseButtonCount) return false;
        if (_mouse[button]) return true;
        if (button != 0) return false;
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        return false;
    }

    public bool GetMouseButtonDown(int button)
    {
        if ((uint)button >= MouseButtonCount) return false;
        if (_mouseDown[button]) return true;
        if (button != 0) return false;
        foreach (var t in _touches)
            if (t.Phase == TouchPhase.Began) return true;
        return false;
    }

    public bool GetMouseButtonUp(int button)
    {
        if ((uint)button >= MouseButtonCount) return false;
        if (_mouseUp[button]) return true;
        if (button != 0) return false;
        foreach (var t in _touches)
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
        return false;
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtonCount) return;
        if (held && !_mouse[button]) _mouseDown[button] = true;
        if (!held && _mouse[button]) _mouseUp[button] = true;
        _mouse[button] = held;
    }

    public bool GetGamepadButton(GamepadButton button) => (uint)button < GamepadButtonCount && GamepadButtons[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => (uint)button < GamepadButtonCount && GamepadButtonsDown[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => (uint)button < GamepadButtonCount && _padUp[(int)button];
    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < GamepadAxisCount ? GamepadAxes[(int)axis] : 0f;

    /// <summary>A joystick button by its number in the usual desktop numbering (0 A, 1 B, 2 X, 3 Y, ...).</summary>
    public bool GetJoystickButton(int index) => (uint)index < JoystickButtonCount && GetGamepadButton(JoystickOrder[index]);
    public bool GetJoystickButtonDown(int index) => (uint)index < JoystickButtonCount && GetGamepadButtonDown(JoystickOrder[index]);

    /// <summary>Start of a frame: last frame's edges are forgotten, ended fingers leave.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        Array.Clear(GamepadButtonsDown);
        Array.Clear(_padUp);
        WheelDelta = Vector2.Zero;
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[i] = t;
        }
        if (_deferredTouches.Count == 0) return;
        (_replaying, _deferredTouches) = (_deferredTouches, _replaying);
        foreach (var (finger, position, down) in _replaying) SetTouch(finger, position, down);
        _replaying.Clear();
    }

    public void SetKey(Key key, bool held)
    {
        if (!Valid(key)) return;
        var i = (int)key;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    public void ReleaseAllKeys()
    {
        for (var i = 0; i < KeyCount; i++) if (_held[i]) SetKey((Key)i, false);
    }

    public void SetGamepadButton(int index, bool held)
    {
        if ((uint)index >= GamepadButtonCount) return;
        if (held && !GamepadButtons[index]) GamepadButtonsDown[index] = true;
        if (!held && GamepadButtons[index]) _padUp[index] = true;
        GamepadButtons[index] = held;
    }

    public void SetGamepadButton(GamepadButton button, bool held) => SetGamepadButton((int)button, held);

    /// <summary>Sets an axis; a value that is not a number reads as 0 (a bad driver must not steer anything).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        if ((uint)axis >= GamepadAxisCount) return;
        GamepadAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>The gamepad went away: everything it held is let go (with the usual up edges).</summary>
    public void ClearGamepad()
    {
        GamepadConnected = false;
        for (var i = 0; i < GamepadButtonCount; i++) SetGamepadButton(i, false);
        Array.Clear(GamepadAxes);
        // Triggers rest at -1 on a real pad; released is what matters, and 0 reads released too.
    }

    /// <summary>
    /// A finger touches, moves or lifts. Only one finger is kept when multi-touch is off. Every press
    /// counts: a finger lifted in the frame it came down is seen down for this frame and lifted in
    /// the next (a quick click still clicks), and a press in the frame the finger lifted waits for
    /// the next frame too.
    /// </summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        PointerPosition = position;
        HasPointer = true;
        var index = -1;
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == fingerId) { index = i; break; }
        if (IsDeferred(fingerId) || (index >= 0 && (down ? _touches[index].Phase == TouchPhase.Ended : _touches[index].Phase == TouchPhase.Began)))
        {
            _deferredTouches.Add((fingerId, position, down));
            return;
        }
        if (index < 0)
        {
            if (!down) return;
            if (!MultiTouchEnabled && _touches.Count > 0) return;
            _touches.Add(new Touch { FingerId = fingerId, Position = position, Phase = TouchPhase.Began });
            return;
        }
        var t = _touches[index];
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        if (!down)
        {
            t.DeltaPosition += position - t.Position;
            t.Position = position;
            t.Phase = TouchPhase.Ended;
        }
        else if (position != t.Position)
        {
            t.DeltaPosition += position - t.Position;
            t.Position = position;
            if (t.Phase != TouchPhase.Began) t.Phase = TouchPhase.Moved;
        }
        _touches[index] = t;
    }

    private bool IsDeferred(int fingerId)
    {
        foreach (var d in _deferredTouches)
            if (d.Finger == fingerId) return true;
        return false;
    }

    /// <summary>Lifts one finger where it is, if it is down.</summary>
    public void ReleaseTouch(int fingerId)
    {
        if (TryGetFinger(fingerId, out var t)) SetTouch(fingerId, t.Position, down: false);
    }

    /// <summary>The system took one finger away (a call, a gesture): it ends without a click.</summary>
    public void CancelTouch(int fingerId)
    {
        _deferredTouches.RemoveAll(d => d.Finger == fingerId);
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            if (t.FingerId != fingerId || t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.Phase = TouchPhase.Canceled;
            _touches[i] = t;
        }
    }

    public void CancelAllTouches()
    {
        _deferredTouches.Clear();
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            t.Phase = TouchPhase.Canceled;
            _touches[i] = t;
        }
    }

    /// <summary>
    /// Converts a point of the 1280×720 reference space to window pixels. The reference space is
    /// scaled uniformly by min(width/1280, height/720) and centred, as the UI canvas is, so a point
    /// names the same spot of a centred layout at 16:9, 16:10 and 21:9.
    /// </summary>
    public Vector2 FromReference(Vector2 reference) => ReferenceSpace.ToScreen(reference, ScreenWidth, ScreenHeight);

    /// <summary>The inverse of <see cref="FromReference"/>.</summary>
    public Vector2 ToReference(Vector2 screen) => ReferenceSpace.ToReference(screen, ScreenWidth, ScreenHeight);
}

/// <summary>The 1280×720 design space of the UI and of input scripts, and how it sits in a window.</summary>
public static class ReferenceSpace
{
    public const float Width = 1280f;
    public const float Height = 720f;

    /// <summary>Uniform scale of the reference space in a window (never 0, never NaN).</summary>
    public static float Scale(int screenWidth, int screenHeight) =>
        MathF.Max(1e-3f, MathF.Min(Math.Max(1, screenWidth) / Width, Math.Max(1, screenHeight) / Height));

    public static Vector2 ToScreen(Vector2 reference, int screenWidth, int screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        var offset = new Vector2((Math.Max(1, screenWidth) - Width * s) * 0.5f, (Math.Max(1, screenHeight) - Height * s) * 0.5f);
        return reference * s + offset;
    }

    public static Vector2 ToReference(Vector2 screen, int screenWidth, int screenHeight)
    {
        var s = Scale(screenWidth, screenHeight);
        var offset = new Vector2((Math.Max(1, screenWidth) - Width * s) * 0.5f, (Math.Max(1, screenHeight) - Height * s) * 0.5f);
        return (screen - offset) / s;
    }
}

/// <summary>Feeds one frame of device state into <see cref="InputState"/>.</summary>
public interface IInputSource
{
    void Poll(InputState state, GameTime time);
}

/// <summary>Finds the centre (reference space) of the active, interactable widget with a name. The UI
/// layer registers one in <see cref="Game.Services"/>; the input script's <c>tap NAME</c> uses it.</summary>
public interface IWidgetLocator
{
    Vector2? Locate(string name);
}

/// <summary>The current game's input, for components.</summary>
public static class Input
{
    private static InputState S => Game.Current.Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetJoystickButton(int index) => S.GetJoystickButton(index);
    public static bool GetGamepadButton(GamepadButton button) => S.GetGamepadButton(button);
    public static float GetGamepadAxis(GamepadAxis axis) => S.GetGamepadAxis(axis);
    public static bool GamepadConnected => S.GamepadConnected;
    public static Vector3 Acceleration => S.Acceleration;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static ScreenOrientation Orientation => Game.Current.App.Device.Orientation;
}
