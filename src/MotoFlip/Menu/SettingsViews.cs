using System.Globalization;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Hosting;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.Rendering;
using MotoFlip.Platform.UI;
using MotoFlip.State;

namespace MotoFlip.Menu;

/// <summary>The settings panel's tabs: one page shown at a time, its tab lit.</summary>
public sealed class SettingsTabs : Component
{
    public Button?[] Tabs = [];
    public GameObject?[] Pages = [];
    public int Shown = 1;

    protected override void OnEnable() => Show(Shown);

    public void Show(int page)
    {
        Shown = page;
        ActionBindings.For(GameObject.Game).CancelCapture();
        for (var i = 0; i < Pages.Length; i++)
        {
            Pages[i]?.SetActive(i == page);
            if (Tabs.Length > i && Tabs[i]?.TargetGraphic is { } g)
            {
                var (top, bottom) = UiTheme.ButtonColors(i == page ? ButtonStyle.Primary : ButtonStyle.Dark);
                g.Color = top;
                g.GradientColor = bottom;
            }
        }
    }

    protected override void OnDisable() => ActionBindings.For(GameObject.Game).CancelCapture();
}

/// <summary>
/// One slot of an action's bindings in the controls table: shows the key or pad button, "press a
/// key…" while it waits for one, and starts that wait when clicked.
/// </summary>
public sealed class BindingCell : Component
{
    public string Action = "";
    public InputDevice Device;
    public int Slot;
    public Label? Label;
    private int _revision = -1;

    public void Capture() => ActionBindings.For(GameObject.Game).BeginCapture(Action, Device, Slot);

    protected override void OnEnable() => _revision = -1;

    protected override void LateUpdate()
    {
        var b = ActionBindings.For(GameObject.Game);
        if (Label is null || b.Revision == _revision) return;
        _revision = b.Revision;
        var waiting = b.Capture is { } c && c.Action == Action && c.Device == Device && c.Slot == Slot;
        Label.Text = waiting
            ? Device == InputDevice.Keyboard ? "press a key…" : "press a button…"
            : Device == InputDevice.Keyboard ? ActionBindings.KeyName(b.GetKey(Action, Slot)) : ActionBindings.PadName(b.GetPad(Action, Slot));
        Label.Color = waiting ? UiTheme.Gold : UiTheme.Text;
    }
}

/// <summary>
/// The line under the controls table: what a capture waits for, what the last one did (a key
/// taken from another action says which, and what that action has now), or how to change a key
/// in the words of the device in use.
/// </summary>
public sealed class ControlsStatus : Component
{
    public Label? Label;
    private int _revision = -1;

    protected override void OnEnable() => _revision = -1;

    protected override void LateUpdate()
    {
        var b = ActionBindings.For(GameObject.Game);
        if (Label is null || b.Revision == _revision) return;
        _revision = b.Revision;
        Label.Text = Says(b);
    }

    public static string Says(ActionBindings b)
    {
        if (b.Capture is { } c)
            return c.Device == InputDevice.Keyboard
                ? $"Press the key for {b.Label(c.Action)} (Esc or {ActionBindings.PadName(GamepadButton.East)} cancels)"
                : $"Press the pad button for {b.Label(c.Action)} (Esc cancels)";
        if (b.LastCapture is { } r && r.Outcome != CaptureOutcome.Cancelled)
        {
            var what = r.Device == InputDevice.Keyboard ? ActionBindings.KeyName(r.Key) : ActionBindings.PadName(r.Pad);
            if (r.Outcome == CaptureOutcome.Refused) return $"{what} is kept for the game itself; pick another";
            if (r.Outcome == CaptureOutcome.Swapped && r.SwappedAction is { } other)
            {
                var now = r.Device == InputDevice.Keyboard ? ActionBindings.KeyName(b.GetKey(other, r.SwappedSlot)) : ActionBindings.PadName(b.GetPad(other, r.SwappedSlot));
                return $"{what} was {b.Label(other)}'s: {b.Label(r.Action)} has it now, {b.Label(other)} has {now}";
            }
            return $"{b.Label(r.Action)}: {what}";
        }
        return b.Device == InputDevice.Gamepad
            ? $"{ActionBindings.PadName(GamepadButton.South)} on a slot to change it   ·   {ActionBindings.PadName(GamepadButton.East)} back"
            : "Click a slot, then press the key or pad button for it";
    }
}

