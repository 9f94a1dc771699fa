/*
 * Turns a plain time ratio into shaped progress through pure functions that keep no state, so a
 * result depends only on the curve and the ratio. The path mover multiplies the result by the path
 * length; the tween player interpolates between its start and end values with it, mirroring the
 * ratio first for backward yoyo loops. Evaluate settles the two ends itself and picks a formula
 * for what lies between, with OutBounce and Pow as its helpers.
 */
namespace MotoFlip.Platform.Packages;

/// <summary>The shape of a motion over its duration, shared by the path mover and the tween player.</summary>
public enum EaseType
{
    /// <summary>
    /// Being value 0, this is what an unset EaseType means; Evaluate also falls back to it for
    /// undefined values.
    /// </summary>
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Easing curves: each maps progress 0..1 to 0..1 with f(0) = 0 and f(1) = 1 exactly. The back and
/// elastic curves overshoot in between, the others stay within [0, 1] and never go backwards.
/// </summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: InBack dips to about -0.1 near t = 0.42.
    /// </summary>
    private const float BackC1 = 1.70158f;
    /// <summary>
    /// The InOut halves are drawn at half height, so the larger factor keeps their dip near 0.1
    /// too.
    /// </summary>
    private const float BackC2 = BackC1 * 1.525f;
    /// <summary>
    /// One more than BackC1, so that InBack ends on BackC3 - BackC1 = 1.
    /// </summary>
    private const float BackC3 = BackC1 + 1f;
    /// <summary>
    /// One swing per 0.3 of progress, since the sine is fed 10t.
    /// </summary>
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    /// <summary>
    /// One swing per 0.225, with 20t; both InOutElastic halves give 0.5 at t = 0.5.
    /// </summary>
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value of <paramref name="t"/>, which is clamped to [0, 1] first (NaN counts as 0).</summary>
    public static float Evaluate(EaseType ease, float t)
    {
        // Written as a negation because comparisons with NaN are false; t <= 0f would let NaN
        // through.
        if (!(t > 0f)) return 0f;
        // The formulas alone can miss the ends: OutExpo at 1 would give 1 - 2^-10, about 0.999.
        if (t >= 1f) return 1f;
        // InOut curves switch formula at 0.5, where both halves must meet: InOutQuad gives 0.125
        // at 0.25 and 0.875 at 0.75.
        return ease switch
        {
            EaseType.Linear => t,
            EaseType.InQuad => t * t,
            EaseType.OutQuad => 1f - (1f - t) * (1f - t),
            EaseType.InOutQuad => t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f,
            EaseType.InCubic => t * t * t,
            EaseType.OutCubic => 1f - Pow(1f - t, 3),
            EaseType.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f,
            EaseType.InQuart => Pow(t, 4),
            EaseType.OutQuart => 1f - Pow(1f - t, 4),
            EaseType.InOutQuart => t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f,
            EaseType.InQuint => Pow(t, 5),
            EaseType.OutQuint => 1f - Pow(1f - t, 5),
            EaseType.InOutQuint => t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f,
            EaseType.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseType.OutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseType.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            EaseType.InExpo => MathF.Pow(2f, 10f * t - 10f),
            EaseType.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            EaseType.InOutExpo => t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
            EaseType.InCirc => 1f - MathF.Sqrt(1f - t * t),
            EaseType.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
            EaseType.InOutCirc => t < 0.5f
                ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f,
            EaseType.InBack => BackC3 * t * t * t - BackC1 * t * t,
            EaseType.OutBack => 1f + BackC3 * Pow(t - 1f, 3) + BackC1 * Pow(t - 1f, 2),
            EaseType.InOutBack => t < 0.5f
                ? Pow(2f * t, 2) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                : (Pow(2f * t - 2f, 2) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f,
            EaseType.InElastic => -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4),
            EaseType.OutElastic => MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f,
            EaseType.InOutElastic => t < 0.5f
                ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f,
            EaseType.InBounce => 1f - OutBounce(1f - t),
            EaseType.OutBounce => OutBounce(t),
            EaseType.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
            _ => t,
        };
    }

    /// <summary>Whether the curve only ever moves forwards (no overshoot, no bounce back).</summary>
    public static bool IsMonotonic(EaseType ease) =>
        ease is not (EaseType.InBack or EaseType.OutBack or EaseType.InOutBack
            or EaseType.InElastic or EaseType.OutElastic or EaseType.InOutElastic
            or EaseType.InBounce or EaseType.OutBounce or EaseType.InOutBounce);

    /// <summary>
    /// Four parabolas that join at height 1. It does not clamp, so callers pass 0..1.
    /// </summary>
    private static float OutBounce(float t)
    {
        // Equals d1 squared, so the first arc reaches exactly 1 at t = 1 / d1.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        // Shifting t centres the arc on its low point, 0.75 at t = 1.5 / 2.75; at either edge 0.25
        // is added, giving 1.
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// Repeated multiplication keeps the sign of a negative base, which OutBack relies on when it
    /// cubes t - 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }
}
