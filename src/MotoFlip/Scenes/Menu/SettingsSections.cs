/*
 * Fills the settings panel in one pass from Build: three overlaid pages, a tab button for each,
 * and the SettingsTabs component that switches between them. Controls edit the game's shared
 * ActionBindings through a BindingCell on each button, while sound and display changes go to view
 * components added to their own pages. Data flows both ways: the views' methods are handed to the
 * widgets as callbacks, and the widgets or their labels are handed back to the views. That is why
 * each view component is added before its rows are built.
 */
using System.Numerics;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;
using MotoFlip.Platform.UI;
using MotoFlip.State;

namespace MotoFlip.Scenes.Menu;

/// <summary>
/// What the settings panel holds, as three tabbed pages: the controls (each action's two keys and
/// two pad buttons, any of them changed by clicking it and pressing the new one; reset to the
/// defaults), the sound (master, engine and effects volumes, mute) and the display (full screen,
/// window size, vsync, frame-rate counter, graphics quality, the ghost of the best run). Every control is named for input scripts:
/// <c>Bind_throttle_Key1</c> is throttle's first key, <c>Bind_jump_Pad2</c> jump's second pad button.
/// </summary>
public static class SettingsSections
{
    // Narrow enough to stand clear of the rectangle banner the settings bring at the bottom left.
    public const float Width = 870, Height = 610;
    /// <summary>
    /// RowW is 810, the panel width less the 30 inset the pages have on each side. Cells start at
    /// 240 and step by CellW + 8 = 144, so the fourth ends at 240 + 432 + 136 = 808, just inside
    /// the row; widening a cell or adding a column would overrun it.
    /// </summary>
    private const float RowW = Width - 60, RowH = 32, RowGap = 3, CellW = 136, FirstCell = 240;
    private static readonly string[] Columns = ["Key", "Key 2", "Pad", "Pad 2"];

    /// <summary>The name of one slot's button in the controls table.</summary>
    public static string CellName(string action, InputDevice device, int slot) =>
        "Bind_" + action + "_" + (device == InputDevice.Keyboard ? "Key" : "Pad") + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Each call adds new pages, buttons and a SettingsTabs to the box and clears nothing first, so
    /// a second call on the same box would double them up.
    /// </summary>
    public static void Build(GameObject box, MainMenu menu)
    {
        var controls = GameControls.Of(box.Game);
        var tabs = box.AddComponent<SettingsTabs>();
        var pages = new[]
        {
            Ui.Node(box, "ControlsPage", Place.Fill(30, 132, 30, 96)),
            Ui.Node(box, "SoundPage", Place.Fill(30, 132, 30, 96)),
            Ui.Node(box, "DisplayPage", Place.Fill(30, 132, 30, 96)),
        };
        string[] titles = ["Controls", "Sound", "Display"];
        var buttons = new Button?[3];
        for (var i = 0; i < 3; i++)
        {
            // A copy made per pass, because the click handler runs later: capturing i itself would
            // leave all three tabs asking for page 3, which doesn't exist.
            var page = i;
            buttons[i] = Ui.Button(box, titles[i] + "Tab", titles[i], ButtonStyle.Dark, () => tabs.Show(page), Place.At(Anchor.Top, (i - 1) * 200, 74, 184, 46));
        }
        // Both arrays share one order, the same as the titles, since a tab's handler passes only
        // its index.
        tabs.Tabs = buttons;
        tabs.Pages = pages;
        ControlsPage(pages[0], box, controls.Bindings);
        SoundPage(pages[1], menu);
        DisplayPage(pages[2]);
    }

    private static void ControlsPage(GameObject page, GameObject box, ActionBindings bindings)
    {
        // Headings use the same x formula as the cells below, so change both together. The space
        // is dropped for the object's name: "Key 2" becomes "ColumnKey2".
        for (var c = 0; c < Columns.Length; c++)
            Ui.Label(page, "Column" + Columns[c].Replace(" ", "", StringComparison.Ordinal), Columns[c], Place.At(Anchor.TopLeft, FirstCell + c * (CellW + 8), 0, CellW, 26), UiTheme.SmallSize, Anchor.Center, bold: true, UiTheme.TextMuted);
        var y = 30f;
        foreach (var action in bindings.Actions)
        {
            var row = Ui.Image(page, "Row_" + action, Place.At(Anchor.TopLeft, 0, y, RowW, RowH), new Vector4(1, 1, 1, 0.05f), 10);
            row.RaycastTarget = false;
            Ui.Label(row.GameObject, "Name", bindings.Label(action), Place.At(Anchor.Left, 18, 0, 230, RowH), UiTheme.BodySize - 2, Anchor.Left, bold: true);
            for (var c = 0; c < 4; c++)
            {
                // Columns 0 to 3 become keyboard slot 0, keyboard slot 1, pad slot 0 and pad slot
                // 1, matching the order of the headings.
                var device = c < 2 ? InputDevice.Keyboard : InputDevice.Gamepad;
                var slot = c % 2;
                // Made with no click handler because the BindingCell that handles the click lives
                // on this button's own object; its Capture is added once the cell knows its
                // action, device and slot.
                var b = Ui.Button(row.GameObject, CellName(action, device, slot), " ", ButtonStyle.Ghost, null, Place.At(Anchor.Left, FirstCell + c * (CellW + 8), 0, CellW, RowH - 4));
                var cell = b.GameObject.AddComponent<BindingCell>();
                cell.Action = action;
                cell.Device = device;
                cell.Slot = slot;
                cell.Label = b.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Label>();
                if (cell.Label is not null) cell.Label.FontSize = 18;
                b.OnClick.Add(cell.Capture);
            }
            y += RowH + RowGap;
        }
        // Placed from the running y, so it moves down as actions are added: n rows take it to 30 +
        // 35n + 6, or 316 for eight.
        var status = Ui.Label(page, "ControlsStatus", "", Place.At(Anchor.TopLeft, 0, y + 6, RowW, 26), UiTheme.SmallSize, Anchor.Center, color: UiTheme.Gold);
        status.ShrinkToFit = true;
        status.GameObject.AddComponent<ControlsStatus>().Label = status;
        Ui.Button(page, "ResetControlsButton", "Reset to defaults", ButtonStyle.Secondary, bindings.ResetToDefaults, Place.At(Anchor.BottomLeft, 10, -72, 300, 56), UiIcon.Restart);
    }

