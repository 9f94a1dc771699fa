using MotoFlip.Platform.Core;

namespace MotoFlip.Platform.UI;

/// <summary>
/// Shows a slider's value as a ring sweep (a gauge round a button, a timer round its number). <see cref="Drain"/> turns it round: a full slider shows an empty ring.
/// Follows the slider in the after-frame step, so every writer of the slider is seen, however it
/// wrote.
/// </summary>
public sealed class SliderRing : Component
{
    public Slider? Source;
    public Image? Ring;
    public bool Drain;

    protected internal override void LateUpdate()
    {
        if (Source is null || Ring is null) return;
        var n = Math.Clamp(Source.NormalizedValue, 0f, 1f);
        Ring.FillAmount = Drain ? 1f - n : n;
    }
}
