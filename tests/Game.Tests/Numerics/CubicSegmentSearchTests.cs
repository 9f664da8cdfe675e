/*
 * Tests the search for the time at which a cubic curve segment comes nearest to a point. The fixed
 * segment A3 to A0 gives cases that can be worked by hand, and random cubics are compared with a
 * dense scan. D, DPrime and SignChanges recompute the squared distance and its slope, so the tests
 * can tell where the search is bound to find the minimum. Times are the begin time plus the curve
 * parameter u.
 */
using System.Numerics;
using Orvane;

namespace Ragsprint.Game.Tests.Numerics;

public class CubicSegmentSearchTests
{
    // A bent segment: u in [0, 4], q(u) = (u, u² − 4u, 0.1u³)
    static readonly Vector3 A3 = new(0, 0, 0.1f), A2 = new(0, 1, 0), A1 = new(1, -4, 0), A0 = Vector3.Zero;

    /// <summary>
    /// The point lies on the curve at u = 2, which would be time 9, yet zero divisions leave
    /// nothing to search and the begin time 7 comes back.
    /// </summary>
    [Fact]
    public void Division_below_one_returns_the_begin_time() =>
        Assert.Equal(7f, MathUtility.FindNearestTimeToCubic(A3, A2, A1, A0, new Vector3(2, -4, 0.8f), 7f, 11f, 0, 8, 1e-4f));

    /// <summary>
    /// At u = 0 the slope of the squared distance is 2·(3, −2, 0)·(1, −4, 0) = 22, so the distance
    /// already grows from the start.
    /// </summary>
    [Fact]
    public void A_point_nearest_to_the_start_returns_the_begin_time_exactly() =>
        Assert.Equal(7f, MathUtility.FindNearestTimeToCubic(A3, A2, A1, A0, new Vector3(-3, 2, 0), 7f, 11f, 8, 8, 1e-4f));

