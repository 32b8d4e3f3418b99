/*
 * Turns linear progress into eased progress for the tweens, and turns easing names into enum
 * values. Callers pick a curve as an Ease value or get one from its name through Parse, which
 * wraps TryParse and throws where that returns false. Tween and TweenComponent then pass the value
 * and their progress to Evaluate when they write a value. Evaluate clamps the progress and
 * switches to one formula, with Pow and OutBounce as helpers. Nothing here keeps state, so the
 * result depends on the arguments alone.
 */
namespace Realm.Engine.Tweens;

/// <summary>The standard easing curves, by the names effects and interface code give them.</summary>
public enum Ease
{
    /// <summary>
    /// Member names double as the text Parse accepts, so renaming one makes existing name strings
    /// fail. Linear comes first and is therefore the enum's default value.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Easing functions: progress 0..1 in, eased progress out (back and elastic leave 0..1 on the way).</summary>
public static class Easing
{
    /// <summary>The overshoot of the back curves.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The curve of that name (any letter case); an unknown name is refused.</summary>
    public static Ease Parse(string name)
    {
        if (TryParse(name, out var ease)) return ease;
        throw new ArgumentException($"unknown easing '{name}'; known: {string.Join(", ", Enum.GetNames<Ease>())}", nameof(name));
    }

    public static bool TryParse(string? name, out Ease ease)
    {
        // Set before the early returns, so a blank name or one with a digit, comma or inner space
        // returns false with Linear in the out parameter.
        ease = Ease.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var trimmed = name.Trim();
        // only a bare name: the enum parser would also take numbers and comma lists, which no caller means
        foreach (var ch in trimmed)
            if (!char.IsAsciiLetter(ch)) return false;
        return Enum.TryParse(trimmed, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    public static float Evaluate(Ease ease, float t)
    {
        const float c1 = BackOvershoot, c2 = c1 * 1.525f, c3 = c1 + 1;
        const float c4 = 2 * MathF.PI / 3, c5 = 2 * MathF.PI / 4.5f;
        // Clamping first keeps the circular square roots from going negative and lets the exact 0
        // and 1 tests below catch out-of-range progress. NaN fails both comparisons and passes on
        // into the formulas.
        if (t <= 0) t = 0;
        else if (t >= 1) t = 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The InOut curves switch formula at one half, where both sides give 0.5. Here 0.25
            // gives 2 * 0.0625 = 0.125, and 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1 - Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2;
            // The power never reaches zero: at 0 it would give 2^-10, about 0.001, so the start is
            // returned exactly.
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InElastic:
                if (t == 0 || t == 1) return t;
                return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * c4);
            case Ease.OutElastic:
                if (t == 0 || t == 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
            case Ease.InOutElastic:
                if (t == 0 || t == 1) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            // Dips below 0 before rising: at 0.5 it gives about 0.338 - 0.425 = -0.088. At 1 it
            // ends on c3 - c1 = 1.
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * Pow(t - 1, 3) + c1 * Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            // The other two bounces are built from OutBounce, here by running it backwards and
            // flipping the result.
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an easing");
        }
    }

    private static float Pow(float x, int n)
    {
        // Repeated multiplication keeps the sign of a negative base, which OutBack relies on: at
        // 0.5 it cubes -0.5 to -0.125.
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas that meet at 1. Each later branch shifts t to the middle of its arc,
        // where the value is lowest: 0.75, 0.9375, then 0.984375. For 0.5, the shift leaves about
        // -0.045 and the result is 0.765625.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
