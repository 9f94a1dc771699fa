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
    private int _revision = -1;

    /// <summary>Makes <paramref name="label"/> follow the prompt of <paramref name="action"/>.</summary>
    public static BindingPrompt Follow(Label label, string action)
    {
        var p = label.GameObject.AddComponent<BindingPrompt>();
        p.Label = label;
        p.Action = action;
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
        Label.Text = b.Prompt(Action);
    }
}
