/*
 * Turns the plain fraction of a tween's play into the fraction used for blending. Tween.ApplyAt
 * flips the fraction on a yoyo's way back, calls Evaluate and hands the result to Write. Evaluate
 * settles both ends first, then picks one closed formula by name, with Sq, Cube and BounceOut as
 * its helpers. No state is kept, so calls may come in any order. Back and Elastic results leave
 * the 0 to 1 range on the way, so receivers must accept such values.
 */
namespace Wobblecrag.Engine.Animation;

/// <summary>Ease curves by the names the game's settings use.</summary>
public enum Ease
{
    Linear,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BounceIn, BounceOut, BounceInOut,
}

/// <summary>The standard ease formulas on t in [0, 1]; every curve gives 0 at 0 and 1 at 1.</summary>
public static class Eases
{
    /// <summary>The overshoot of the Back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // The ends are returned exactly because some formulas only come near them: ExpoIn at 0
        // would give 2^-10, about 0.00098. NaN passes both tests and reaches the switch.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // BackIn dips to about -0.1 near t = 0.42. BackInOut halves its output, so c2 is enlarged
        // to keep a dip of about 0.1.
        const float c1 = BackOvershoot, c2 = c1 * 1.525f, c3 = c1 + 1f;
        const float c4 = 2f * MathF.PI / 3f, c5 = 2f * MathF.PI / 4.5f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.SineIn: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.SineOut: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.QuadIn: return t * t;
            case Ease.QuadOut: return 1f - (1f - t) * (1f - t);
            // The InOut halves meet at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives 0.875.
            case Ease.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.CubicIn: return t * t * t;
            case Ease.CubicOut: return 1f - Cube(1f - t);
            case Ease.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.QuartIn: return Sq(t * t);
            case Ease.QuartOut: return 1f - Sq(Sq(1f - t));
            case Ease.QuartInOut: return t < 0.5f ? 8f * Sq(t * t) : 1f - Sq(Sq(-2f * t + 2f)) / 2f;
            case Ease.ExpoIn: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.ExpoOut: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.ExpoInOut:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.BackIn: return c3 * t * t * t - c1 * t * t;
            case Ease.BackOut: return 1f + c3 * Cube(t - 1f) + c1 * Sq(t - 1f);
            case Ease.BackInOut:
                return t < 0.5f
                    ? Sq(2f * t) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (Sq(2f * t - 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            case Ease.ElasticIn: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * c4);
            case Ease.ElasticOut: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            case Ease.ElasticInOut:
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            case Ease.BounceIn: return 1f - BounceOut(1f - t);
            case Ease.BounceOut: return BounceOut(t);
            case Ease.BounceInOut: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // An enum value without a case runs as linear.
            default: return t;
        }
    }

    static float Sq(float x) => x * x;
    static float Cube(float x) => x * x * x;

    static float BounceOut(float t)
    {
        // Four arcs of one parabola meet at height 1. The second spans 1/d1 to 2/d1 around 1.5/d1,
        // where it bottoms out at 0.75; changing one number alone breaks the joins.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
