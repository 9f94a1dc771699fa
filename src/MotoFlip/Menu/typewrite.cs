using System.Collections;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.UI;

namespace MotoFlip.Menu;

/// <summary>
/// Types the text of the label on its object out one character every <see cref="delay"/> seconds,
/// from empty to <see cref="fullText"/>, once, starting on its first frame. Each step takes its
/// prefix from the text as it is at that step.
/// </summary>
#pragma warning disable CS8981 // the scenes name this component as the designers wrote it
public sealed class typewrite : Component
{
    public float delay = 0.1f;
    public string fullText = "";
    public string currentText = "";

    protected override void Start() => StartCoroutine(ShowText());

    private IEnumerator ShowText()
    {
        var label = GetComponent<Label>();
        for (var i = 0; i <= (fullText ?? "").Length; i++)
        {
            var text = fullText ?? "";
            currentText = text[..Math.Min(i, text.Length)];
            if (label is not null) label.Text = currentText;
            yield return Wait.Seconds(delay);
        }
    }
}
#pragma warning restore CS8981
