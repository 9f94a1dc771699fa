using System.Text.Json;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Storage;

namespace MotoFlip.Platform.Input;

/// <summary>Which kind of device a binding, a capture or a prompt is about.</summary>
public enum InputDevice { Keyboard, Gamepad }

/// <summary>How a capture ("press a key…") ended.</summary>
public enum CaptureOutcome { Bound, Swapped, Cancelled, Refused }

/// <summary>
/// The end of a capture: the action and slot it was for, the key or button pressed, and, when
/// that was another slot's, which one it was taken from (that slot now holds the old binding).
/// </summary>
public readonly record struct CaptureResult(string Action, InputDevice Device, int Slot, CaptureOutcome Outcome,
    Key Key = Key.None, GamepadButton Pad = GamepadButton.None, string? SwappedAction = null, int SwappedSlot = -1);

/// <summary>
/// Named actions bound to keys and gamepad buttons, two slots of each per action, which the
/// player can change. The game defines its actions with their defaults; everything else reads
/// them by name (<see cref="Held"/>, <see cref="Pressed"/>, <see cref="Prompt"/>).
/// <para>A key or button is on at most one slot: binding one that another slot holds swaps the
/// two, so nothing is ever left doing two things. Esc cancels a capture and cannot be bound, and
/// neither can F11 (the window's full-screen key).</para>
/// <para>Kept in the settings file's "bindings" section by action name and key name, so they
/// survive a reordering of either: an unknown action or key name is skipped with a log line and
/// the default stays.</para>
/// <para>The device last used decides the prompts: a key pressed (or a click or touch) makes them
/// keyboard keys, a pad button or a stick pushed makes them pad buttons; a pad that goes away
/// brings the keys back.</para>
/// </summary>
public sealed class ActionBindings
{
    public const int Slots = 2;
    public const string Section = "bindings";
    public const float StickThreshold = 0.5f;
    public const float TriggerThreshold = 0.2f;

