using MotoFlip.Platform.Core;

namespace MotoFlip.Track;

/// <summary>
/// Hides its own object a while after each time it is shown (0 means 0.8 seconds), on the
/// physics clock: a start gate the bike waits behind opens in the same step at any frame rate.
/// </summary>
public sealed class Disable : Component
{
    public float timmer;

    protected override void OnEnable() => InvokeOnSteps(nameof(off), timmer == 0f ? 0.8f : timmer);

    public void off() => GameObject.SetActive(false);
}
