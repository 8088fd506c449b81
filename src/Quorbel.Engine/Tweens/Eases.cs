/*
 * Maps a normalised time to an eased value with one formula per curve and no stored state, so
 * calls are independent of each other. Evaluate clamps the time, settles a strength value whose
 * meaning depends on the curve, and picks the formula; the bounce, elastic and flash families go
 * through the private helpers. Results can leave the range 0 to 1 for the back and elastic curves.
 */
namespace Quorbel.Engine.Tweens;

/// <summary>Evaluates the easing curves on a normalised time t in [0, 1].</summary>
public static class Eases
{
    /// <summary>Overshoot of the back curves and amplitude of the elastic ones.</summary>
    public const double DefaultOvershoot = 1.70158;

    /// <summary>Flashes of the flash curves; an odd count ends the curve at 1.</summary>
    public const double DefaultFlashes = 1;

    private const double TwoPi = Math.PI * 2;

    public static bool IsFlash(Ease ease) => ease is Ease.Flash or Ease.InFlash or Ease.OutFlash or Ease.InOutFlash;

    /// <summary>Parses an ease name such as "OutBack" (case-insensitive).</summary>
    public static Ease Parse(string name) =>
        Enum.TryParse<Ease>(name, ignoreCase: true, out var e) && Enum.IsDefined(e)
            ? e
            : throw new ArgumentException($"unknown ease '{name}'", nameof(name));