/// <summary>
/// The sound page: the engine and effects sliders and the mute switch, set from the mixer when
/// the page opens; the volumes are saved when the slider is let go (each save is a file write).
/// </summary>
public sealed class SoundSettingsView : Component
{
    public Slider? Engine, Effects;
    public Label? MuteLabel;
    private bool _unsaved;
    private bool _muteShown;

    private GameControls Controls => GameControls.Of(GameObject.Game);

    protected override void OnEnable()
    {
        Engine?.SetValueWithoutNotify(Controls.EngineVolume);
        Effects?.SetValueWithoutNotify(Controls.EffectsVolume);
        ShowMute();
    }

    public void SetEngine(float v) { Controls.SetChannel(SoundChannels.Engine, v); _unsaved = true; }
    public void SetEffects(float v) { Controls.SetChannel(SoundChannels.Effects, v); _unsaved = true; }

    public void ToggleMute()
    {
        Controls.ToggleMute();
        ShowMute();
    }

    protected override void Update()
    {
        if (_unsaved && Input.TouchCount == 0) Save();
        if (_muteShown != Controls.Muted) ShowMute();
    }

    protected override void OnDisable()
    {
        if (_unsaved) Save();
    }

    private void Save()
    {
        _unsaved = false;
        Controls.SaveVolumes();
    }

    private void ShowMute()
    {
        _muteShown = Controls.Muted;
        if (MuteLabel is not null) MuteLabel.Text = _muteShown ? "Sound off" : "Sound on";
    }
}

/// <summary>
/// The display page: full screen, window size, vsync, the frame-rate counter and the graphics
/// quality, each a button that shows its state and changes it. Automatic quality says what the
/// renderer picked, so a player on a weak machine sees why the world looks plainer.
/// </summary>
public sealed class DisplaySettingsView : Component
{
    public Label? Fullscreen, Size, VSync, FrameRate, Quality;
    private (bool, int, int, bool, bool, GraphicsQuality, GraphicsQuality) _shown;

    /// <summary>The order a click steps through the qualities (after high, back to automatic).</summary>
    public static readonly GraphicsQuality[] QualityOrder = [GraphicsQuality.Automatic, GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High];

    private DisplaySettings Display => DisplaySettings.Of(GameObject.Game);
    private GraphicsSettings Graphics => GraphicsSettings.Of(GameObject.Game);

    protected override void OnEnable() => Show();

    protected override void LateUpdate()
    {
        if (_shown != State()) Show();
    }

    public void ToggleFullscreen() => Display.Fullscreen = !Display.Fullscreen;
    public void ToggleVSync() => Display.VSync = !Display.VSync;
    public void ToggleFrameRate() => Display.ShowFrameRate = !Display.ShowFrameRate;

    /// <summary>The next of the offered window sizes (after the largest, the smallest again).</summary>
    public void NextSize()
    {
        var d = Display;
        var sizes = DisplaySettings.Sizes;
        var i = Array.FindIndex(sizes, s => s.Width > d.Width || (s.Width == d.Width && s.Height > d.Height));
        var next = i < 0 ? sizes[0] : sizes[i];
        d.SetSize(next.Width, next.Height);
    }

    public void NextQuality()
    {
        var g = Graphics;
        g.Choice = QualityOrder[(Array.IndexOf(QualityOrder, g.Choice) + 1) % QualityOrder.Length];
    }

    /// <summary>What the quality button reads: "Low", or "Auto (low)" when the renderer chose.</summary>
    public static string QualityText(GraphicsSettings g) => g.Choice == GraphicsQuality.Automatic
        ? "Auto (" + QualityName(g.Quality).ToLowerInvariant() + ")"
        : QualityName(g.Quality);

    private static string QualityName(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => "Low",
        GraphicsQuality.Medium => "Medium",
        _ => "High",
    };

    private (bool, int, int, bool, bool, GraphicsQuality, GraphicsQuality) State()
    {
        var d = Display;
        var g = Graphics;
        return (d.Fullscreen, d.Width, d.Height, d.VSync, d.ShowFrameRate, g.Choice, g.Quality);
    }

    private void Show()
    {
        var d = Display;
        _shown = State();
        if (Fullscreen is not null) Fullscreen.Text = d.Fullscreen ? "On" : "Off";
        if (Size is not null) Size.Text = d.Width.ToString(CultureInfo.InvariantCulture) + " × " + d.Height.ToString(CultureInfo.InvariantCulture);
        if (VSync is not null) VSync.Text = d.VSync ? "On" : "Off";
        if (FrameRate is not null) FrameRate.Text = d.ShowFrameRate ? "On" : "Off";
        if (Quality is not null) Quality.Text = QualityText(Graphics);
    }
}