    private static readonly Dictionary<string, Key> KeyNames = Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.Ordinal);
    private static readonly Dictionary<string, GamepadButton> PadNames = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.None).ToDictionary(b => b.ToString(), StringComparer.Ordinal);

    private readonly Game _game;
    private readonly List<Entry> _entries = [];
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private Dictionary<string, JsonElement>? _saved;
    private bool _fileRead;
    private (string Action, InputDevice Device, int Slot, int Frame)? _capture;
    private int _captureEndedFrame = -1;
    private float _captureStarted;

    private sealed class Entry(string name, string label, Key[] keys, GamepadButton[] pads)
    {
        public readonly string Name = name;
        public readonly string Label = label;
        public readonly Key[] DefaultKeys = keys;
        public readonly GamepadButton[] DefaultPads = pads;
        public readonly Key[] Keys = (Key[])keys.Clone();
        public readonly GamepadButton[] Pads = (GamepadButton[])pads.Clone();
    }

    private ActionBindings(Game game) => _game = game;

    /// <summary>The bindings of a game (read every frame by the controls: found without making a closure once they exist).</summary>
    public static ActionBindings For(Game game) => game.Services.Get<ActionBindings>() ?? Make(game);

    // Apart, because a lambda that captures the game makes its closure on entry to the method that holds it.
    private static ActionBindings Make(Game game) => game.Services.GetOrAdd(game, static g => new ActionBindings(g));

    /// <summary>The actions in the order they were defined.</summary>
    public IEnumerable<string> Actions => _entries.Select(e => e.Name);

    /// <summary>The device whose buttons the prompts show.</summary>
    public InputDevice Device { get; private set; } = InputDevice.Keyboard;

    /// <summary>Goes up on every change of a binding or of the device, so a prompt can tell when to redraw.</summary>
    public int Revision { get; private set; }

    /// <summary>The last capture that ended, for the panel that started it.</summary>
    public CaptureResult? LastCapture { get; private set; }

    public bool IsCapturing => _capture is not null;
    public (string Action, InputDevice Device, int Slot)? Capture => _capture is { } c ? (c.Action, c.Device, c.Slot) : null;

    /// <summary>True while a capture runs and in the frame it ended: the keys of that frame were the capture's, not the screen's.</summary>
    public bool InputTaken => _capture is not null || _captureEndedFrame == _game.Time.FrameCount;

    public bool IsDefined(string action) => _byName.ContainsKey(action);

    /// <summary>
    /// Defines an action and its defaults (a second definition of the same name is ignored, so
    /// set-up code may run again). The saved bindings, if any, are applied at once.
    /// </summary>
    public void Define(string action, string label, Key key, Key altKey = Key.None, GamepadButton pad = GamepadButton.None, GamepadButton altPad = GamepadButton.None)
    {
        ArgumentException.ThrowIfNullOrEmpty(action);
        if (_byName.ContainsKey(action)) return;
        var e = new Entry(action, label, [key, altKey], [pad, altPad]);
        _entries.Add(e);
        _byName[action] = e;
        if (!_fileRead)
        {
            _fileRead = true;
            SettingsFile.Of(_game).Register(Section, Read, Write);
        }
        else if (_saved is not null && _saved.TryGetValue(action, out var saved)) Apply(e, saved);
        Revision++;
    }

    public string Label(string action) => Get(action).Label;
    public Key GetKey(string action, int slot) => Get(action).Keys[slot];
    public GamepadButton GetPad(string action, int slot) => Get(action).Pads[slot];

    private Entry Get(string action) => _byName.TryGetValue(action, out var e) ? e : throw new ArgumentException($"No action named \"{action}\".", nameof(action));

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>Any key or button of the action is held (a trigger also counts pressed past a fifth of its travel).</summary>
    public bool Held(string action)
    {
        if (!_byName.TryGetValue(action, out var e)) return false;
        var s = _game.Input;
        foreach (var k in e.Keys) if (k != Key.None && s.GetKey(k)) return true;
        foreach (var p in e.Pads) if (p != GamepadButton.None && (s.GetGamepadButton(p) || TriggerHeld(s, p))) return true;
        return false;
    }

    /// <summary>A key or button of the action went down this frame (never while a capture runs: that press is the capture's).</summary>
    public bool Pressed(string action)
    {
        if (InputTaken || !_byName.TryGetValue(action, out var e)) return false;
        var s = _game.Input;
        foreach (var k in e.Keys) if (k != Key.None && s.GetKeyDown(k)) return true;
        foreach (var p in e.Pads) if (p != GamepadButton.None && s.GetGamepadButtonDown(p)) return true;
        return false;
    }

    private static bool TriggerHeld(InputState s, GamepadButton p) => p switch
    {
        GamepadButton.LeftTrigger => s.GetGamepadAxis(GamepadAxis.LeftTrigger) > TriggerThreshold,
        GamepadButton.RightTrigger => s.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerThreshold,
        _ => false,
    };

    /// <summary>What to show for the action on the device last used: its first key, or its first pad button.</summary>
    public string Prompt(string action) => Prompt(action, Device);

    public string Prompt(string action, InputDevice device)
    {
        if (!_byName.TryGetValue(action, out var e)) return "";
        if (device == InputDevice.Gamepad)
        {
            foreach (var p in e.Pads) if (p != GamepadButton.None) return PadName(p);
            return "—";
        }
        foreach (var k in e.Keys) if (k != Key.None) return KeyName(k);
        return "—";
    }

    /// <summary>A key as a player reads it on the keycap.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        Key.Right => "→", Key.Left => "←", Key.Up => "↑", Key.Down => "↓",
        Key.LeftShift => "Shift", Key.RightShift => "R-Shift", Key.LeftControl => "Ctrl", Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "Alt", Key.RightAlt => "AltGr", Key.LeftSuper => "Super", Key.RightSuper => "R-Super",
        Key.Escape => "Esc", Key.Backspace => "Bksp", Key.PageUp => "PgUp", Key.PageDown => "PgDn", Key.Delete => "Del", Key.Insert => "Ins",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        Key.Apostrophe => "'", Key.Comma => ",", Key.Minus => "-", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";", Key.Equal => "=",
        _ => k.ToString(),
    };

    /// <summary>A pad button by the letter or mark printed on an Xbox-style pad.</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.None => "—",
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB", GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.DpadUp => "D-pad ↑", GamepadButton.DpadDown => "D-pad ↓", GamepadButton.DpadLeft => "D-pad ←", GamepadButton.DpadRight => "D-pad →",
        GamepadButton.LeftStick => "LS", GamepadButton.RightStick => "RS",
        _ => b.ToString(),
    };

    // ---- changing -------------------------------------------------------------------------------

    /// <summary>Puts <paramref name="key"/> on a slot. If another slot held it, that slot takes this slot's old key.</summary>
    public CaptureResult BindKey(string action, int slot, Key key)
    {
        if (key is Key.Escape or Key.F11) return new CaptureResult(action, InputDevice.Keyboard, slot, CaptureOutcome.Refused, Key: key);
        var (outcome, swapped) = Bind(action, slot, key, Key.None, static e => e.Keys);
        return new CaptureResult(action, InputDevice.Keyboard, slot, outcome, Key: key, SwappedAction: swapped?.Name, SwappedSlot: swapped?.Slot ?? -1);
    }

    /// <summary>Puts <paramref name="pad"/> on a slot, swapping with the slot that held it, as <see cref="BindKey"/>.</summary>
    public CaptureResult BindPad(string action, int slot, GamepadButton pad)
    {
        if (pad == GamepadButton.Guide) return new CaptureResult(action, InputDevice.Gamepad, slot, CaptureOutcome.Refused, Pad: pad);
        var (outcome, swapped) = Bind(action, slot, pad, GamepadButton.None, static e => e.Pads);
        return new CaptureResult(action, InputDevice.Gamepad, slot, outcome, Pad: pad, SwappedAction: swapped?.Name, SwappedSlot: swapped?.Slot ?? -1);
    }

    /// <summary>One device's slots: the value goes on the slot, and the slot that held it (if any) takes the old one.</summary>
    private (CaptureOutcome, (string Name, int Slot)?) Bind<T>(string action, int slot, T value, T none, Func<Entry, T[]> slotsOf) where T : struct, Enum
    {
        var e = Get(action);
        CheckSlot(slot);
        var mine = slotsOf(e);
        var old = mine[slot];
        if (EqualityComparer<T>.Default.Equals(old, value)) return (CaptureOutcome.Bound, null);
        (Entry Entry, int Slot)? holder = null;
        if (!EqualityComparer<T>.Default.Equals(value, none))
            foreach (var other in _entries)
                for (var i = 0; i < Slots; i++)
                    if (EqualityComparer<T>.Default.Equals(slotsOf(other)[i], value)) holder = (other, i);
        mine[slot] = value;
        if (holder is { } h) slotsOf(h.Entry)[h.Slot] = old;
        Changed();
        return holder is { } hh ? (CaptureOutcome.Swapped, (hh.Entry.Name, hh.Slot)) : (CaptureOutcome.Bound, null);
    }

    private static void CheckSlot(int slot)
    {
        if ((uint)slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot), $"An action has slots 0 to {Slots - 1}.");
    }

    /// <summary>Every action back to the keys and buttons it was defined with.</summary>
    public void ResetToDefaults()
    {
        foreach (var e in _entries)
        {
            Array.Copy(e.DefaultKeys, e.Keys, Slots);
            Array.Copy(e.DefaultPads, e.Pads, Slots);
        }
        _game.Log.Info("Controls reset to their defaults.");
        Changed();
    }

    private void Changed()
    {
        Revision++;
        SettingsFile.Of(_game).MarkDirty();
    }

    /// <summary>A capture nobody answers ends by itself after this many seconds (a pad player has no Esc).</summary>
    public const float CaptureSeconds = 6f;

    /// <summary>
    /// "Press a key…" for one slot: the next key (or pad button) pressed, from the next frame on, is
    /// bound there. Esc cancels, and so does the pad's B while a key is awaited; a capture of
    /// another slot takes over from one already running.
    /// </summary>
    public void BeginCapture(string action, InputDevice device, int slot)
    {
        Get(action);
        CheckSlot(slot);
        if (_capture is { } c && c.Frame == _game.Time.FrameCount) return;
        _capture = (action, device, slot, _game.Time.FrameCount);
        _captureStarted = _game.Time.UnscaledTime;
        Revision++;
    }

    public void CancelCapture()
    {
        if (_capture is not { } c) return;
        EndCapture(new CaptureResult(c.Action, c.Device, c.Slot, CaptureOutcome.Cancelled));
    }

    private void EndCapture(CaptureResult result)
    {
        _capture = null;
        _captureEndedFrame = _game.Time.FrameCount;
        LastCapture = result;
        Revision++;
        _game.Log.Info($"Controls: {Describe(result)}");
    }

    private string Describe(CaptureResult r)
    {
        var what = r.Device == InputDevice.Keyboard ? KeyName(r.Key) : PadName(r.Pad);
        return r.Outcome switch
        {
            CaptureOutcome.Cancelled => $"\"{r.Action}\" left as it was.",
            CaptureOutcome.Refused => $"{what} cannot be bound; \"{r.Action}\" left as it was.",
            CaptureOutcome.Swapped => $"\"{r.Action}\" is now {what}; \"{r.SwappedAction}\" took its old binding.",
            _ => $"\"{r.Action}\" is now {what}.",
        };
    }

    // ---- each frame -----------------------------------------------------------------------------

    /// <summary>Once a frame, after the devices were read: the device last used, and a capture's press.</summary>
    internal void Update(InputState s)
    {
        var key = FirstKeyDown(s);
        var pad = FirstPadDown(s);
        var device = Device;
        if (key != Key.None || s.GetMouseButtonDown(0)) device = InputDevice.Keyboard;
        else if (pad != GamepadButton.None || StickPushed(s)) device = InputDevice.Gamepad;
        else if (!s.GamepadConnected) device = InputDevice.Keyboard;
        if (device != Device)
        {
            Device = device;
            Revision++;
        }

        if (_capture is not { } c || c.Frame == _game.Time.FrameCount) return;
        if (key == Key.Escape || (c.Device == InputDevice.Keyboard && pad == GamepadButton.East)
            || _game.Time.UnscaledTime - _captureStarted > CaptureSeconds)
        {
            CancelCapture();
            return;
        }
        if (c.Device == InputDevice.Keyboard && key != Key.None) EndCapture(BindKey(c.Action, c.Slot, key));
        else if (c.Device == InputDevice.Gamepad && pad != GamepadButton.None) EndCapture(BindPad(c.Action, c.Slot, pad));
    }

    private static Key FirstKeyDown(InputState s)
    {
        for (var i = 1; i < InputState.KeyCount; i++)
            if (s.GetKeyDown((Key)i)) return (Key)i;
        return Key.None;
    }

    private static GamepadButton FirstPadDown(InputState s)
    {
        for (var i = 1; i < InputState.GamepadButtonCount; i++)
            if (s.GetGamepadButtonDown((GamepadButton)i)) return (GamepadButton)i;
        return GamepadButton.None;
    }

    private static bool StickPushed(InputState s) =>
        MathF.Abs(s.GetGamepadAxis(GamepadAxis.LeftX)) > StickThreshold || MathF.Abs(s.GetGamepadAxis(GamepadAxis.LeftY)) > StickThreshold ||
        MathF.Abs(s.GetGamepadAxis(GamepadAxis.RightX)) > StickThreshold || MathF.Abs(s.GetGamepadAxis(GamepadAxis.RightY)) > StickThreshold;

    // ---- the settings file ----------------------------------------------------------------------

    private void Read(JsonElement? section)
    {
        if (section is not { } s) return;
        if (s.ValueKind != JsonValueKind.Object)
        {
            _game.Log.Warn($"Settings: \"{Section}\" is not an object; the controls keep their defaults.");
            return;
        }
        _saved = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in s.EnumerateObject()) _saved[p.Name] = p.Value;
        foreach (var e in _entries)
            if (_saved.TryGetValue(e.Name, out var v)) Apply(e, v);
    }

    /// <summary>
    /// Logs the saved actions no defined action takes (they are left out of the next write). The
    /// game calls it once it has defined all its actions: they come one by one as it sets up.
    /// </summary>
    public void ReportUnknown()
    {
        if (_saved is null) return;
        foreach (var name in _saved.Keys)
            if (!_byName.ContainsKey(name)) _game.Log.Warn($"Settings: no action is named \"{Printable(name)}\"; its binding is skipped.");
        // The controls page never binds one key to two actions; a file edited by hand can.
        ReportShared(static e => e.Keys, Key.None);
        ReportShared(static e => e.Pads, GamepadButton.None);
    }

    /// <summary>Logs each key (or pad button) that more than one action holds, by the name the file gives it.</summary>
    private void ReportShared<T>(Func<Entry, T[]> slotsOf, T none) where T : struct, Enum
    {
        var seen = new Dictionary<T, Entry>();
        foreach (var e in _entries)
            foreach (var value in slotsOf(e).Distinct())
            {
                if (EqualityComparer<T>.Default.Equals(value, none)) continue;
                if (!seen.TryAdd(value, e))
                    _game.Log.Warn($"Settings: {value} is bound to both \"{seen[value].Name}\" and \"{e.Name}\"; it does both until one of them is given another.");
            }
    }

    private void Apply(Entry e, JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            _game.Log.Warn($"Settings: the binding of \"{e.Name}\" is not an object; it keeps its defaults.");
            return;
        }
        if (v.TryGetProperty("keys", out var keys)) ApplySlots(e.Name, "keys", keys, KeyNames, e.Keys, Key.None);
        if (v.TryGetProperty("pads", out var pads)) ApplySlots(e.Name, "pads", pads, PadNames, e.Pads, GamepadButton.None);
    }

    private void ApplySlots<T>(string action, string field, JsonElement list, Dictionary<string, T> names, T[] slots, T none) where T : struct
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            _game.Log.Warn($"Settings: the {field} of \"{action}\" are not a list; it keeps its defaults.");
            return;
        }
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (i >= Slots)
            {
                _game.Log.Warn($"Settings: \"{action}\" has more than {Slots} {field}; {Printable(item.GetRawText())} and any after it are skipped.");
                break;
            }
            if (item.ValueKind == JsonValueKind.Null) slots[i] = none;
            else if (item.ValueKind == JsonValueKind.String && item.GetString() is { } n && names.TryGetValue(n, out var value)) slots[i] = value;
            else _game.Log.Warn($"Settings: \"{action}\" names {Printable(item.GetRawText())}, which is no {typeof(T).Name}; that slot keeps its default.");
            i++;
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var e in _entries)
        {
            w.WriteStartObject(e.Name);
            w.WriteStartArray("keys");
            foreach (var k in e.Keys) { if (k == Key.None) w.WriteNullValue(); else w.WriteStringValue(k.ToString()); }
            w.WriteEndArray();
            w.WriteStartArray("pads");
            foreach (var p in e.Pads) { if (p == GamepadButton.None) w.WriteNullValue(); else w.WriteStringValue(p.ToString()); }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static string Printable(string s)
    {
        var t = s.Length > 40 ? s[..40] + "…" : s;
        return t.Any(char.IsControl) ? new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray()) : t;
    }
}
