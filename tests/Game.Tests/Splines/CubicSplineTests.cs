/*
 * Checks the cubic splines against hand-worked coefficients and against the properties that define
 * them, and the tridiagonal solver against systems with known answers. The spline tests build a
 * curve from points and optional times, then read its intervals or evaluate it at absolute times.
 * The solver tests pass a band matrix as a flat array with three entries per row: lower, diagonal,
 * upper. Random inputs use fixed seeds, so a failure repeats, and Near compares vectors by
 * distance.
 */
using System.Numerics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Splines;

public class CubicSplineTests
{
    [Fact]
    public void Natural_spline_through_three_points()
    {
        var s = new NaturalCubicSpline([new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)], [0f, 1f, 2f]);
        Assert.Equal(2, s.IntervalCount);
        var first = s.Intervals[0];
        // With unit gaps and zero curvature at both ends, the middle a2 solves 4c = 3((0-1) -
        // (1-0)) = -6 in y, so c = -1.5. Then the first a3 = -1.5/3 = -0.5 and its a1 = 1 -
        // (-1.5)/3 = 1.5.
        Assert.Equal(new Vector3(0, -1.5f, 0), s.Intervals[1].a2); // c1
        Assert.Equal(new Vector3(0, -0.5f, 0), first.a3);
        Assert.Equal(Vector3.Zero, first.a2);
        Assert.Equal(new Vector3(1, 1.5f, 0), first.a1);
        Assert.Equal(Vector3.Zero, first.a0);
        Assert.Equal(new Vector3(1, 1, 0), s.Evaluate(1f));
    }

    [Fact]
    public void Natural_spline_through_two_points_is_a_line()
    {
        // Without times the two points lie one unit apart in time, so the slope equals their
        // difference: (5-1, 2-2, -1-3) = (4, 0, -4).
        var s = new NaturalCubicSpline([new(1, 2, 3), new(5, 2, -1)]);
        for (float t = 0; t <= 1; t += 0.125f)
        {
            Assert.Equal(new Vector3(4, 0, -4), s.EvaluateDerivative(t));
            Assert.Equal(Vector3.Zero, s.Intervals[0].EvaluateSecondDerivative(t));
        }
    }

    [Fact]
    public void Natural_spline_interpolates_smoothly_with_free_ends()
    {
        var rng = new Random(8);
        var points = new List<Vector3>();
        for (int i = 0; i < 12; i++) points.Add(new Vector3(i * 10, (float)rng.NextDouble() * 6, (float)rng.NextDouble() * 20));
        var times = SplineUtility.GenerateTimeArrayByDistance(points, 1f);
        var s = new NaturalCubicSpline(points, times);
        var iv = s.Intervals;
        Assert.Equal(points.Count - 1, iv.Count);
        for (int i = 0; i < iv.Count; i++)
        {
            // Evaluate takes the absolute time, not the time since the interval began. The far end
            // gets a looser tolerance because the cubic and square terms add rounding there.
            Near(points[i], iv[i].Evaluate(times[i]), 1e-4f);
            Near(points[i + 1], iv[i].Evaluate(times[i + 1]), 2e-3f);
        }
        for (int i = 1; i < iv.Count; i++)
        {
            // Neighbouring intervals share this knot, so matching first and second derivatives
            // here is what makes the joined pieces smooth.
            float t = times[i];
            Near(iv[i - 1].EvaluateDerivative(t), iv[i].EvaluateDerivative(t), 2e-3f);
            Near(iv[i - 1].EvaluateSecondDerivative(t), iv[i].EvaluateSecondDerivative(t), 2e-3f);
        }
        // A natural spline has no curvature at its two outer ends.
        Near(Vector3.Zero, iv[0].EvaluateSecondDerivative(times[0]), 1e-6f);
        Near(Vector3.Zero, iv[^1].EvaluateSecondDerivative(times[^1]), 1e-3f);
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Plateau_spline_eases_and_never_overshoots()
    {
        var s = new PlateauCubicSpline([new(0, 0, 0), new(10, 0, 0), new(4, 0, 0)], [0f, 4f, 6f]);
        // Each piece starts and ends at rest and is symmetric, so halfway in time (2 of 4) is
        // halfway in distance (5 of 10).
        Assert.Equal(5f, s.Evaluate(2f).X);
        Assert.Equal(10f, s.Evaluate(4f).X);
        Assert.Equal(0f, s.EvaluateDerivative(0f).X);
        Assert.Equal(0f, s.EvaluateDerivative(4f).X);
        Assert.Equal(0f, s.EvaluateDerivative(6f).X, 1e-5f);
        for (float t = 0; t <= 6; t += 0.05f)
        {
            float x = s.Evaluate(t).X;
            // The first piece rises from 0 to 10 and the second falls from 10 to 4, so the lower
            // bound changes at time 4.
            Assert.InRange(x, t <= 4 ? 0f : 4f, 10f);
        }
    }

    [Fact]
    public void Tridiagonal_solve_leaves_its_inputs_alone()
    {
        // The rows are (2, 1), (1, 2, 1) and (1, 2); the first and last entries lie outside the
        // matrix. All ones solve it: 2+1 = 3, 1+2+1 = 4, 1+2 = 3.
        float[] a = [0, 2, 1, 1, 2, 1, 1, 2, 0];
        float[] b = [3, 4, 3];
        var x = new float[3];
        LinearEquation.SolveTridiagonal(a, b, x);
        foreach (float v in x) Assert.Equal(1f, v, 1e-6f);
        Assert.Equal([0f, 2, 1, 1, 2, 1, 1, 2, 0], a);
        Assert.Equal([3f, 4, 3], b);

        var xv = new Vector3[3];
        // Reusing a works because the first solve left it unchanged. Each component is solved on
        // its own, giving 1, 2 and 0.
        LinearEquation.SolveTridiagonal(a, [new Vector3(3, 6, 0), new Vector3(4, 8, 0), new Vector3(3, 6, 0)], xv);
        foreach (var v in xv) Near(new Vector3(1, 2, 0), v, 1e-6f);
    }

    [Fact]
    public void Tridiagonal_solve_of_a_larger_dominant_system()
    {
        var rng = new Random(2);
        int n = 40;
        var a = new float[3 * n];
        var expected = new float[n];
        for (int r = 0; r < n; r++)
        {
            a[3 * r] = r > 0 ? (float)rng.NextDouble() : 0;
            a[3 * r + 2] = r < n - 1 ? (float)rng.NextDouble() : 0;
            // The diagonal is at least 2.5 while the two neighbours add up to less than 2, so the
            // system is diagonally dominant and elimination needs no row swaps.
            a[3 * r + 1] = 2.5f + (float)rng.NextDouble();
            expected[r] = (float)rng.NextDouble() * 10 - 5;
        }
        var b = new float[n];
        for (int r = 0; r < n; r++)
            b[r] = a[3 * r + 1] * expected[r] + (r > 0 ? a[3 * r] * expected[r - 1] : 0) + (r < n - 1 ? a[3 * r + 2] * expected[r + 1] : 0);
        var x = new float[n];
        LinearEquation.SolveTridiagonal(a, b, x);
        for (int r = 0; r < n; r++) Assert.Equal(expected[r], x[r], 1e-4f);
    }

    [Fact]
    public void Tridiagonal_solve_refuses_short_inputs_with_a_logged_error()
    {
        using var log = new LogCapture();
        var x = new float[] { 7, 7, 7 };
        // Three unknowns need nine band entries and six are given, so x must keep its sevens.
        LinearEquation.SolveTridiagonal([0f, 2, 1, 1, 2, 1], [3f, 4, 3], x);
        Assert.Equal([7f, 7, 7], x);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void DumpTridiagonal_lays_out_the_band()
    {
        using var log = new LogCapture();
        LinearEquation.DumpTridiagonal([0f, 2, 1, 1, 2, 1, 1, 2.5f, 0], [3f, 4, 3]);
        LinearEquation.DumpTridiagonal([0f, 1, 0], [new Vector3(1, 2.5f, 0)]);
        // Each matrix cell ends in a tab, empty ones too, and one more tab precedes the right-hand
        // side. Each dump is a single message with its rows joined by newlines.
        Assert.Equal(
            ["2\t1\t\t\t3\n1\t2\t1\t\t4\n\t1\t2.5\t\t3", "1\t\t<1.000, 2.500, 0.000>"],
            log.Messages(LogLevel.Info));
    }
}
