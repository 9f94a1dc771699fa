using System.Globalization;
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Platform.Input;

/// <summary>
/// A scripted player: one event a line, <c>TIME EVENT ARGS</c>, time in seconds since start.
/// <code>
/// 0.5 key down Right
/// 2.0 key up Right
/// 3.0 touch down 640 360      # X Y in the 1280×720 reference space of the UI
/// 3.1 touch move 700 360
/// 3.2 touch up
/// 3.5 touch down 100 600 finger 1   # a second finger (multi-touch); also 'touch up finger 1'
/// 3.6 touch cancel finger 1         # the system takes the finger away: no click
/// 4.0 tap PauseButton         # the centre of the active widget of that name
/// 4.5 mouse move 640 360      # the mouse hovers without pressing
/// 5.0 pad down RT             # gamepad buttons: A B X Y LB RB LT RT Back Start DpadUp ... ;
/// 5.5 pad up RT
/// 6.0 pad axis LeftX 0.8      # LeftX LeftY RightX RightY LeftTrigger RightTrigger, -1..1
/// 6.5 pad unplug              # everything the pad held is let go
/// 7.0 tilt 0.2                # device acceleration along x, in g
/// </code>
/// Blank lines and <c>#</c> comments are ignored. A malformed line is an error naming its number.
/// </summary>
public sealed class InputScript : IInputSource
{
    public abstract record Event(double Time, int Line);
    public sealed record KeyEvent(double Time, int Line, Key Key, bool Down) : Event(Time, Line);
    public sealed record TouchEvent(double Time, int Line, string Kind, Vector2 Position) : Event(Time, Line)
    {
        public int Finger { get; init; } = FingerId;
    }
    public sealed record TapEvent(double Time, int Line, string Widget) : Event(Time, Line);
    public sealed record MouseEvent(double Time, int Line, Vector2 Position) : Event(Time, Line);
    public sealed record PadEvent(double Time, int Line, string Kind, GamepadButton Button, GamepadAxis Axis, float Value) : Event(Time, Line);
    public sealed record TiltEvent(double Time, int Line, float X) : Event(Time, Line);

    /// <summary>The finger id the script plays with (the mouse is finger 0 too).</summary>
    public const int FingerId = 0;