    /// <param name="overshoot">Back overshoot, elastic amplitude or flash count; null takes the curve's default.</param>
    /// <param name="period">Elastic period (0 takes the default) or flash weighting.</param>
    public static double Evaluate(Ease ease, double t, double? overshoot = null, double period = 0)
    {
        // Gives an exact 0 at the start, which InExpo would miss: its formula yields 2^-10 there.
        if (t <= 0) return 0;
        // Clamps instead of returning 1, because a flash curve with an even count ends at 0.
        if (t >= 1) t = 1;
        // One parameter serves three families: overshoot for back, amplitude for elastic, leg
        // count for flash. The other curves ignore it.
        var s = overshoot ?? (IsFlash(ease) ? DefaultFlashes : DefaultOvershoot);
        switch (ease)
        {
            case Ease.Linear: return t;
            // The cosine of a rounded pi/2 is not exactly 0, so the end is returned directly.
            case Ease.InSine: return t == 1 ? 1 : 1 - Math.Cos(t * Math.PI / 2);
            case Ease.OutSine: return Math.Sin(t * Math.PI / 2);
            case Ease.InOutSine: return t == 1 ? 1 : -0.5 * (Math.Cos(Math.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2);
            case Ease.InOutQuad: return t < 0.5 ? 2 * t * t : -2 * t * t + 4 * t - 1;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { var u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: { if (t < 0.5) return 4 * t * t * t; var u = 2 * t - 2; return 0.5 * u * u * u + 1; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { var u = t - 1; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5) return 8 * t * t * t * t; var u = t - 1; return 1 - 8 * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { var u = t - 1; return u * u * u * u * u + 1; }
            case Ease.InOutQuint: { if (t < 0.5) return 16 * t * t * t * t * t; var u = 2 * t - 2; return 0.5 * u * u * u * u * u + 1; }
            case Ease.InExpo: return Math.Pow(2, 10 * (t - 1));
            // At 1 the formula would stop at 1 - 2^-10, about 0.999, hence the explicit end value.
            case Ease.OutExpo: return t == 1 ? 1 : 1 - Math.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 1) return 1;
                return t < 0.5 ? 0.5 * Math.Pow(2, 10 * (2 * t - 1)) : 0.5 * (2 - Math.Pow(2, -10 * (2 * t - 1)));
            case Ease.InCirc: return -(Math.Sqrt(1 - t * t) - 1);
            case Ease.OutCirc: { var u = t - 1; return Math.Sqrt(1 - u * u); }
            case Ease.InOutCirc:
            {
                var u = t * 2;
                if (u < 1) return -0.5 * (Math.Sqrt(1 - u * u) - 1);
                // Moves the second half onto -1 to 0, so both halves meet at 0.5.
                u -= 2;
                return 0.5 * (Math.Sqrt(1 - u * u) + 1);
            }
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            case Ease.OutBack: { var u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InOutBack:
            {
                // Each half covers only half the range, so the overshoot is enlarged: the default
                // 1.70158 becomes about 2.595.
                var k = s * 1.525;
                var u = t * 2;
                if (u < 1) return 0.5 * (u * u * ((k + 1) * u - k));
                u -= 2;
                return 0.5 * (u * u * ((k + 1) * u + k) + 2);
            }
            case Ease.InElastic:
            {
                if (t == 1) return 1;
                var (a, p, s0) = Elastic(s, period, 0.3);
                var u = t - 1;
                return -(a * Math.Pow(2, 10 * u) * Math.Sin((u - s0) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                if (t == 1) return 1;
                var (a, p, s0) = Elastic(s, period, 0.3);
                return a * Math.Pow(2, -10 * t) * Math.Sin((t - s0) * TwoPi / p) + 1;
            }
            case Ease.InOutElastic:
            {
                if (t == 1) return 1;
                var (a, p, s0) = Elastic(s, period, 0.45);
                var u = t * 2 - 1;
                if (u < 0) return -0.5 * (a * Math.Pow(2, 10 * u) * Math.Sin((u - s0) * TwoPi / p));
                return a * Math.Pow(2, -10 * u) * Math.Sin((u - s0) * TwoPi / p) * 0.5 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half plays a full bounce at double speed and half height, the second raised by
            // 0.5.
            case Ease.InOutBounce: return t < 0.5 ? InBounceHalf(t * 2) * 0.5 : OutBounce(t * 2 - 1) * 0.5 + 0.5;
            case Ease.Flash: return Flash(t, s, period, FlashShape.Linear);
            case Ease.InFlash: return Flash(t, s, period, FlashShape.In);
            case Ease.OutFlash: return Flash(t, s, period, FlashShape.Out);
            case Ease.InOutFlash: return Flash(t, s, period, FlashShape.InOut);
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    private static double InBounceHalf(double t) => 1 - OutBounce(1 - t);

    private static double OutBounce(double t)
    {
        // Four parabolas that meet at 1, with low points at 0.75, 0.9375 and 0.984375. For t = 0.5
        // the second applies: t becomes about -0.045 and the result is 0.765625.
        if (t < 1 / 2.75) return 7.5625 * t * t;
        if (t < 2 / 2.75) { t -= 1.5 / 2.75; return 7.5625 * t * t + 0.75; }
        if (t < 2.5 / 2.75) { t -= 2.25 / 2.75; return 7.5625 * t * t + 0.9375; }
        t -= 2.625 / 2.75;
        return 7.5625 * t * t + 0.984375;
    }

    private static (double Amplitude, double Period, double Shift) Elastic(double amplitude, double period, double defaultPeriod)
    {
        var p = period == 0 ? defaultPeriod : period;
        // An amplitude below 1 has no arcsine of its inverse, so it is raised to 1, where the
        // shift is a quarter period.
        if (amplitude < 1) return (1, p, p / 4);
        // The shift makes the sine term equal -1 at time 0, so OutElastic starts at 0. Amplitude
        // 1.70158 with period 0.3 gives a shift of about 0.03.
        return (amplitude, p, p / TwoPi * Math.Asin(1 / amplitude));
    }

    private enum FlashShape { Linear, In, Out, InOut }

    /// <summary>
    /// The flash curves: the eased value runs to 1 and back once per flash; period &gt; 0 or &lt; 0 weights
    /// the later flashes down or up.
    /// </summary>
    private static double Flash(double t, double flashes, double period, FlashShape shape)
    {
        if (flashes <= 0) flashes = DefaultFlashes;
        // Legs count from 1; odd ones rise and even ones fall. With 3 flashes, t = 0.6 lies in leg
        // 2.
        var step = (int)Math.Ceiling(t * flashes);
        var stepDuration = 1 / flashes;
        var time = t - stepDuration * (step - 1);
        var dir = step % 2 != 0 ? 1.0 : -1.0;
        // Measures a falling leg back from its end, so x runs from 1 to 0. In the example above,
        // time goes from 0.267 to 0.067 and x is 0.2.
        if (dir < 0) time -= stepDuration;
        time *= dir;
        var x = time / stepDuration;
        var res = shape switch
        {
            FlashShape.Linear => x,
            FlashShape.In => x * x,
            FlashShape.Out => -x * (x - 2),
            _ => x * 2 < 1 ? 0.5 * (x * 2) * (x * 2) : -0.5 * ((x * 2 - 1) * (x * 2 - 3) - 1),
        };
        return WeightedFlash(flashes, period, step, dir, res);
    }

    private static double WeightedFlash(double flashes, double period, int step, double dir, double res)
    {
        if (period == 0) return Math.Min(res, 1);
        double eased, decimals = 0;
        // Gives a rising leg and its neighbouring falling leg the same weight. Four flashes use
        // steps 2, 2, 4, 4; three use 1, 3, 3.
        if (dir > 0 && (int)flashes % 2 == 0) step++;
        else if (dir < 0 && (int)flashes % 2 != 0) step++;
        if (period > 0)
        {
            var whole = Math.Truncate(flashes);
            decimals = flashes - whole;
            // With an odd whole count this adds a share that grows to 1 by the last leg,
            // offsetting the fading weight so the curve still ends at 1.
            if (whole % 2 > 0) decimals = 1 - decimals;
            decimals = decimals * step / flashes;
            eased = res * (flashes - step) / flashes;
        }
        else
        {
            period = -period;
            eased = res * step / flashes;
        }
        // The size of period sets how far the weight applies: 0.5 goes halfway, 1 fully. With 4
        // flashes and period 1 the two peaks become 0.5 and 0; with -1 they become 0.5 and 1.
        res += (eased - res) * period + decimals;
        // The added share can push the sum past 1, so it is capped.
        return Math.Min(res, 1);
    }
}
