using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Input;

/// <summary>What an on-screen hold control drives: an axis and a sign, and optionally a joystick button.</summary>
public readonly record struct ControlBinding(string Axis, int Sign, int JoystickButton = -1);

/// <summary>
/// The touch-controls layer: the named axes "Horizontal" and "Vertical" (raw values -1, 0 or 1),
/// fed at once by the on-screen hold buttons, the keyboard and a gamepad, plus the keys and the
/// joystick buttons a vehicle reads. Worked out once per frame, right after the UI has routed the
/// frame's touches (so a hold button pressed this frame counts this frame).
/// <para>The table, each row a "source held" test; an axis is +1 when only its positive side is
/// held, -1 when only its negative side is, 0 when neither or both are:</para>
/// <code>
///                Vertical +1 (throttle)   Vertical -1 (brake)    Horizontal -1 (lean back)  Horizontal +1 (lean forward)
/// keyboard       Right, D                 Left, A                Up, W                      Down, S
/// gamepad        RT, stick right, d-pad → LT, stick left, d-pad ← stick up, d-pad ↑         stick down, d-pad ↓
/// on screen      "ThrottleButton"         "BrakeButton"          "LeanBackButton"           "LeanForwardButton"
/// </code>
/// <para>Joystick button 2 is held while anything of the throttle column is held and joystick
/// button 1 while anything of the brake column is: holding throttle and brake together gives a
/// Vertical of 0 with both buttons held, so a vehicle still sees both. A hold button bound to
/// another joystick button number reports that one. Sticks count past half way, triggers past
/// 60 % of their travel.</para>
/// <para>Without a tilt sensor the desktop tilt is made here too: Q tilts +0.5 g (lean back), E
/// -0.5 g, and the right stick's x adds -x g past a small dead zone.</para>
/// </summary>
public sealed class ControlAxes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const int BrakeJoystickButton = 1;
    public const int ThrottleJoystickButton = 2;
    public const int JoystickButtonCount = 20;
    public const float StickThreshold = 0.5f;
    public const float TriggerThreshold = 0.2f;
    public const float StickTiltDeadZone = 0.15f;

    private readonly Game _game;
    private readonly Dictionary<string, ControlBinding> _bindings = new(StringComparer.Ordinal);
    private readonly bool[] _joy = new bool[JoystickButtonCount];
    private readonly bool[] _joyDown = new bool[JoystickButtonCount];
    private readonly bool[] _feedJoy = new bool[JoystickButtonCount];
    private readonly bool[] _touchJoy = new bool[JoystickButtonCount];
    private readonly bool[] _joyBefore = new bool[JoystickButtonCount];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private bool _feedThrottle, _feedBrake, _feedBack, _feedForward;
    private bool _touchThrottle, _touchBrake, _touchBack, _touchForward;
    private ActionBindings? _actions;
    private string _throttleAction = "", _brakeAction = "", _backAction = "", _forwardAction = "";

    internal ControlAxes(Game game)
    {
        _game = game;
        Bind("ThrottleButton", Vertical, +1, ThrottleJoystickButton);
        Bind("BrakeButton", Vertical, -1, BrakeJoystickButton);
        Bind("LeanBackButton", Horizontal, -1);
        Bind("LeanForwardButton", Horizontal, +1);
    }

    /// <summary>The layer of a game (made when the platform layers are installed).</summary>
    public static ControlAxes For(Game game) => game.Services.Get<ControlAxes>() ?? throw new InvalidOperationException("The input layer is not installed in this game.");

    public float HorizontalRaw { get; private set; }
    public float VerticalRaw { get; private set; }

    /// <summary>This frame's sources, for the HUD (key hints light up) and tests.</summary>
    public bool Throttle { get; private set; }
    public bool Brake { get; private set; }
    public bool LeanBack { get; private set; }
    public bool LeanForward { get; private set; }

    /// <summary>Registers (or replaces) what the on-screen hold control of this object name drives.</summary>
    public void Bind(string controlName, string axis, int sign, int joystickButton = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(controlName);
        if (axis is not (Horizontal or Vertical))
            throw new ArgumentException($"The touch controls have the axes \"{Horizontal}\" and \"{Vertical}\", not \"{axis}\".", nameof(axis));
        if (joystickButton >= JoystickButtonCount) throw new ArgumentOutOfRangeException(nameof(joystickButton));
        _bindings[controlName] = new ControlBinding(axis, Math.Sign(sign), joystickButton);
    }

    /// <summary>
    /// From now on the keys and pad buttons of the four columns are the player's bindings of these
    /// actions (the left stick still steers them); until this is called they are the table's.
    /// </summary>
    public void FollowActions(ActionBindings bindings, string throttle, string brake, string leanBack, string leanForward)
    {
        _actions = bindings;
        (_throttleAction, _brakeAction, _backAction, _forwardAction) = (throttle, brake, leanBack, leanForward);
    }

    /// <summary>Whether the axes read this action's keys themselves (one of the four riding columns).</summary>
    internal bool ReadsAction(string action) =>
        _actions is not null && (action == _throttleAction || action == _brakeAction || action == _backAction || action == _forwardAction);

    public bool TryGetBinding(string controlName, out ControlBinding binding) => _bindings.TryGetValue(controlName, out binding);

    /// <summary>-1, 0 or 1. An unknown axis name reads 0 and is logged once.</summary>
    public float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case Horizontal: return HorizontalRaw;
            case Vertical: return VerticalRaw;
            default:
                if (_warned.Add(axis ?? "(null)")) _game.Log.Warn($"Touch controls: there is no axis named \"{axis}\"; it reads 0.");
                return 0f;
        }
    }

    /// <summary>The same as <see cref="GetAxisRaw"/>: the controls are digital, there is nothing to smooth.</summary>
    public float GetAxis(string axis) => GetAxisRaw(axis);

    public bool GetJoystickButton(int index) => (uint)index < JoystickButtonCount && _joy[index];
    public bool GetJoystickButtonDown(int index) => (uint)index < JoystickButtonCount && _joyDown[index];

    /// <summary>An on-screen control is held this frame (called by the UI while it routes the touches).</summary>
    internal void Feed(in ControlBinding binding)
    {
        if (binding.Axis == Vertical)
        {
            if (binding.Sign > 0) _feedThrottle = true;
            else if (binding.Sign < 0) _feedBrake = true;
        }
        else if (binding.Axis == Horizontal)
        {
            if (binding.Sign > 0) _feedForward = true;
            else if (binding.Sign < 0) _feedBack = true;
        }
        if ((uint)binding.JoystickButton < JoystickButtonCount) _feedJoy[binding.JoystickButton] = true;
    }

    /// <summary>Once a frame, after the UI: combines everything into the axes and buttons.</summary>
    internal void Update(InputState s)
    {
        // The on-screen controls held this frame are kept for the frame, so a later look at the
        // keys (see Refresh) combines them with the same touches.
        (_touchThrottle, _touchBrake, _touchBack, _touchForward) = (_feedThrottle, _feedBrake, _feedBack, _feedForward);
        _feedThrottle = _feedBrake = _feedBack = _feedForward = false;
        Array.Copy(_feedJoy, _touchJoy, JoystickButtonCount);
        Array.Clear(_feedJoy);
        var before = _joyBefore;
        Array.Copy(_joy, before, JoystickButtonCount);
        Combine(s);
        for (var i = 0; i < JoystickButtonCount; i++) _joyDown[i] = _joy[i] && !before[i];
        if (!s.HasAccelerometer)
        {
            var rx = s.GetGamepadAxis(GamepadAxis.RightX);
            var ax = (s.GetKey(Key.Q) ? 0.5f : 0f) - (s.GetKey(Key.E) ? 0.5f : 0f) - (MathF.Abs(rx) > StickTiltDeadZone ? rx : 0f);
            s.Acceleration = new Vector3(Math.Clamp(ax, -1f, 1f), 0f, 0f);
        }
    }

    /// <summary>
    /// Reads the keys, pads and sticks again mid-frame, with the frame's on-screen controls as
    /// they were: a scripted player that holds keys before each physics step has them read in
    /// that step, not a frame later. Presses counted this frame
    /// (<see cref="GetJoystickButtonDown"/>) stay as the frame's update left them.
    /// </summary>
    public void Refresh(InputState s) => Combine(s);

    private void Combine(InputState s)
    {
        var lx = s.GetGamepadAxis(GamepadAxis.LeftX);
        var ly = s.GetGamepadAxis(GamepadAxis.LeftY);
        var rt = s.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerThreshold || s.GetGamepadButton(GamepadButton.RightTrigger);
        var lt = s.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerThreshold || s.GetGamepadButton(GamepadButton.LeftTrigger);

        if (_actions is { } a)
        {
            Throttle = a.Held(_throttleAction) || _touchThrottle || lx > StickThreshold;
            Brake = a.Held(_brakeAction) || _touchBrake || lx < -StickThreshold;
            LeanBack = a.Held(_backAction) || _touchBack || ly < -StickThreshold;
            LeanForward = a.Held(_forwardAction) || _touchForward || ly > StickThreshold;
        }
        else
        {
            Throttle = s.GetKey(Key.Right) || s.GetKey(Key.D) || _touchThrottle || rt || lx > StickThreshold || s.GetGamepadButton(GamepadButton.DpadRight);
            Brake = s.GetKey(Key.Left) || s.GetKey(Key.A) || _touchBrake || lt || lx < -StickThreshold || s.GetGamepadButton(GamepadButton.DpadLeft);
            LeanBack = s.GetKey(Key.Up) || s.GetKey(Key.W) || _touchBack || ly < -StickThreshold || s.GetGamepadButton(GamepadButton.DpadUp);
            LeanForward = s.GetKey(Key.Down) || s.GetKey(Key.S) || _touchForward || ly > StickThreshold || s.GetGamepadButton(GamepadButton.DpadDown);
        }

        VerticalRaw = (Throttle ? 1f : 0f) - (Brake ? 1f : 0f);
        HorizontalRaw = (LeanForward ? 1f : 0f) - (LeanBack ? 1f : 0f);

        Array.Copy(_touchJoy, _joy, JoystickButtonCount);
        _joy[ThrottleJoystickButton] |= Throttle;
        _joy[BrakeJoystickButton] |= Brake;
    }
}

/// <summary>The touch-controls layer of the current game, for components (a vehicle reads its input here).</summary>
public static class TouchControls
{
    private static ControlAxes C => ControlAxes.For(Game.Current);
    private static InputState S => Game.Current.Input;

    public static float GetAxisRaw(string axis) => C.GetAxisRaw(axis);
    public static float GetAxis(string axis) => C.GetAxis(axis);
    public static bool GetJoystickButton(int index) => C.GetJoystickButton(index);
    public static bool GetJoystickButtonDown(int index) => C.GetJoystickButtonDown(index);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static void Bind(string controlName, string axis, int sign, int joystickButton = -1) => C.Bind(controlName, axis, sign, joystickButton);
}
