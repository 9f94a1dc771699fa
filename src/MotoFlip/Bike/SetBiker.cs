using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Bike;

/// <summary>
/// Seats an animated rider model on its bike when asked: a second after the request the
/// model's animator starts, half a second later the model snaps onto <see cref="refr"/> and the
/// animator's "flag" turns true. Only the first request after a set-up is served: the class-wide
/// <see cref="flag"/> blocks the others, for every model, until some model's first frame.
/// </summary>
public sealed class SetBiker : Component
{
    public const string FlagParameter = "flag";

    // Stored inverted so that a thread's first look reads the documented default, true.
    [ThreadStatic] private static bool _served;

    /// <summary>A request may be served.</summary>
    public static bool flag { get => !_served; set => _served = !value; }

    /// <summary>Where the seated model goes: world position, world rotation and local scale are copied.</summary>
    public Transform refr = null!;

    private Animator? _animator;

    private Animator? Animator => _animator ??= GetComponent<Animator>();

    protected override void Start() => flag = true;

    protected override void OnEnable() => Animator?.SetBool(FlagParameter, !flag);

    /// <summary>The request (bound to a control or an animation event).</summary>
    public void Call()
    {
        if (!flag) return;
        flag = false;
        Invoke(nameof(Bike_Set), 1f);
    }

    public void Bike_Set()
    {
        if (Animator is { } animator) animator.Enabled = true;
        Invoke(nameof(Bike_Set1), 0.5f);
    }

    public void Bike_Set1()
    {
        Transform.Position = refr.Position;
        Transform.Rotation = refr.Rotation;
        Transform.LocalScale = refr.LocalScale;
        Animator?.SetBool(FlagParameter, true);
    }
}
