using System.Globalization;
using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.Input;

/// <summary>
/// A scripted player: one event a line, <c>TIME EVENT ARGS</c>, time in seconds since start.
/// <code>
/// 0.5 key down Right
/// 2.0 key up Right
/// 3.0 touch down 640 360      # X Y in the 1280×720 reference space of the UI
/// 3.1 touch move 700 360
/// 3.2 touch up
/// 4.0 tap PauseButton         # the centre of the active widget of that name
/// </code>
/// Blank lines and <c>#</c> comments are ignored. A malformed line is an error naming its number.
/// </summary>
public sealed class InputScript : IInputSource
{
    public abstract record Event(double Time, int Line);
    public sealed record KeyEvent(double Time, int Line, Key Key, bool Down) : Event(Time, Line);
    public sealed record TouchEvent(double Time, int Line, string Kind, Vector2 Position) : Event(Time, Line);
    public sealed record TapEvent(double Time, int Line, string Widget) : Event(Time, Line);

    /// <summary>The finger id the script plays with (the mouse is finger 0 too).</summary>
    public const int FingerId = 0;

    private readonly List<Event> _events;
    private int _next;
    private Vector2 _fingerAt;
    private bool _releaseTapNextFrame;

    public InputScript(IEnumerable<Event> events) => _events = events.OrderBy(e => e.Time).ThenBy(e => e.Line).ToList();

    public IReadOnlyList<Event> Events => _events;

    /// <summary>Finds the centre (reference space) of the active widget with a name; set by the UI layer.</summary>
    public Func<string, Vector2?>? WidgetLocator { get; set; }

    /// <summary>Where problems are reported during play (an unknown widget in a tap).</summary>
    public Action<string>? Warn { get; set; }

    public bool Finished => _next >= _events.Count && !_releaseTapNextFrame;

    public static InputScript Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"Input script '{path}' cannot be read: {ex.Message}");
        }
        return Parse(lines, path);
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
            string Fail(string why) => throw new FormatException($"{source}, line {n}: {why} (\"{line}\").");
            if (parts.Length < 2) Fail("expected TIME EVENT ARGS");
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
                Fail("the time must be a number of seconds at or above 0");
            switch (parts[1].ToLowerInvariant())
            {
                case "key":
                    if (parts.Length != 4 || (parts[2] != "down" && parts[2] != "up")) Fail("expected 'key down NAME' or 'key up NAME'");
                    if (!TryParseKey(parts[3], out var key)) Fail($"unknown key '{parts[3]}'");
                    events.Add(new KeyEvent(time, n, key, parts[2] == "down"));
                    break;
                case "touch":
                    if (parts.Length < 3) Fail("expected 'touch down X Y', 'touch move X Y' or 'touch up'");
                    var kind = parts[2];
                    if (kind == "up")
                    {
                        if (parts.Length != 3) Fail("'touch up' takes no position");
                        events.Add(new TouchEvent(time, n, kind, default));
                        break;
                    }
                    if ((kind != "down" && kind != "move") || parts.Length != 5) Fail("expected 'touch down X Y' or 'touch move X Y'");
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ||
                        !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var y) ||
                        !float.IsFinite(x) || !float.IsFinite(y))
                        Fail("X and Y must be numbers");
                    events.Add(new TouchEvent(time, n, kind, new Vector2(x, y)));
                    break;
                case "tap":
                    if (parts.Length != 3) Fail("expected 'tap NAME'");
                    events.Add(new TapEvent(time, n, parts[2]));
                    break;
                default:
                    Fail($"unknown event '{parts[1]}'");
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

    public void Poll(InputState state, GameTime time)
    {
        if (_releaseTapNextFrame)
        {
            state.SetTouch(FingerId, _fingerAt, down: false);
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
                    state.SetTouch(FingerId, _fingerAt, down: false);
                    break;
                case TouchEvent t:
                    _fingerAt = state.FromReference(t.Position);
                    state.SetTouch(FingerId, _fingerAt, down: true);
                    break;
                case TapEvent tap:
                    var at = WidgetLocator?.Invoke(tap.Widget);
                    if (at is null)
                    {
                        Warn?.Invoke($"Input script line {tap.Line}: no active widget named '{tap.Widget}' to tap.");
                        break;
                    }
                    _fingerAt = state.FromReference(at.Value);
                    state.SetTouch(FingerId, _fingerAt, down: true);
                    _releaseTapNextFrame = true;
                    return; // the release comes next frame; later events wait for it
            }
        }
    }
}