    /// <summary>
    /// Eight divisions of a length of 4 put samples 0.5 apart. 1.5 and 2 fall on samples, while
    /// 0.37 and 3.21 are reached only by refinement.
    /// </summary>
    [Theory]
    [InlineData(0.37f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    [InlineData(3.21f)]
    public void A_point_on_the_segment_gives_its_time(float u)
    {
        Vector3 p = MathUtility.EvaluateCubic(A3, A2, A1, A0, u);
        float t = MathUtility.FindNearestTimeToCubic(A3, A2, A1, A0, p, 10f, 14f, 8, 8, 1e-4f);
        Assert.Equal(10f + u, t, 1e-3f);
    }

    [Fact]
    public void The_result_is_never_farther_than_a_sample_and_refines_bracketed_minima()
    {
        var rng = new Random(3);
        for (int n = 0; n < 300; n++)
        {
            Vector3 a3 = R(rng), a2 = R(rng), a1 = R(rng), a0 = R(rng), p = R(rng) * 3;
            float span = 0.5f + (float)rng.NextDouble() * 3;
            // The begin time is 0, so the returned time can be used directly as u below.
            float t = MathUtility.FindNearestTimeToCubic(a3, a2, a1, a0, p, 0f, span, 8, 8, 1e-4f);
            Assert.InRange(t, 0f, span);
            float found = D(a3, a2, a1, a0, p, t);
            float sampled = float.MaxValue;
            for (int i = 0; i <= 8; i++) sampled = MathF.Min(sampled, D(a3, a2, a1, a0, p, span * i / 8));
            Assert.True(found <= sampled, $"case {n}: {found} vs best sample {sampled}");

            // Where the fine scan's minimum is interior and bracketed by the samples, the search lands on it.
            float scan = float.MaxValue, scanU = 0;
            for (int i = 0; i <= 4000; i++)
            {
                float u = span * i / 4000, d = D(a3, a2, a1, a0, p, u);
                if (d < scan) (scan, scanU) = (d, u);
            }
            // Finds which of the eight sample intervals holds the scan's minimum: with span 2 and
            // scanU 0.6 it is 2, from 0.5 to 0.75. The clamp keeps a minimum at the very end in
            // interval 7.
            int cell = Math.Clamp((int)(scanU / span * 8), 0, 7);
            float lo = span * cell / 8, hi = span * (cell + 1) / 8;
            // A slope going from negative to positive with a single sign change means one minimum
            // inside the interval. Other cases are left to the sample check above.
            bool bracketed = DPrime(a3, a2, a1, a0, p, lo) < 0 && DPrime(a3, a2, a1, a0, p, hi) > 0 && SignChanges(a3, a2, a1, a0, p, lo, hi) == 1;
            if (bracketed) Assert.True(found <= scan + 1e-4f, $"case {n}: {found} vs scan {scan}");
        }
    }

    static float D(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, Vector3 p, float u) =>
        (MathUtility.EvaluateCubic(a3, a2, a1, a0, u) - p).LengthSquared();

    /// <summary>
    /// Derivative of D by the chain rule, 2(q − p)·q′; it is zero where the distance is stationary.
    /// </summary>
    static float DPrime(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, Vector3 p, float u) =>
        2f * Vector3.Dot(MathUtility.EvaluateCubic(a3, a2, a1, a0, u) - p, MathUtility.EvaluateCubicDerivative(a3, a2, a1, u));

    /// <summary>
    /// Counts slope sign changes over 200 steps. A step that lands exactly on zero counts twice,
    /// going −, 0, +, and so drops that interval from the strict check.
    /// </summary>
    static int SignChanges(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, Vector3 p, float lo, float hi)
    {
        int changes = 0;
        float prev = DPrime(a3, a2, a1, a0, p, lo);
        for (int i = 1; i <= 200; i++)
        {
            float d = DPrime(a3, a2, a1, a0, p, lo + (hi - lo) * i / 200);
            if (MathF.Sign(d) != MathF.Sign(prev)) changes++;
            prev = d;
        }
        return changes;
    }

    static Vector3 R(Random rng) => new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);

    [Fact]
    public void Refine_stays_inside_its_bracket_and_falls_back_to_the_secant()
    {
        // One refinement pass only: no early exit, so the answer is the secant inside the final bracket.
        Vector3 p = new(2, -3, 0.8f);
        // The slope is about −10.6 at 0.5 and 36.1 at 3.5, so the bracket holds a zero. It lies at
        // u = 2, where q − p = (0, −1, 0) is perpendicular to q′ = (1, 0, 1.2).
        float dp(float u) => 2f * Vector3.Dot(MathUtility.EvaluateCubic(A3, A2, A1, A0, u) - p, MathUtility.EvaluateCubicDerivative(A3, A2, A1, u));
        float t = MathUtility.FindNearestTimeToCubicRefine(A3, A2, A1, A0, p, 0.5f, 3.5f, dp(0.5f), dp(3.5f), 1, 0f);
        Assert.InRange(t, 0.5f, 3.5f);
        float full = MathUtility.FindNearestTimeToCubicRefine(A3, A2, A1, A0, p, 0.5f, 3.5f, dp(0.5f), dp(3.5f), 20, 1e-5f);
        Assert.True(MathF.Abs(dp(full)) < 1e-3f, $"D' = {dp(full)} at {full}");
    }

    /// <summary>
    /// Comparisons with NaN are false, so the search has to end by its step limits and still return
    /// a time inside the segment; a NaN result would fail the range check.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_points_end_the_search(float bad)
    {
        float t = MathUtility.FindNearestTimeToCubic(A3, A2, A1, A0, new Vector3(bad, 0, 0), 1f, 5f, 8, 8, 1e-4f);
        Assert.InRange(t, 1f, 5f);
    }

    /// <summary>
    /// At u = 2 the first derivative is 3·A3·4 + 2·A2·2 + A1 and the second is 6·A3·2 + 2·A2, which
    /// is why the latter needs no A1.
    /// </summary>
    [Fact]
    public void Cubic_evaluation_helpers_agree()
    {
        Vector3 v = MathUtility.EvaluateCubic(A3, A2, A1, A0, 2f);
        Assert.Equal(new Vector3(2, -4, 0.8f), v);
        Assert.Equal(new Vector3(1, 0, 1.2f), MathUtility.EvaluateCubicDerivative(A3, A2, A1, 2f));
        Assert.Equal(new Vector3(0, 2, 1.2f), MathUtility.EvaluateCubic2ndDerivative(A3, A2, 2f));
    }
}
