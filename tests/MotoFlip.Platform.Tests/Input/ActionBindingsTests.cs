/*
 * Checks, on a headless game, how actions map to keys and pad buttons, how those choices pass
 * through the settings file, and which prompts are shown. Start builds a game with two actions, go
 * and hop, over a data folder private to the test, so a test can write a file first, start a game
 * on it, or start twice to imitate a restart. Frame feeds a device change into a single frame by
 * way of a Once source. Changes reach the disk when a frame runs, so tests run one before reading
 * the file. A second class checks window fitting by pure arithmetic.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Storage;
using Pui = MotoFlip.Platform.UI;

namespace MotoFlip.Platform.Tests.Input;

/// <summary>Actions bound to keys and pad buttons, kept in settings.json by name, with the prompts that follow the device.</summary>
public sealed class ActionBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives every case its own folder
    /// and saved bindings cannot leak between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-bindings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests may leave no folder behind; DirectoryNotFoundException is an IOException, so
        // that case passes quietly too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private GameRunner Start()
    {
        // Strict is on, the console echo is off, and the log is kept in memory because several
        // tests search Game.Log.Lines afterwards.
        var run = new GameRunner(new GameSettings { Strict = true, EchoLogToConsole = false, KeepLogInMemory = true, Headless = true, DataDir = _dir });
        var b = ActionBindings.For(run.Game);
        // Two keys and one pad button: slot 0 is Right, slot 1 is D, and pad slot 0 is
        // RightTrigger. The tests address slots by these indexes.
        b.Define("go", "Go", Key.Right, Key.D, GamepadButton.RightTrigger);
        b.Define("hop", "Hop", Key.Space, pad: GamepadButton.South);
        // Comes after both Define calls, so go and hop are already known when names without an
        // action, such as "fly", are reported.
        b.ReportUnknown();
        run.Start(_ => { });
        return run;
    }

    /// <summary>Does something to the input inside the next frame's poll, as a device would.</summary>
    private sealed class Once(Action<InputState> act) : IInputSource
    {
        private Action<InputState>? _act = act;
        public void Poll(InputState state, GameTime time)
        {
            // Clearing the action after its first poll matters because the source stays in
            // InputSources; without it, later frames would repeat the press.
            _act?.Invoke(state);
            _act = null;
        }
    }

    private static void Frame(GameRunner run, Action<InputState> act)
    {
        run.Game.InputSources.Add(new Once(act));
        run.Frames(1);
    }

    private string SettingsPath => Path.Combine(_dir, SettingsFile.FileName);

    [Fact]
    public void Bindings_and_the_window_survive_a_restart_by_name()
    {
        // The first game is disposed before the second starts on the same folder, so the values
        // read below can only have come through the file.
        using (var run = Start())
        {
            var b = ActionBindings.For(run.Game);
            b.BindKey("go", 0, Key.K);
            b.BindPad("hop", 1, GamepadButton.North);
            DisplaySettings.Of(run.Game).ShowFrameRate = true;
            // One frame is enough to save: the file is no longer dirty after it.
            run.Frames(1);
            Assert.False(SettingsFile.Of(run.Game).IsDirty);
        }
        Assert.Contains("\"K\"", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
        using (var run = Start())
        {
            var b = ActionBindings.For(run.Game);
            Assert.Equal(Key.K, b.GetKey("go", 0));
            // Slot 1 was not rebound, so its default D must survive beside the saved K in slot 0.
            Assert.Equal(Key.D, b.GetKey("go", 1));
            Assert.Equal(GamepadButton.North, b.GetPad("hop", 1));
            Assert.True(DisplaySettings.Of(run.Game).ShowFrameRate);
            run.Game.Input.SetKey(Key.K, true);
            Assert.True(b.Held("go"));
            Assert.False(b.Held("hop"));
        }
    }

    [Fact]
    public void Unknown_action_and_key_names_are_skipped_with_a_line_and_the_defaults_stay()
    {
        Directory.CreateDirectory(_dir);
        // Bad entries fail one by one. "Warp" leaves slot 0 at Right while "G" still replaces D in
        // slot 1, and the number 7 is no button name, so RightTrigger stays. In display, "yes"
        // leaves vsync on, 100 by 50 is not taken as a saved size, and frameRateCounter is still
        // applied.
        File.WriteAllText(SettingsPath, """
            {"version": 1, "bindings": {"fly": {"keys": ["F"]}, "go": {"keys": ["Warp", "G"], "pads": [7]}}, "future": {"x": 1},
             "display": {"vsync": "yes", "zoom": 2, "width": 100, "height": 50, "frameRateCounter": true}}
            """);
        using var run = Start();
        var b = ActionBindings.For(run.Game);
        // Asked for before the log is joined, since that string is a snapshot and must already
        // hold the lines about "zoom" and "vsync".
        DisplaySettings.Of(run.Game);
        Assert.Equal(Key.Right, b.GetKey("go", 0));
        Assert.Equal(Key.G, b.GetKey("go", 1));
        Assert.Equal(GamepadButton.RightTrigger, b.GetPad("go", 0));
        var log = string.Join('\n', run.Game.Log.Lines);
        Assert.Contains("no action is named \"fly\"", log, StringComparison.Ordinal);
        Assert.Contains("\"Warp\"", log, StringComparison.Ordinal);
        var display = DisplaySettings.Of(run.Game);
        Assert.Equal((true, true, false), (display.VSync, display.ShowFrameRate, display.HasSavedSize));
        Assert.Contains("no setting named \"zoom\"", log, StringComparison.Ordinal);
        Assert.Contains("a bad value for \"vsync\"", log, StringComparison.Ordinal);
        // A section this game does not read (a newer game's) is written back as it was.
        b.BindKey("hop", 1, Key.J);
        run.Frames(1);
        Assert.Contains("\"future\"", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_hand_edited_file_with_a_shared_key_extra_keys_and_an_impossible_window_size_says_so_and_keeps_what_it_can()
    {
        Directory.CreateDirectory(_dir);
        // Right and RightTrigger belong to go by default, so the file makes two clashes. K is a
        // third key where an action has two slots. The odd window size is rejected without losing
        // the valid vsync value next to it.
        const string text = """
            {"version": 1, "bindings": {"hop": {"keys": ["Right", "Space", "K"], "pads": ["RightTrigger"]}}, "display": {"width": -5, "height": 99999999, "vsync": false}}
            """;
        File.WriteAllText(SettingsPath, text);
        using var run = Start();
        var b = ActionBindings.For(run.Game);
        var display = DisplaySettings.Of(run.Game);
        // Running frames gives a save the chance to happen, which makes the unchanged text checked
        // at the end meaningful.
        run.Frames(2);
        var log = string.Join('\n', run.Game.Log.Lines);
        Assert.Contains("Right is bound to both \"go\" and \"hop\"", log, StringComparison.Ordinal);
        Assert.Contains("RightTrigger is bound to both \"go\" and \"hop\"", log, StringComparison.Ordinal);
        Assert.Contains("\"hop\" has more than 2 keys; \"K\"", log, StringComparison.Ordinal);
        Assert.Contains("window size -5x99999999", log, StringComparison.Ordinal);
        // What the file says is kept as it says it, and the file is left alone until a change.
        Assert.Equal((Key.Right, Key.Space), (b.GetKey("hop", 0), b.GetKey("hop", 1)));
        Assert.Equal((Key.Right, GamepadButton.RightTrigger), (b.GetKey("go", 0), b.GetPad("hop", 0)));
        Assert.Equal((false, false), (display.VSync, display.HasSavedSize));
        Assert.Equal(text, File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void A_key_another_action_holds_is_swapped_and_the_clash_is_reported()
    {
        using var run = Start();
        var b = ActionBindings.For(run.Game);
        // D sits in slot 1 of go and Space in slot 0 of hop. Binding D to hop hands Space to go,
        // so neither action loses a key.
        var r = b.BindKey("hop", 0, Key.D);
        Assert.Equal(CaptureOutcome.Swapped, r.Outcome);
        Assert.Equal(("go", 1), (r.SwappedAction, r.SwappedSlot));
        Assert.Equal(Key.D, b.GetKey("hop", 0));
        Assert.Equal(Key.Space, b.GetKey("go", 1));
        // Escape is refused as a binding; it is the key that cancels a capture.
        Assert.Equal(CaptureOutcome.Refused, b.BindKey("hop", 0, Key.Escape).Outcome);
        b.ResetToDefaults();
        Assert.Equal((Key.D, Key.Space), (b.GetKey("go", 1), b.GetKey("hop", 0)));
    }

    [Fact]
    public void A_capture_takes_the_next_press_from_the_next_frame_and_Esc_cancels_it()
    {
        using var run = Start();
        var b = ActionBindings.For(run.Game);
        b.BeginCapture("go", InputDevice.Keyboard, 0);
        // The capture listens from the next frame, so a frame passes before the press is sent.
        run.Frames(1);
        Frame(run, s => s.SetKey(Key.Escape, true));
        Assert.False(b.IsCapturing);
        Assert.Equal(CaptureOutcome.Cancelled, b.LastCapture!.Value.Outcome);
        Assert.Equal(Key.Right, b.GetKey("go", 0));

        // Escape is let go first, so it is no longer held when the second capture begins.
        Frame(run, s => s.SetKey(Key.Escape, false));
        b.BeginCapture("go", InputDevice.Gamepad, 1);
        Assert.True(b.InputTaken);
        run.Frames(1);
        Frame(run, s => s.SetGamepadButton(GamepadButton.West, true));
        Assert.Equal(GamepadButton.West, b.GetPad("go", 1));

        // Nobody answers: the capture gives up on its own.
        b.BeginCapture("hop", InputDevice.Keyboard, 1);
        // Runs just past the time limit. Slot 1 of hop had no key, so it must still be None.
        run.Seconds(ActionBindings.CaptureSeconds + 0.1);
        Assert.False(b.IsCapturing);
        Assert.Equal(Key.None, b.GetKey("hop", 1));
    }

    /// <summary>
    /// Three ways to be unusable: text that is not JSON, JSON whose root is an array, and a version
    /// other than the 1 used elsewhere. The file is moved with its content intact, and in a fresh
    /// folder it gets the suffix 1.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 7}")]
    public void A_broken_file_is_set_aside_and_the_defaults_are_used(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SettingsPath, content);
        using var run = Start();
        Assert.Equal(Key.Right, ActionBindings.For(run.Game).GetKey("go", 0));
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllText(SettingsPath + ".bad-1"));
        Assert.Contains(run.Game.Log.Lines, l => l.Contains("is unusable", StringComparison.Ordinal));
    }

    [Fact]
    public void Prompts_follow_the_device_last_used_and_come_back_to_the_keys_when_the_pad_goes()
    {
        using var run = Start();
        var b = ActionBindings.For(run.Game);
        Assert.Equal("→", b.Prompt("go"));
        Frame(run, s => { s.GamepadConnected = true; s.SetGamepadButton(GamepadButton.South, true); });
        Assert.Equal(("RT", "A"), (b.Prompt("go"), b.Prompt("hop")));
        // Q is bound to neither action, yet pressing it still turns the prompts back to keys.
        Frame(run, s => s.SetKey(Key.Q, true));
        Assert.Equal("Space", b.Prompt("hop"));
        Frame(run, s => s.SetGamepadAxis(GamepadAxis.LeftX, 0.9f));
        Assert.Equal(InputDevice.Gamepad, b.Device);
        Frame(run, s => s.ClearGamepad());
        Assert.Equal(InputDevice.Keyboard, b.Device);
    }

    [Fact]
    public void A_prompt_with_a_fixed_extra_key_names_both_keys_and_the_pad_s_button_once_a_pad_is_used()
    {
        using var run = Start();
        var b = ActionBindings.For(run.Game);
        var canvas = Pui.Ui.Canvas("Canvas");
        // Follow ties a label to an action and adds Escape as a fixed key. An empty action name
        // leaves just the fixed key to show.
        Pui.Label Prompt(string action, GamepadButton alsoPad = GamepadButton.None) =>
            Pui.BindingPrompt.Follow(Pui.Ui.Label(canvas, action, "", Pui.Place.Fill()), action, Key.Escape, alsoPad).Label!;
        var go = Prompt("go");
        var hop = Prompt("hop");
        var fixedOnly = Prompt("", GamepadButton.East);
        run.Frames(1);
        Assert.Equal(("→/Esc", "Space/Esc", "Esc"), (go.Text, hop.Text, fixedOnly.Text));
        Frame(run, s => { s.GamepadConnected = true; s.SetGamepadButton(GamepadButton.South, true); });
        // The extra frame keeps the check independent of whether labels refresh before or after
        // the device switch.
        run.Frames(1);
        Assert.Equal(("RT", "A", "B"), (go.Text, hop.Text, fixedOnly.Text));
    }
}


/// <summary>
/// Checks that FitTo leaves a window alone when it fits its display exactly or the display size is
/// 0 by 0, and otherwise shrinks it in proportion. The expected numbers match 40 pixels kept free
/// across and 80 down: on 1366x768 the height limits, 768 - 80 = 688 and 688 * 16 / 9 gives 1223;
/// on 1280x1024 the width limits, 1280 - 40 = 1240 and 1240 * 9 / 16 gives 697.
/// </summary>
public sealed class DisplayFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)] // --size 1920x1080 on such a display once opened 1777x1000
    [InlineData(1920, 1080, 1366, 768, 1223, 688)]
    [InlineData(2560, 1440, 1280, 1024, 1240, 697)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    public void A_window_bigger_than_its_display_keeps_its_shape_and_fits(int w, int h, int dw, int dh, int fw, int fh) =>
        Assert.Equal((fw, fh), DisplaySettings.FitTo(w, h, dw, dh));
}
