/*
 * Turns a tween's linear progress into eased progress. On a running step, TweenCore divides
 * elapsed time by duration and passes the result to Evaluate, or one minus it on a backward yoyo
 * cycle. Evaluate settles both ends first, so the formulas only see values strictly between 0 and
 * 1. The result is used as an unclamped interpolation factor, so a curve that overshoots carries
 * the tweened value past its start or end. Nothing here holds state.
 */
namespace RailPark.Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>How a looping tween begins its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Cycles alternate: start to end, then end back to start, the curve played backwards.</summary>
    Yoyo,
}

/// <summary>
/// The easing curves. Each maps progress 0 to 0 and 1 to 1 exactly; the back and elastic curves leave
/// the range in between (overshoot), the others stay inside it.
/// </summary>
public static class Easing
{
    /// <summary>
    /// Sets the depth of the overshoot: InBack dips to about -0.1 near t = 0.42 before it rises.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Multiplies 10t inside the sine, so the wave repeats every 3 / 10 = 0.3 of progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The eased progress for linear progress <paramref name="t"/>, clamped to [0, 1] first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Written as a negation so that NaN also lands here and gives 0.
        if (!(t > 0f))
        {
            return 0f;
        }

        // The elastic formulas miss their ends slightly (OutElastic would give about 1.0005 at t =
        // 1), while TweenCore tests for exactly 1 to land on the end value.
        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                // The second half mirrors the first: 0.25 gives 0.125 and 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (Square((-2f * t) + 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (Cube((-2f * t) + 2f) / 2f);
            case Ease.InBack:
                return ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t);
            case Ease.OutBack:
                return 1f + ((BackOvershoot + 1f) * Cube(t - 1f)) + (BackOvershoot * Square(t - 1f));
            case Ease.InOutBack:
                return t < 0.5f
                    ? Square(2f * t) * (((BackOvershootInOut + 1f) * 2f * t) - BackOvershootInOut) / 2f
                    : ((Square((2f * t) - 2f) * (((BackOvershootInOut + 1f) * ((2f * t) - 2f)) + BackOvershootInOut)) + 2f) / 2f;
            case Ease.InElastic:
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((10f * t) - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((10f * t) - 0.75f) * ElasticPeriod)) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticPeriodInOut)) / 2f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticPeriodInOut) / 2f) + 1f;
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                // Each half runs a full bounce at double speed and half height: t = 0.25 gives (1
                // - OutBounce(0.5)) / 2, about 0.117.
                return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            default:
                return t;
        }
    }

    private static float Square(float x) => x * x;

    private static float Cube(float x) => x * x * x;

    private static float OutBounce(float t)
    {
        // Equals d squared, so the first arc reaches exactly 1 at t = 1 / d; change the two
        // together.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Centres the arc between 1 / d and 2 / d; at either edge it adds 0.25 to 0.75,
            // meeting its neighbours at 1.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
