/*
 * Turns linear progress into eased progress, using only the chosen curve and t. Tween.Advance
 * calls Evaluate at each step after the delay and hands the result to Apply.
 */
namespace CoinWalk.Engine.Tweens;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    OutBounce,
    InOutBack,
}

/// <summary>Easing curves: each maps 0 to 0 and 1 to exactly 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Clamping here also makes the ends exact, free of rounding in the curves; Apply relies on
        // a true 1 to recognise the last step.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Between the ends the Back curves leave the 0 to 1 range: InBack at 0.5 gives about
        // -0.088, so setters must cope with overshoot.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - (1f - t) * (1f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InBack => 2.70158f * t * t * t - 1.70158f * t * t,
            Ease.OutBack => 1f + 2.70158f * MathF.Pow(t - 1f, 3f) + 1.70158f * MathF.Pow(t - 1f, 2f),
            Ease.OutBounce => Bounce(t),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                : (MathF.Pow(2f * t - 2f, 2f) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f,
            _ => t,
        };
    }

    const float BackC2 = 1.70158f * 1.525f;

    /// <summary>
    /// Four parabolas of equal steepness. Each later branch shifts t to its own centre and adds its
    /// lowest height: at t = 1.5/2.75 the result is 0.75. The assignment inside the product runs
    /// first, so both factors use the shifted t.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
