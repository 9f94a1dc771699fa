using MotoFlip.Platform.Core;
using MotoFlip.Platform.Input;

namespace MotoFlip.Platform.UI;

/// <summary>
/// A label that names the key or pad button of an action, for the device the player used last:
/// the key while they use the keyboard, the pad's button once they pick the pad up. The text is
/// rewritten only when a binding or the device changes.
/// </summary>
public sealed class BindingPrompt : Component
{
    public string Action = "";
    public Label? Label;
    /// <summary>A key that always does the action too (Esc beside the pause key), named after the bound key while the keyboard is in use.</summary>
    public Key AlsoKey = Key.None;
    /// <summary>The same for a pad button, named while the pad is in use.</summary>
    public GamepadButton AlsoPad = GamepadButton.None;
    private int _revision = -1;

    /// <summary>Makes <paramref name="label"/> follow the prompt of <paramref name="action"/>.</summary>
    /// <remarks>An empty <paramref name="action"/> names only the fixed key and button.</remarks>
    public static BindingPrompt Follow(Label label, string action, Key alsoKey = Key.None, GamepadButton alsoPad = GamepadButton.None)
    {
        var p = label.GameObject.AddComponent<BindingPrompt>();
        p.Label = label;
        p.Action = action;
        p.AlsoKey = alsoKey;
        p.AlsoPad = alsoPad;
        p.Refresh();
        return p;
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void LateUpdate()
    {
        if (ActionBindings.For(GameObject.Game).Revision != _revision) Refresh();
    }

    private void Refresh()
    {
        if (Label is null) return;
        var b = ActionBindings.For(GameObject.Game);
        _revision = b.Revision;
        var prompt = b.Prompt(Action);
        var also = b.Device == InputDevice.Gamepad
            ? AlsoPad == GamepadButton.None ? null : ActionBindings.PadName(AlsoPad)
            : AlsoKey == Key.None ? null : ActionBindings.KeyName(AlsoKey);
        // Esc cannot be bound, so the two never name the same key; with nothing bound the fixed one says it all.
        if (also is not null) prompt = prompt is "" or "—" ? also : prompt + "/" + also;
        Label.Text = prompt;
    }
}
