using MotoFlip.Platform.Core;
using MotoFlip.Platform.Services;

namespace MotoFlip.Track;

/// <summary>
/// Hides its own object a while after each time it is shown (0 means 0.8 seconds), on the
/// physics clock: a start gate the bike waits behind opens in the same step at any frame rate.
/// One that <see cref="WaitsOutAds"/> (a start gate) adds the time a full-screen ad covered the
/// track: the run's clock holds under the ad, and a gate that opened unseen would give that run
/// its wait at the gate for nothing.
/// </summary>
public sealed class Disable : Component
{
    public float timmer;
    public bool WaitsOutAds;

    private AdScreen? _adScreen;
    private float _heldFor;

    protected override void OnEnable()
    {
        _heldFor = 0f;
        InvokeOnSteps(nameof(off), timmer == 0f ? 0.8f : timmer);
    }

    protected override void FixedUpdate()
    {
        if (!WaitsOutAds) return;
        _adScreen ??= GameObject.Game.Services.Get<AdScreen>();
        if (_adScreen is { IsShowingFullScreen: true }) _heldFor += Time.FixedDeltaTime;
    }

    public void off()
    {
        if (_heldFor > 0f)
        {
            InvokeOnSteps(nameof(off), _heldFor);
            _heldFor = 0f;
            return;
        }
        GameObject.SetActive(false);
    }
}
