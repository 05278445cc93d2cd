/*
 * Turns the elapsed fraction of a tween into the fraction of the distance its value has covered.
 * Tween.Advance passes elapsed over duration with the tween's own overshoot, then interpolates
 * with the result. No state is kept between calls, and only the three Back curves read the
 * overshoot.
 */
namespace Mirefen.Engine.Tweening;

/// <summary>Robert Penner's easing curves.</summary>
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
    InOutBack,
    OutBounce,
    OutElastic,
}

/// <summary>Evaluates the curves: progress 0..1 of the time to progress of the value (Back curves overshoot).</summary>
public static class Eases
{
    /// <summary>The Back curves' overshoot.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // Pins both ends exactly: the OutElastic formula alone would give about 1.0005 at t = 1.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            case Ease.InOutQuad:
                // Doubling gives each half its own unit range: t = 0.75 becomes 1.5, then 0.5, and
                // yields 0.875.
                t *= 2;
                if (t < 1) return 0.5f * t * t;
                t--;
                return -0.5f * (t * (t - 2) - 1);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                t--;
                return t * t * t + 1;
            case Ease.InOutCubic:
                t *= 2;
                if (t < 1) return 0.5f * t * t * t;
                t -= 2;
                return 0.5f * (t * t * t + 2);
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InBack: return t * t * ((overshoot + 1) * t - overshoot);
            case Ease.OutBack:
                t--;
                return t * t * ((overshoot + 1) * t + overshoot) + 1;
            case Ease.InOutBack:
            {
                // The halves meet at 0.5 for any s, because s cancels out where t is 1 or -1.
                var s = overshoot * 1.525f;
                t *= 2;
                if (t < 1) return 0.5f * (t * t * ((s + 1) * t - s));
                t -= 2;
                return 0.5f * (t * t * ((s + 1) * t + s) + 2);
            }
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
            {
                const float period = 0.3f;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t - period / 4) * (2 * MathF.PI) / period) + 1;
            }
            // An undefined enum value moves linearly.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas of equal steepness (7.5625 is 2.75 squared), shifted so that neighbours meet
    /// at 1. For t = 0.5 the second applies: -0.0455 squared times 7.5625 is 0.0156, plus 0.75
    /// gives 0.766.
    /// </summary>
    private static float Bounce(float t)
    {
        if (t < 1 / 2.75f) return 7.5625f * t * t;
        if (t < 2 / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return 7.5625f * t * t + 0.75f;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return 7.5625f * t * t + 0.9375f;
        }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }
}
