using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Scenes;

/// <summary>
/// A short message to the player in a small rounded panel (the progress that is not being saved,
/// an offer whose ad cannot be had). It shows for a few real seconds, whatever the time scale,
/// and a tap on it closes it at once. Built hidden; <see cref="Show"/> puts it up.
/// </summary>
public sealed class Notice : Component
{
    public Label? Text;
    private float _hideAt;

    /// <summary>A notice panel near the bottom of a screen (clear of titles and coin labels), hidden until shown.</summary>
    public static Notice Build(GameObject parent, string name, float width = 760, Place? place = null)
    {
        var panel = Ui.Panel(parent, name, place ?? Place.At(Anchor.Bottom, 0, 28, width, 84));
        var notice = panel.AddComponent<Notice>();
        notice.Text = Ui.Label(panel, "Text", "", Place.Fill(20, 8, 20, 8), UiTheme.BodySize, Anchor.Center, color: UiTheme.Text);
        notice.Text.Wrap = true;
        notice.Text.ShrinkToFit = true;
        // The whole panel is the button that closes it.
        var close = panel.AddComponent<Button>();
        close.OnClick.Add(() => panel.SetActive(false));
        panel.SetActive(false);
        return notice;
    }

    public void Show(string text, float seconds = 4f)
    {
        if (Text is not null) Text.Text = text;
        _hideAt = Time.UnscaledTime + seconds;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Time.UnscaledTime >= _hideAt) GameObject.SetActive(false);
    }
}
