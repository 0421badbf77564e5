/*
 * Checks the easing functions and key curves by numbers. A table pins each integer code at three
 * points, and a denser sweep compares the sine, exponential and elastic eases with
 * double-precision formulas written here. Further cases cover the power-of-two helper at the edges
 * of the float range, the swing and damping parameters of the flash eases, and evaluation of
 * curves between and outside their keys. The codes run from 0 to 35 and are cast directly to
 * EaseKind, so reordering that enum would break the table.
 */
using Tern.Engine.Tween;

namespace Tern.Engine.Tests.tween;

public class EasingTests
{
    // code, value at 0, at 0.5, at 1 (default parameters; flash: 3 swings, no damping).
    public static TheoryData<int, float, float, float> Values => new()
    {
        { 0, 0f, 0.5f, 1f },
        { 1, 0f, 0.5f, 1f },
        { 2, 0f, 0.29289322f, 1f },
        { 3, 0f, 0.70710677f, 1f },
        { 4, 0f, 0.5f, 1f },
        { 5, 0f, 0.25f, 1f },
        { 6, 0f, 0.75f, 1f },
        { 7, 0f, 0.5f, 1f },
        { 8, 0f, 0.125f, 1f },
        { 9, 0f, 0.875f, 1f },
        { 10, 0f, 0.5f, 1f },
        { 11, 0f, 0.0625f, 1f },
        { 12, 0f, 0.9375f, 1f },
        { 13, 0f, 0.5f, 1f },
        { 14, 0f, 0.03125f, 1f },
        { 15, 0f, 0.96875f, 1f },
        { 16, 0f, 0.5f, 1f },
        { 17, 0f, 0.03125f, 1f },
        { 18, 0f, 0.96875f, 1f },
        { 19, 0f, 0.5f, 1f },
        { 20, 0f, 0.13397460f, 1f },
        { 21, 0f, 0.86602540f, 1f },
        { 22, 0f, 0.5f, 1f },
        { 23, 0f, -0.015625f, 1f },
        { 24, 0f, 1.015625f, 1f },
        { 25, 0f, 0.5f, 1f },
        { 26, 0f, -0.0876975f, 1f },
        { 27, 0f, 1.0876975f, 1f },
        { 28, 0f, 0.5f, 1f },
        { 29, 0f, 0.234375f, 1f },
        { 30, 0f, 0.765625f, 1f },
        { 31, 0f, 0.5f, 1f },
        { 32, 0f, 0.5f, 1f },
        { 33, 0f, 0.75f, 1f },
        { 34, 0f, 0.25f, 1f },
        { 35, 0f, 0.5f, 1f },
    };

    /// <summary>
    /// Some middle values can be checked by hand: code 2 gives 1 - cos(45 degrees) = 0.2929, and
    /// code 32 with three swings is 1.5 swings in at 0.5, half way back, hence 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Every_code_has_its_values_at_start_middle_and_end(int code, float at0, float at05, float at1)
    {
        Assert.True(Easing.IsDefined(code));
        var kind = (EaseKind)code;
        Assert.Equal(at0, Easing.Evaluate(kind, 0f), 4);
        Assert.Equal(at05, Easing.Evaluate(kind, 0.5f), 4);
        Assert.Equal(at1, Easing.Evaluate(kind, 1f), 4);
    }

    // The sine and exponential eases use series of their own; they must match the textbook forms to a
    // float's precision everywhere, not only at the sample points.
    public static TheoryData<EaseKind> SeriesKinds => new()
    {
        EaseKind.SineIn, EaseKind.SineOut, EaseKind.SineInOut, EaseKind.ExpoIn, EaseKind.ExpoOut, EaseKind.ExpoInOut,
        EaseKind.ElasticIn, EaseKind.ElasticOut, EaseKind.ElasticInOut,
    };

    /// <summary>
    /// Reference values in double precision. The exponential forms need their end cases, because
    /// 2^(10t - 10) at t = 0 is about 0.001 and not 0. The out forms mirror the in forms, and the
    /// last arm joins two half-size elastic curves with the longer period 0.45.
    /// </summary>
    static double Exact(EaseKind kind, double t) => kind switch
    {
        EaseKind.SineIn => 1 - Math.Cos(t * Math.PI / 2),
        EaseKind.SineOut => Math.Sin(t * Math.PI / 2),
        EaseKind.SineInOut => -(Math.Cos(Math.PI * t) - 1) / 2,
        EaseKind.ExpoIn => t <= 0 ? 0 : Math.Pow(2, 10 * t - 10),
        EaseKind.ExpoOut => t >= 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        EaseKind.ExpoInOut => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
        EaseKind.ElasticIn => ElasticIn(t, 0.3),
        EaseKind.ElasticOut => 1 - ElasticIn(1 - t, 0.3),
        _ => t < 0.5 ? ElasticIn(2 * t, 0.45) / 2 : 1 - ElasticIn(2 - 2 * t, 0.45) / 2,
    };

    /// <summary>
    /// The p / 4 shift puts the sine at -1 when t reaches 1, so the curve arrives at 1 without a
    /// jump. For t = 0.5 and p = 0.3 the power is 1/32 and the sine is 0.5, giving -0.015625, the
    /// table's value for code 23.
    /// </summary>
    static double ElasticIn(double t, double p) =>
        t <= 0 ? 0 : t >= 1 ? 1 : -(Math.Pow(2, 10 * (t - 1)) * Math.Sin((t - 1 - p / 4) * 2 * Math.PI / p));