    private static readonly Dictionary<string, GamepadButton> PadNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = GamepadButton.South, ["B"] = GamepadButton.East, ["X"] = GamepadButton.West, ["Y"] = GamepadButton.North,
        ["LB"] = GamepadButton.LeftBumper, ["RB"] = GamepadButton.RightBumper,
        ["LT"] = GamepadButton.LeftTrigger, ["RT"] = GamepadButton.RightTrigger,
    };

    private readonly List<Event> _events;
    private readonly Dictionary<int, Vector2> _fingerAt = [];
    private readonly HashSet<string> _warnedWidgets = new(StringComparer.Ordinal);
    private int _next;
    private bool _releaseTapNextFrame;

    public InputScript(IEnumerable<Event> events) => _events = events.OrderBy(e => e.Time).ThenBy(e => e.Line).ToList();

    public IReadOnlyList<Event> Events => _events;

    /// <summary>Finds the centre (reference space) of the active widget with a name. When not set, the
    /// game's <see cref="IWidgetLocator"/> service (the UI layer) is asked.</summary>
    public Func<string, Vector2?>? WidgetLocator { get; set; }

    /// <summary>Where problems are reported during play (an unknown widget in a tap).</summary>
    public Action<string>? Warn { get; set; }

    public bool Finished => _next >= _events.Count && !_releaseTapNextFrame;

    public static InputScript Load(string path)
    {
        if (!DataFile.TryReadBytes(path, MaxFileBytes, out var bytes, out var problem))
            throw new FormatException($"Input script '{path}' cannot be read: {problem ?? "it does not exist"}.");
        var text = DataFile.DecodeUtf8(bytes, out problem) ?? throw new FormatException($"Input script '{path}' cannot be read: it is {problem}.");
        return Parse(text.Split('\n'), path);
    }

    /// <summary>The largest script read (hours of scripted play fit in a few megabytes).</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>A line as an error message quotes it: cut short, with control characters written as escapes.</summary>
    internal static string Quote(string line, int max = 80)
    {
        var sb = new System.Text.StringBuilder(max + 32);
        var i = 0;
        for (; i < line.Length && sb.Length < max; i++)
        {
            var c = line[i];
            if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else sb.Append(c);
        }
        if (i < line.Length) sb.Append(CultureInfo.InvariantCulture, $"… ({line.Length} characters)");
        return sb.ToString();
    }

    public static InputScript Parse(IEnumerable<string> lines, string source = "input script")
    {
        var events = new List<Event>();
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var hash = raw.IndexOf('#', StringComparison.Ordinal);
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Fail(string why) => throw new FormatException($"{source}, line {n}: {why} (\"{Quote(line)}\").");
            if (parts.Length < 2) Fail("expected TIME EVENT ARGS");
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
                Fail("the time must be a number of seconds at or above 0");
            Vector2 Point(int at)
            {
                if (!float.TryParse(parts[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                    !float.TryParse(parts[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                    Fail("X and Y must be numbers");
                return new Vector2(x, y);
            }
            switch (parts[1].ToLowerInvariant())
            {
                case "key":
                    if (parts.Length != 4 || (parts[2] != "down" && parts[2] != "up")) Fail("expected 'key down NAME' or 'key up NAME'");
                    if (!TryParseKey(parts[3], out var key)) Fail($"unknown key '{Quote(parts[3], 40)}'");
                    events.Add(new KeyEvent(time, n, key, parts[2] == "down"));
                    break;
                case "touch":
                    if (parts.Length < 3) Fail("expected 'touch down X Y', 'touch move X Y' or 'touch up'");
                    var kind = parts[2];
                    // An optional trailing "finger N" picks the finger (multi-touch).
                    var finger = FingerId;
                    var argc = parts.Length;
                    if (argc >= 5 && parts[argc - 2] == "finger")
                    {
                        if (!int.TryParse(parts[argc - 1], NumberStyles.None, CultureInfo.InvariantCulture, out finger) || finger > 9)
                            Fail("the finger is a number from 0 to 9");
                        argc -= 2;
                    }
                    if (kind is "up" or "cancel")
                    {
                        if (argc != 3) Fail($"'touch {kind}' takes no position");
                        events.Add(new TouchEvent(time, n, kind, default) { Finger = finger });
                        break;
                    }
                    if ((kind != "down" && kind != "move") || argc != 5) Fail("expected 'touch down X Y' or 'touch move X Y'");
                    events.Add(new TouchEvent(time, n, kind, Point(3)) { Finger = finger });
                    break;
                case "tap":
                    if (parts.Length != 3) Fail("expected 'tap NAME'");
                    events.Add(new TapEvent(time, n, parts[2]));
                    break;
                case "mouse":
                    if (parts.Length != 5 || parts[2] != "move") Fail("expected 'mouse move X Y'");
                    events.Add(new MouseEvent(time, n, Point(3)));
                    break;
                case "pad":
                    if (parts.Length == 3 && parts[2] == "unplug") { events.Add(new PadEvent(time, n, "unplug", default, default, 0)); break; }
                    if (parts.Length == 4 && parts[2] is "down" or "up")
                    {
                        if (!TryParsePadButton(parts[3], out var button)) Fail($"unknown gamepad button '{Quote(parts[3], 40)}'");
                        events.Add(new PadEvent(time, n, parts[2], button, default, 0));
                        break;
                    }
                    if (parts.Length == 5 && parts[2] == "axis")
                    {
                        if (!Enum.TryParse<GamepadAxis>(parts[3], ignoreCase: true, out var axis) || !Enum.IsDefined(axis)) Fail($"unknown gamepad axis '{Quote(parts[3], 40)}'");
                        if (!float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < -1 || v > 1)
                            Fail("an axis value runs from -1 to 1");
                        events.Add(new PadEvent(time, n, "axis", default, axis, v));
                        break;
                    }
                    Fail("expected 'pad down BUTTON', 'pad up BUTTON', 'pad axis AXIS VALUE' or 'pad unplug'");
                    break;
                case "tilt":
                    if (parts.Length != 3 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var tilt) || !float.IsFinite(tilt))
                        Fail("expected 'tilt X' with X in units of gravity");
                    events.Add(new TiltEvent(time, n, tilt));
                    break;
                default:
                    Fail($"unknown event '{Quote(parts[1], 40)}'");
                    break;
            }
        }
        return new InputScript(events);
    }

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = Key.A + (char.ToUpperInvariant(name[0]) - 'A'); return true; }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    public static bool TryParsePadButton(string name, out GamepadButton button)
    {
        if (PadNames.TryGetValue(name, out button)) return true;
        return Enum.TryParse(name, ignoreCase: true, out button) && button != GamepadButton.None && Enum.IsDefined(button);
    }

    public void Poll(InputState state, GameTime time)
    {
        if (_releaseTapNextFrame)
        {
            state.SetTouch(FingerId, FingerAt(FingerId), down: false);
            _releaseTapNextFrame = false;
        }
        var now = time.UnscaledTimeD + 1e-9;
        while (_next < _events.Count && _events[_next].Time <= now)
        {
            var e = _events[_next++];
            switch (e)
            {
                case KeyEvent k:
                    state.SetKey(k.Key, k.Down);
                    break;
                case TouchEvent t when t.Kind == "up":
                    state.SetTouch(t.Finger, FingerAt(t.Finger), down: false);
                    break;
                case TouchEvent t when t.Kind == "cancel":
                    state.CancelTouch(t.Finger);
                    break;
                case TouchEvent t:
                    var at = state.FromReference(t.Position);
                    _fingerAt[t.Finger] = at;
                    state.SetTouch(t.Finger, at, down: true);
                    break;
                case MouseEvent m:
                    state.PointerPosition = state.FromReference(m.Position);
                    state.HasPointer = true;
                    break;
                case PadEvent p:
                    PlayPad(state, p);
                    break;
                case TiltEvent tilt:
                    state.HasAccelerometer = true;
                    state.Acceleration = new Vector3(tilt.X, 0, 0);
                    break;
                case TapEvent tap:
                    var locator = WidgetLocator ?? LocatorOfCurrentGame();
                    var centre = locator?.Invoke(tap.Widget);
                    if (centre is null)
                    {
                        // Said once per name: a script tapping a missing button a million times is one mistake.
                        if (_warnedWidgets.Add(tap.Widget))
                            Warn?.Invoke($"Input script line {tap.Line}: no active widget named '{Quote(tap.Widget, 60)}' to tap (said once for this name).");
                        break;
                    }
                    var spot = state.FromReference(centre.Value);
                    _fingerAt[FingerId] = spot;
                    state.SetTouch(FingerId, spot, down: true);
                    _releaseTapNextFrame = true;
                    return; // the release comes next frame; later events wait for it
            }
        }
    }

    private Vector2 FingerAt(int finger) => _fingerAt.TryGetValue(finger, out var p) ? p : default;

    private static Func<string, Vector2?>? LocatorOfCurrentGame() =>
        Game.CurrentOrNull?.Services.Get<IWidgetLocator>() is { } l ? l.Locate : null;

    private static void PlayPad(InputState state, PadEvent p)
    {
        switch (p.Kind)
        {
            case "unplug":
                state.ClearGamepad();
                return;
            case "axis":
                state.GamepadConnected = true;
                state.SetGamepadAxis(p.Axis, p.Value);
                return;
            default:
                state.GamepadConnected = true;
                state.SetGamepadButton(p.Button, p.Kind == "down");
                // A trigger button and its analogue axis say the same thing on real pads.
                if (p.Button == GamepadButton.RightTrigger) state.SetGamepadAxis(GamepadAxis.RightTrigger, p.Kind == "down" ? 1 : -1);
                if (p.Button == GamepadButton.LeftTrigger) state.SetGamepadAxis(GamepadAxis.LeftTrigger, p.Kind == "down" ? 1 : -1);
                return;
        }
    }
}