    private static void SoundPage(GameObject page, MainMenu menu)
    {
        var view = page.AddComponent<SoundSettingsView>();
        // The master slider belongs to the menu, which also gets its changes through menu.Sound;
        // the other two belong to the view.
        menu.vloume = VolumeRow(page, "Volume", "Master volume", 20, menu.Sound);
        view.Engine = VolumeRow(page, "Engine", "Engine", 110, view.SetEngine);
        view.Effects = VolumeRow(page, "Effects", "Effects", 200, view.SetEffects);
        Ui.Icon(page, "SoundIcon", UiIcon.Sound, Place.At(Anchor.TopLeft, 40, 296, 36, 36));
        var mute = Ui.Button(page, "MuteButton", "Sound on", ButtonStyle.Dark, view.ToggleMute, Place.At(Anchor.TopLeft, 96, 290, 240, 50));
        view.MuteLabel = mute.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Label>();
        var hint = Ui.Label(page, "MuteKey", "", Place.At(Anchor.TopLeft, 350, 296, 80, 36), UiTheme.BodySize, Anchor.Left, bold: true, UiTheme.Gold);
        // The hint is created empty and its text left to BindingPrompt, tied to the mute action
        // rather than to a fixed key name.
        BindingPrompt.Follow(hint, Actions.Mute);
        Ui.Label(page, "MuteHint", "mutes anywhere in the game", Place.At(Anchor.TopLeft, 410, 296, 400, 36), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted);
    }

    /// <summary>A named slider with its percentage: "VolumeSlider" is the master volume the menu keeps under "volume".</summary>
    private static Slider VolumeRow(GameObject page, string name, string title, float y, Action<float> onChanged)
    {
        Ui.Label(page, name + "Label", title, Place.At(Anchor.TopLeft, 40, y, 300, 36), UiTheme.BodySize, Anchor.Left, bold: true);
        var value = Ui.Label(page, name + "Value", "100%", Place.At(Anchor.TopRight, 40, y, 120, 36), UiTheme.BodySize, Anchor.Right, bold: true, UiTheme.Gold);
        // The slider starts at 1, agreeing with the "100%" written beside it. Its width of RowW -
        // 80 leaves 40 at either end, in line with the title and the percentage.
        var slider = Ui.Slider(page, name + "Slider", Place.At(Anchor.TopLeft, 40, y + 42, RowW - 80, 36), 0, 1, 1, onChanged: onChanged);
        slider.GameObject.AddComponent<PercentLabel>().Set(slider, value);
        return slider;
    }

    private static void DisplayPage(GameObject page)
    {
        var view = page.AddComponent<DisplaySettingsView>();
        // Rows are 58 high and 60 apart, so a new one goes at the next multiple of 60 plus 4, and
        // the hint below at 370 must move down with it.
        view.Fullscreen = DisplayRow(page, "Fullscreen", "Full screen (also F11, Alt+Enter)", 4, view.ToggleFullscreen);
        view.Size = DisplayRow(page, "WindowSize", "Window size", 64, view.NextSize);
        view.VSync = DisplayRow(page, "Vsync", "Vsync", 124, view.ToggleVSync);
        view.FrameRate = DisplayRow(page, "FrameRate", "Frame-rate counter", 184, view.ToggleFrameRate);
        view.Quality = DisplayRow(page, "GraphicsQuality", "Graphics quality", 244, view.NextQuality);
        var ghost = page.AddComponent<GhostSettingView>();
        ghost.State = DisplayRow(page, "Ghost", "Ghost of your best run", 304, ghost.Toggle);
        Ui.Label(page, "DisplayHint", "The window opens next time as you leave it; Auto picks the quality for you.",
            Place.At(Anchor.TopLeft, 40, 370, RowW - 60, 28), UiTheme.SmallSize, Anchor.Left, color: UiTheme.TextMuted).ShrinkToFit = true;
    }

    /// <summary>
    /// Returns the button's own label, not the row's title, so the view can write the current
    /// setting on the button. The result is null if the button has no child called "Label".
    /// </summary>
    private static Label? DisplayRow(GameObject page, string name, string title, float y, Action onClick)
    {
        var row = Ui.Image(page, name + "Row", Place.At(Anchor.TopLeft, 0, y, RowW, 58), new Vector4(1, 1, 1, 0.05f), 12);
        row.RaycastTarget = false;
        Ui.Label(row.GameObject, "Name", title, Place.At(Anchor.Left, 40, 0, 520, 58), UiTheme.BodySize, Anchor.Left, bold: true);
        var b = Ui.Button(row.GameObject, name + "Button", " ", ButtonStyle.Dark, onClick, Place.At(Anchor.Right, 30, 0, 220, 46));
        return b.GameObject.Transform.Find("Label")?.GameObject.GetComponent<Label>();
    }
}
