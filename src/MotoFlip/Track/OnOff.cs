using MotoFlip.Platform.Core;

namespace MotoFlip.Track;

/// <summary>Hides another object a while after this one is shown (the flip banners, hints).</summary>
public sealed class OnOff : Component
{
    public GameObject? obj;
    public float time;

    protected override void OnEnable() => Invoke(nameof(off), time);

    public void off() => obj?.SetActive(false);
}
