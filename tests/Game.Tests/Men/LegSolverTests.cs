/*
 * Checks the leg solver, which turns a wanted foot position into a knee and a hip angle. The tests
 * put the solved angles back through Foot, an independent forward calculation, and compare the
 * foot with the target. The Newton search and its derivative are also tested on their own.
 */
using Orvane;

namespace Ragsprint.Game.Tests.Men;

public class LegSolverTests
{
    /// <summary>
    /// y is depth below the hip and z is forward. The thigh angle t is counted from straight down,
    /// and the knee angle s is added to it for the shin, so s = 0 is a straight leg.
    /// </summary>
    static (float y, float z) Foot(float a, float b, float t, float s) =>
        (a * MathF.Cos(t) + b * MathF.Cos(t + s), a * MathF.Sin(t) + b * MathF.Sin(t + s));

    [Fact]
    public void Knee_and_hip_for_a_bent_leg_reach_the_target()
    {
        // Thigh and shin of 0.5 reaching for a foot 0.8 down and 0.2 forward.
        float dist = MathF.Sqrt(0.8f * 0.8f + 0.2f * 0.2f);
        // The interior angle is π for a straight leg, so subtracting π gives 0 when straight and a
        // negative bend otherwise. Here the cosine is (0.25 + 0.25 - 0.68) / 0.5 = -0.36, an angle
        // of 1.9391.
        float knee = MathUtility.CalcInteriorAngle(0.5f, 0.5f, dist) - MathF.PI;
        Assert.Equal(-1.20253f, knee, 4);

        float hip = Man.CalcHipsAngle(0, knee, 0.5f, 0.5f, 0.8f, 0.2f);
        var (y, z) = Foot(0.5f, 0.5f, hip, knee);
        Assert.Equal(0.8f, y, 2e-3f);
        Assert.Equal(0.2f, z, 2e-3f);
        Assert.True(hip > 0, "a backward-bent knee puts the thigh forward of the target line");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-1.5f)]
    public void Straight_leg_pointing_down_gives_the_hips_angle_itself(float hipsAngle)
    {
        // The target lies at the leg's full length of 0.95 straight below, so the thigh has to
        // cancel the hips' own turn and the answer equals hipsAngle.
        float t = Man.CalcHipsAngle(hipsAngle, 0, 0.45f, 0.5f, 0.95f, 0);
        // The search stops once the squared miss is below 1e-6, about a millimetre.
        Assert.Equal(hipsAngle, t, 3e-3f);
    }

    [Theory]
    [InlineData(0.8f, 0.2f, -1.0f)]
    [InlineData(0.6f, -0.3f, -1.6f)]
    [InlineData(0.5f, 0.5f, -0.9f)]
    public void Hip_angle_puts_the_foot_on_reachable_targets(float y, float z, float knee)
    {
        // Only the reach of the knee matters for reachability; pick a target the leg can touch.
        var reach = Foot(0.45f, 0.5f, 0, knee);
        float d = MathF.Sqrt(reach.y * reach.y + reach.z * reach.z);
        // With a fixed knee the foot can only reach points at distance d from the hip. Scaling by
        // k keeps the target's direction and moves it to that distance; the first row gives d =
        // 0.834 against 0.825, so k is about 1.011.
        float k = d / MathF.Sqrt(y * y + z * z);
        float hip = ManDefault.CalcHipAngle(knee, 0.45f, 0.5f, y * k, z * k);
        var (fy, fz) = Foot(0.45f, 0.5f, hip, knee);
        Assert.Equal(y * k, fy, 2e-3f);
        Assert.Equal(z * k, fz, 2e-3f);
    }

    [Fact]
    public void Newton_with_no_iterations_reports_the_start()
    {
        // With the iteration limit at 0 the search must hand back its starting angle 0.4 and the
        // function value there, so both outputs are set even when the loop does not run.
        Man.CalcHipsAngleNewton(out float t, out float error, 0.5f, 0.5f, 0, 1, 0, 0.4f, 1e-6f, 0);
        Assert.Equal(0.4f, t);
        Assert.Equal(Man.CalcHipsAngleF(0.5f, 0.5f, 0.4f, 0, 1, 0), error);
    }

    [Theory]
    [InlineData(0.3f, -0.7f, 0.4f, 0.2f)]
    [InlineData(-1.1f, 0.2f, 0.9f, -0.4f)]
    public void Derivative_matches_the_function(float t, float s, float y, float z)
    {
        const float h = 1e-3f;
        // A central difference has an error that shrinks with h², and an h of 1e-3 is still large
        // enough to keep float rounding well under the tolerance.
        float numeric = (Man.CalcHipsAngleF(0.45f, 0.5f, t + h, s, y, z) - Man.CalcHipsAngleF(0.45f, 0.5f, t - h, s, y, z)) / (2 * h);
        Assert.Equal(numeric, Man.CalcHipsAngleFPrime(0.45f, 0.5f, t, s, y, z), 5e-3f);
    }
}
