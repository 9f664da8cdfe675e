/*
 * Pins numeric helpers of MathUtility for money amounts, exponentials and angles. Several tests
 * compare without a tolerance, so even a harmless-looking reordering of the arithmetic can break
 * them. The angle tests fix which end of the range from −π to π is returned, and
 * CalcProjectedAngle follows the same convention. Other cases state what happens with NaN,
 * infinity, zero lengths and impossible triangles.
 */
using System.Numerics;
using Orvane;

namespace Ragsprint.Game.Tests.Numerics;

public class MathUtilityMoneyAndAngleTests
{
    /// <summary>
    /// Sums x^k / k! from k = 0 up to the order: 1 + 1 + 1/2 + 1/6 for order 3. A negative order
    /// leaves only the first term, 1. The value for order 20 ends one bit below Math.E, so the
    /// order of summation matters.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0, 1.0)]
    [InlineData(1.0, 1, 2.0)]
    [InlineData(1.0, 3, 2.6666666666666665)]
    [InlineData(1.0, 20, 2.7182818284590446)]
    [InlineData(2.0, 5, 7.266666666666667)]
    [InlineData(5.0, -3, 1.0)]
    public void ApproxExp_matches_the_truncated_series_to_the_bit(double x, int order, double expected) =>
        Assert.Equal(expected, MathUtility.ApproxExp(x, order));

    /// <summary>
    /// 987 is rounded to tens and 12345 to thousands, where the scaling leaves the tiny excess in
    /// 12000.000000000002. Zero has no leading digit and comes back as 0.
    /// </summary>
    [Theory]
    [InlineData(987.0, 990.0)]
    [InlineData(999.0, 1000.0)]
    [InlineData(12345.0, 12000.000000000002)]
    [InlineData(0.123, 0.1)]
    [InlineData(0.05, 0.05)]
    [InlineData(0.0, 0.0)]
    public void RoundForMoney_keeps_two_significant_digits(double x, double expected) =>
        Assert.Equal(expected, MathUtility.RoundForMoney(x));

    [Theory]
    [InlineData(-987.0)]
    [InlineData(-12345.0)]
    [InlineData(-0.123)]
    [InlineData(-1e-9)]
    public void RoundForMoney_of_a_negative_amount_rounds_the_magnitude_and_keeps_the_sign(double x)
    {
        double r = MathUtility.RoundForMoney(x);
        // Checked separately because Assert.Equal treats two NaN values as equal.
        Assert.False(double.IsNaN(r));
        Assert.Equal(-MathUtility.RoundForMoney(-x), r);
    }

