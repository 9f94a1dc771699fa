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
/// by the input sources, then read by components and the UI.
/// </summary>
public sealed class InputState
{
    public const int KeyCount = 400;
    public const int GamepadButtonCount = 32;
    public const int GamepadAxisCount = 6;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly List<Touch> _touches = [];

    /// <summary>Window size in pixels (the headless host uses its --size).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Device tilt in units of gravity; on the desktop it comes from a stick or two keys.</summary>
    public Vector3 Acceleration { get; set; }

    public bool GamepadConnected { get; set; }
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];
    public bool[] GamepadButtons { get; } = new bool[GamepadButtonCount];
    public bool[] GamepadButtonsDown { get; } = new bool[GamepadButtonCount];

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => Valid(key) && _held[(int)key];
    public bool GetKeyDown(Key key) => Valid(key) && _down[(int)key];
    public bool GetKeyUp(Key key) => Valid(key) && _up[(int)key];

    private static bool Valid(Key key) => (int)key > 0 && (int)key < KeyCount;

    /// <summary>Start of a frame: last frame's edges are forgotten, ended fingers leave.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(GamepadButtonsDown);
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.DeltaPosition = Vector2.Zero;
            _touches[i] = t;
        }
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
        GamepadButtons[index] = held;
    }

    public void ClearGamepad()
    {
        GamepadConnected = false;
        Array.Clear(GamepadAxes);
        Array.Clear(GamepadButtons);
    }

    /// <summary>A finger touches, moves or lifts. Only one finger is kept when multi-touch is off.</summary>
    public void SetTouch(int fingerId, Vector2 position, bool down)
    {
        var index = _touches.FindIndex(t => t.FingerId == fingerId);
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

    public void CancelAllTouches()
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            t.Phase = TouchPhase.Canceled;
            _touches[i] = t;
        }
    }

    /// <summary>Converts a point of the 1280×720 reference space to window pixels (letterbox-free scaling).</summary>
    public Vector2 FromReference(Vector2 reference) =>
        new(reference.X * ScreenWidth / 1280f, reference.Y * ScreenHeight / 720f);
}

/// <summary>Feeds one frame of device state into <see cref="InputState"/>.</summary>
public interface IInputSource
{
    void Poll(InputState state, GameTime time);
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
    public static Vector3 Acceleration => S.Acceleration;
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static ScreenOrientation Orientation => Game.Current.App.Device.Orientation;
}
