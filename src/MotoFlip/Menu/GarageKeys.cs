using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Menu;

/// <summary>
/// Keyboard and gamepad in the garage and the rider customisation, on the screen's own object
/// so it listens only while that screen is shown: ← → (d-pad, bumpers) browse, Enter (A) selects
/// or buys; in the customisation Esc (B) closes a pop-up or goes back a step (in the garage the
/// menu's own Esc handling asks the garage what to do). While a garage screen is up the menu's
/// focus navigation is off, so the arrows and Enter do one thing only.
/// </summary>
public sealed class GarageKeys : Component
{
    public MainMenu? Menu;
    /// <summary>On the customisation screen rather than the garage.</summary>
    public bool Customisation;

    protected override void Update()
    {
        if (Menu is null) return;
        var left = Input.GetKeyDown(Key.Left) || Pad(GamepadButton.DpadLeft) || Pad(GamepadButton.LeftBumper);
        var right = Input.GetKeyDown(Key.Right) || Pad(GamepadButton.DpadRight) || Pad(GamepadButton.RightBumper);
        var confirm = Input.GetKeyDown(Key.Enter) || Pad(GamepadButton.South);
        var back = Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Pad(GamepadButton.East);
        if (!Customisation) back = false;
        if (!(left || right || confirm || back)) return;
        if (Customisation) Menu.RiderKeys(left, right, confirm, back);
        else Menu.GarageKeys(left, right, confirm);
    }

    protected override void OnEnable() => Menu?.GarageScreenShown(true);

    protected override void OnDisable() => Menu?.GarageScreenShown(false);

    private static bool Pad(GamepadButton button) => Game.Current.Input.GetGamepadButtonDown(button);
}

/// <summary>
/// Runs the menu's garage touch switch every frame (on the menu's object, so it also runs while
/// the garage is hidden and can hand the camera back when the garage is left mid-touch).
/// </summary>
public sealed class GarageCameraSwitch : Component
{
    public MainMenu? Menu;

    protected override void Update() => Menu?.GarageTouchSwitch();
}