    /// <summary>
    /// Whole turns are removed, so 7 becomes 7 − 2π = 0.7168145. The two ends swap: π becomes −π
    /// and −π becomes π.
    /// </summary>
    [Theory]
    [InlineData(3.1415927f, -3.1415927f)]
    [InlineData(-3.1415927f, 3.1415927f)]
    [InlineData(7f, 0.7168145f)]
    [InlineData(-7f, -0.7168145f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(6.2831855f, 0f)]
    public void NormalizeRadian_examples(float x, float expected) =>
        Assert.Equal(expected, MathUtility.NormalizeRadian(x));

    [Fact]
    public void NormalizeRadian_stays_in_range_and_keeps_the_direction()
    {
        var rng = new Random(4);
        for (int i = 0; i < 2000; i++)
        {
            float x = (float)(rng.NextDouble() * 200 - 100);
            float a = MathUtility.NormalizeRadian(x);
            Assert.InRange(a, -MathUtility.Pi, MathUtility.Pi);
            // The open end depends on the sign of the input: [−π, π) from zero upwards and (−π, π]
            // below zero.
            if (x >= 0) Assert.True(a < MathUtility.Pi, $"{x} -> {a}");
            else Assert.True(a > -MathUtility.Pi, $"{x} -> {a}");
            // Comparing cosine and sine shows that only whole turns were removed. The tolerance
            // leaves room for float error over up to about 16 turns.
            Assert.Equal(MathF.Cos(x), MathF.Cos(a), 3e-4f);
            Assert.Equal(MathF.Sin(x), MathF.Sin(a), 3e-4f);
        }
    }

    /// <summary>
    /// Neighbouring floats near 3e7 are 2 apart, and near 1e30 subtracting one turn changes
    /// nothing, so a loop taking off 2π at a time would never end. Only the range is checked, as
    /// such inputs hold no precise direction.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(1e30f)]
    [InlineData(-1e30f)]
    [InlineData(3e7f)]
    [InlineData(float.MaxValue)]
    public void NormalizeRadian_of_extreme_input_is_in_range_or_NaN_when_there_is_no_angle(float x)
    {
        float a = MathUtility.NormalizeRadian(x);
        if (float.IsFinite(x)) Assert.InRange(a, -MathUtility.Pi, MathUtility.Pi);
        else Assert.True(float.IsNaN(a), $"{x} -> {a}");
    }

    /// <summary>
    /// The angle is atan2 of the dot products with the y and x axes. The 5 along z in the second
    /// case drops out, and doubling both axes scales both products alike, leaving the angle
    /// unchanged.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> ProjectedAngles => new()
    {
        { new Vector3(0, 1, 0), Vector3.UnitX, Vector3.UnitY, MathUtility.Pi / 2 },
        { new Vector3(1, 0, 5), Vector3.UnitX, Vector3.UnitY, 0f },
        { new Vector3(0, -2, 0), Vector3.UnitX, Vector3.UnitY, -MathUtility.Pi / 2 },
        // atan2 gives +π here, and π normalises to −π.
        { new Vector3(-1, 0, 0), Vector3.UnitX, Vector3.UnitY, -MathUtility.Pi },
        { new Vector3(0, 0, 3), 2 * Vector3.UnitX, 2 * Vector3.UnitZ, MathUtility.Pi / 2 },
    };

    [Theory, MemberData(nameof(ProjectedAngles))]
    public void CalcProjectedAngle_is_the_signed_angle_in_the_plane(Vector3 v, Vector3 xAxis, Vector3 yAxis, float expected) =>
        Assert.Equal(expected, MathUtility.CalcProjectedAngle(v, xAxis, yAxis), 1e-6f);

    /// <summary>
    /// The cosine is (ao² + bo² − ab²) / (2·ao·bo). Sides 1, 1, 3 give −3.5, clamped to −1 and so
    /// π; sides 1, 5, 1 give 2.5, clamped to 1 and so 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 3f, 3.1415927f)]
    [InlineData(1f, 1f, 1.4142135f, 1.5707964f)]
    [InlineData(3f, 4f, 5f, 1.5707964f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(1f, 5f, 1f, 0f)]
    public void CalcInteriorAngle_by_the_law_of_cosines_clamped(float ao, float bo, float ab, float expected) =>
        Assert.Equal(expected, MathUtility.CalcInteriorAngle(ao, bo, ab), 1e-5f);

    /// <summary>
    /// The cosine becomes 0/0, and clamping doesn't turn NaN into a number.
    /// </summary>
    [Fact]
    public void CalcInteriorAngle_of_zero_sides_is_NaN() => Assert.True(float.IsNaN(MathUtility.CalcInteriorAngle(0, 0, 0)));

    /// <summary>
    /// The values follow 2·(√((circle − shortAxis)² − offset²) + shortAxis). For 6, 1, 3 that is
    /// 2·(√(25 − 9) + 1) = 10; for 5, 5, 0 the root vanishes and the capsule is a circle.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0f, 10f)]
    [InlineData(6f, 1f, 3f, 10f)]
    [InlineData(5f, 5f, 0f, 10f)]
    public void CalcCapsuleLengthInCircle_examples(float circle, float shortAxis, float offset, float expected) =>
        Assert.Equal(expected, MathUtility.CalcCapsuleLengthInCircle(circle, shortAxis, offset), 1e-5f);

    /// <summary>
    /// Here the root would be taken of 1 − 9 = −8, so callers get NaN and no exception.
    /// </summary>
    [Fact]
    public void CalcCapsuleLengthInCircle_with_an_offset_outside_is_NaN() =>
        Assert.True(float.IsNaN(MathUtility.CalcCapsuleLengthInCircle(2, 1, 3)));
}