    [Theory]
    [MemberData(nameof(SeriesKinds))]
    public void The_series_forms_match_the_exact_eases_to_a_float_step(EaseKind kind)
    {
        // Multiples of 1/4096 are exact in a float, so both sides are evaluated at the same t and
        // the difference is the ease's own error.
        for (int i = 0; i <= 4096; i++)
        {
            float t = i / 4096f;
            double want = Exact(kind, t);
            Assert.True(Math.Abs(Easing.Evaluate(kind, t) - want) <= 3e-7, $"{kind} at {t}: {Easing.Evaluate(kind, t)}, exact {want}");
        }
        // The ends are compared without tolerance, which is stricter than the 3e-7 allowed in the
        // sweep.
        Assert.Equal(0f, Easing.Evaluate(kind, 0f));
        Assert.Equal(1f, Easing.Evaluate(kind, 1f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-10f)]
    [InlineData(9.75f)]
    [InlineData(-125.9f)]
    [InlineData(-200f)]
    [InlineData(127f)]
    public void Powers_of_two_hold_across_the_float_range(float x)
    {
        double want = Math.Pow(2, x);
        float got = Easing.Exp2(x);
        // The relative bound alone would fail for -200: 2^-200 is far below the smallest float, so
        // the result can only be 0 or a tiny number. The added 1e-38 admits that and is negligible
        // for ordinary values.
        Assert.True(Math.Abs(got - want) <= want * 3e-7 + 1e-38, $"2^{x}: {got}, exact {want}");
    }

    [Fact]
    public void Codes_outside_0_to_35_are_refused()
    {
        // 36 and -1 are the first codes beyond either end of the valid range. Evaluate throws for
        // an undefined kind instead of falling back to some ease.
        Assert.False(Easing.IsDefined(36));
        Assert.False(Easing.IsDefined(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((EaseKind)36, 0.5f));
    }

    // kind, count, period, t, expected
    public static TheoryData<EaseKind, float, float, float, float> FlashCases => new()
    {
        { EaseKind.Flash, 2f, 0f, 1f, 0f },        // even count: back at the start
        { EaseKind.Flash, 2f, 0f, 0.5f, 1f },      // the first swing has reached the end value
        { EaseKind.Flash, 4f, 0f, 0.375f, 0.5f },  // half way back in the second swing
        { EaseKind.Flash, 1f, 0f, 0.25f, 0.25f },  // one swing is a straight line
        { EaseKind.Flash, 3f, 1f, 0.5f, 0.75f },   // damped: 1 + (0.5 - 1) * 0.5
        { EaseKind.Flash, 3f, -1f, 0.5f, 0.25f },  // growing: 0.5 * 0.5
        { EaseKind.Flash, 3f, 1f, 1f, 1f },        // damping keeps the end value
        { EaseKind.FlashIn, 1f, 0f, 0.5f, 0.25f },
        { EaseKind.FlashOut, 1f, 0f, 0.5f, 0.75f },
    };

    /// <summary>
    /// Time is multiplied by the count to find the swing: four swings at 0.375 are 1.5 swings in.
    /// With one swing, FlashIn and FlashOut give 0.25 and 0.75 at the middle, matching t * t and
    /// its mirror.
    /// </summary>
    [Theory]
    [MemberData(nameof(FlashCases))]
    public void Flash_counts_swings_and_damps_them_by_its_period(EaseKind kind, float count, float period, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(kind, t, count, period), 4);

    [Fact]
    public void Back_and_elastic_take_their_parameters()
    {
        // No overshoot: back-in is t^3.
        Assert.Equal(0.125f, Easing.Evaluate(EaseKind.BackIn, 0.5f, 0f), 5);
        // A larger amplitude swings further; below 1 it is raised to 1.
        Assert.True(MathF.Abs(Easing.Evaluate(EaseKind.ElasticIn, 0.9f, 3f)) > MathF.Abs(Easing.Evaluate(EaseKind.ElasticIn, 0.9f, 1f)));
        Assert.Equal(Easing.Evaluate(EaseKind.ElasticOut, 0.3f, 1f), Easing.Evaluate(EaseKind.ElasticOut, 0.3f, 0.2f), 5);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_outside_them()
    {
        // The line has slope 2, so 0.5 gives 1. Beyond the keys the nearest key's value is held
        // and the slope is not continued.
        var straight = EaseCurve.Straight((0f, 0f), (1f, 2f));
        Assert.Equal(1f, straight.Evaluate(0.5f), 5);
        Assert.Equal(2f, straight.Evaluate(3f), 5);
        Assert.Equal(0f, straight.Evaluate(-1f), 5);
        // Flat tangents: smooth step between the keys.
        var smooth = new EaseCurve(new CurveKey(0f, 0f), new CurveKey(1f, 1f));
        // 3t^2 - 2t^3 at 0.25 is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, smooth.Evaluate(0.25f), 5);
        // Infinite tangent: a step.
        var step = new EaseCurve(new CurveKey(0f, 0f, 0f, float.PositiveInfinity), new CurveKey(1f, 1f));
        // An infinite outgoing tangent keeps the first key's value right up to the next key, so
        // 0.9 still gives 0.
        Assert.Equal(0f, step.Evaluate(0.9f));
        // Progress maps onto the key span.
        var shifted = EaseCurve.Straight((2f, 0f), (4f, 1f));
        // Progress 0.5 over keys at 2 and 4 means time 3, half way up the line.
        Assert.Equal(0.5f, shifted.EvaluateProgress(0.5f), 5);
        // A curve without keys hands the progress back unchanged, so it acts as a linear ease.
        Assert.Equal(0.3f, new EaseCurve().EvaluateProgress(0.3f), 5);
        // A NaN time cannot be ordered among the keys, so it is refused when the curve is built.
        Assert.Throws<ArgumentException>(() => new EaseCurve(new CurveKey(float.NaN, 0f)));
    }
}
