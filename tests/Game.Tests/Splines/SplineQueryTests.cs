/*
 * Checks the queries that run on a finished curve: the nearest point by cubic interval or by
 * polyline, the direction field around a curve, sampling at a fixed step, and the segment, box and
 * error helpers. Most curve tests use Course, a seeded winding line, and compare an answer with a
 * known point, a dense scan or a serial run. Others feed bad or degenerate input, which must end
 * with a defined answer instead of an exception or an endless loop.
 */
using System.Numerics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Splines;

public class SplineQueryTests
{
    /// <summary>A winding course-like centre line, parameterised by distance.</summary>
    static NaturalCubicSpline Course(int points = 20, int seed = 1)
    {
        var rng = new Random(seed);
        var p = new List<Vector3>();
        for (int i = 0; i < points; i++)
            p.Add(new Vector3((float)rng.NextDouble() * 16 - 8, (float)rng.NextDouble() * 2, i * 5f));
        return new NaturalCubicSpline(p, SplineUtility.GenerateTimeArrayByDistance(p, 1f));
    }

    [Theory]
    [InlineData(12.5f)]
    [InlineData(0.3f)]
    [InlineData(40f)]
    [InlineData(77.7f)]
    public void A_point_on_the_curve_gives_its_time_and_interval(float t)
    {
        var s = Course();
        Vector3 p = s.Evaluate(t);
        Vector3 q = s.FindNearestCubic(out float tOut, out int index, p, 8, 8, 0.0001f);
        // Time is recovered by a numeric search, so it gets a tolerance, while the interval index
        // must match the direct lookup exactly.
        Assert.Equal(t, tOut, 2e-3f);
        Assert.Equal(s.FindInterval(t), index);
        Assert.True(Vector3.Distance(p, q) < 1e-3f);
    }

    [Fact]
    public void A_point_beyond_the_end_gives_the_end()
    {
        var s = Course();
        Vector3 end = s.Evaluate(s.EndTime);
        // The offset of 500 in z is far longer than the course, so the end is the nearest point
        // and the answer must equal it exactly, with no search error left over.
        Vector3 far = end + new Vector3(0, 0, 500);
        Vector3 q = s.FindNearestCubic(out float tOut, out int index, far, 8, 8, 0.0001f);
        Assert.Equal(s.EndTime, tOut);
        Assert.Equal(s.IntervalCount - 1, index);
        Assert.Equal(end, q);
    }

    [Fact]
    public void Nearest_point_is_as_near_as_a_dense_scan()
    {
        var s = Course(seed: 4);
        var rng = new Random(9);
        for (int n = 0; n < 200; n++)
        {
            var p = new Vector3((float)rng.NextDouble() * 30 - 15, (float)rng.NextDouble() * 6 - 2, (float)rng.NextDouble() * 100 - 5);
            Vector3 q = s.FindNearestCubic(out float t, out int index, p, 8, 8, 0.0001f);
            // The returned point must be exactly what the returned interval gives at the returned
            // time, so a caller may use any of the three without mismatch.
            Assert.Equal(q, s.Intervals[index].Evaluate(t));
            float scan = float.MaxValue;
            // The scan steps by 0.01 and can itself miss the true minimum slightly. The check is
            // therefore one-sided: the query may do better than the scan, but worse by no more
            // than 1e-3 in squared distance.
            for (float u = s.BeginTime; u <= s.EndTime; u += 0.01f) scan = MathF.Min(scan, (s.Evaluate(u) - p).LengthSquared());
            Assert.True((q - p).LengthSquared() <= scan + 1e-3f, $"case {n}: {(q - p).LengthSquared()} vs {scan}");
        }
    }

    [Fact]
    public void Concurrent_nearest_point_queries_do_not_disturb_each_other()
    {
        var s = Course(40, seed: 6);
        var queries = Enumerable.Range(0, 400).Select(i => new Vector3(MathF.Sin(i) * 10, 1, i * 0.5f)).ToArray();
        // The serial answers are computed first and serve as the reference. Comparison is exact,
        // so any state shared between calls that leaked from one query into another would show as
        // a difference.
        var expected = queries.Select(p => s.FindNearestCubic(out _, out _, p, 8, 8, 0.0001f)).ToArray();
        var got = new Vector3[queries.Length];
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, worker =>
        {
            for (int round = 0; round < 5; round++)
                for (int i = worker; i < queries.Length; i += 8)
                    got[i] = s.FindNearestCubic(out _, out _, queries[i], 8, 8, 0.0001f);
        });
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// These points lie beside the line, before its start and beyond its end, some of them very far
    /// away; the direction must stay +x for them all.
    /// </summary>
    public static TheoryData<Vector3> OffCurvePoints => new()
    {
        new Vector3(3, 1, 0), new Vector3(-50, 0, 2), new Vector3(500, -3, -4), new Vector3(7.3f, 0, 0.001f),
    };

    [Theory, MemberData(nameof(OffCurvePoints))]
    public void Direction_field_of_a_straight_curve_is_its_direction(Vector3 p)
    {
        var s = new NaturalCubicSpline([new(0, 0, 0), new(4, 0, 0), new(10, 0, 0)], [0f, 4f, 10f]);
        Vector3 d = s.CalcDerivativeField(p, 3.3f, 128);
        Assert.Equal(1f, d.X, 1e-5f);
        Assert.Equal(0f, d.Y, 1e-5f);
        Assert.Equal(0f, d.Z, 1e-5f);
    }

    [Fact]
    public void Direction_field_on_an_exact_sample_is_a_unit_vector()
    {
        // Speed 10: the raw derivative is (10, 0, 0).
        var s = new LinearAsCubic(new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        // The query point lies on the curve at exactly the given time, so its distance there is
        // zero. The result must still be a unit vector, neither the raw speed of 10 nor a NaN from
        // dividing by that distance.
        Vector3 d = s.CalcDerivativeField(new Vector3(5, 0, 0), 0.5f, 3);
        Assert.Equal(new Vector3(1, 0, 0), d);
    }

    /// <summary>
    /// A straight line stored as a cubic interval, with a3 and a2 zero, so its derivative is known
    /// exactly. The whole difference serves as a1, which is the true slope when the two times are
    /// one unit apart, as they are for points given without times.
    /// </summary>
    sealed class LinearAsCubic(Vector3 a, Vector3 b) : CubicSpline3d([a, b])
    {
        public override void Initialize(IReadOnlyList<Vector3> srcPoints, IReadOnlyList<float> srcTimes)
        {
            intervals.Clear();
            intervals.Add(new CubicSplineInterval3d(Vector3.Zero, Vector3.Zero, srcPoints[1] - srcPoints[0], srcPoints[0], srcTimes[0], srcTimes[1]));
        }
    }

    [Fact]
    public void Direction_field_follows_the_nearest_part_of_a_corner()
    {
        // Along +x to (10, 0, 0), then along +z.
        var s = new PlateauCubicSpline([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10)], [0f, 10f, 20f]);
        // The first point sits half a unit off the leg along x and the second half a unit off the
        // leg along z. The bound of 0.9 accepts a slight tilt towards the other leg.
        Assert.True(s.CalcDerivativeField(new Vector3(3, 0, -0.5f), 3f, 128).X > 0.9f);
        Assert.True(s.CalcDerivativeField(new Vector3(10.5f, 0, 7), 17f, 128).Z > 0.9f);
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(31f)]
    [InlineData(64f)]
    public void Polyline_nearest_point_of_a_point_on_the_curve(float t)
    {
        var s = Course();
        Vector3 p = s.Evaluate(t);
        Vector3 q = s.FindNearest(out float tOut, p, 2000);
        // The answer comes from straight pieces between samples, so it is allowed to be further
        // off than the cubic search above.
        Assert.True(Vector3.Distance(p, q) < 0.05f, $"{p} vs {q}");
        Assert.Equal(t, tOut, 0.1f);
    }

    [Fact]
    public void Polyline_nearest_point_of_a_far_point_is_the_end()
    {
        var s = new PlateauCubicSpline([new(0, 0, 0), new(0, 0, 10), new(0, 0, 20)], [0f, 10f, 20f]);
        Vector3 q = s.FindNearest(out float t, new Vector3(0, 0, 100), 64);
        // The sample grid may stop a rounding short of the end, so the answer is the last sample taken.
        float step = 20f / 63f;
        Assert.InRange(t, 20f - step * 1.01f, 20f);
        Assert.Equal(s.Evaluate(t), q);
    }

    /// <summary>
    /// The segment runs from 0 to 10 along x. For x = -4 or 14 the fraction is clamped to an end,
    /// and the squared distance is 4^2 + 3^2 = 25.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 0.5f, 9f)]
    [InlineData(-4f, 3f, 0f, 25f)]
    [InlineData(14f, 3f, 1f, 25f)]
    [InlineData(2f, 0f, 0.2f, 0f)]
    public void Segment_fraction_and_squared_distance(float x, float y, float fraction, float sq)
    {
        float s = SplineUtility.FindNearestToLineSegment(out float d, Vector3.Zero, new Vector3(10, 0, 0), new Vector3(x, y, 0));
        Assert.Equal(fraction, s, 1e-6f);
        Assert.Equal(sq, d, 1e-4f);
    }

    [Fact]
    public void A_zero_length_segment_is_its_begin_point()
    {
        // With no length to divide by, the fraction must be 0 and not NaN. The squared distance to
        // the begin point is (3 - 1)^2 = 4.
        float s = SplineUtility.FindNearestToLineSegment(out float d, new Vector3(1, 1, 1), Vector3.Zero, new Vector3(1, 3, 1));
        Assert.Equal((0f, 4f), (s, d));
    }

    /// <summary>
    /// The box reaches from -1 to 1 on each axis. Only the excess beyond a face counts: (-3, 2, 0)
    /// exceeds by 2 and 1, giving 4 + 1 = 5, and a point inside gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.5f, 0.9f, 0f)]
    [InlineData(3f, 0f, 0f, 4f)]
    [InlineData(-3f, 2f, 0f, 5f)]
    [InlineData(2f, 2f, 2f, 3f)]
    public void Point_to_box(float x, float y, float z, float expected) =>
        Assert.Equal(expected, SplineUtility.MinimumSqDistance3d(Vector3.Zero, Vector3.One, new Vector3(x, y, z)));

    [Fact]
    public void Max_error_over_the_inner_indices()
    {
        var iv = new LinearSplineInterval3d(new Vector3(1, 0, 0), Vector3.Zero, 0f, 4f);
        // A point's index is its time, so the line predicts (i, 0, 0). The point at index 2 is off
        // by 2, and the two wild end points show that the range's ends are not measured.
        Vector3[] points = [new(9, 9, 9), new(1, 0, 0), new(2, 2, 0), new(3, 0, 0), new(9, 9, 9)];
        Assert.Equal(2f, SplineUtility.EvaluateMaxError(iv, points, 0, 4));
        Assert.Equal(0f, SplineUtility.EvaluateMaxError(iv, points, 2, 3));
        Assert.Equal(0f, SplineUtility.EvaluateMaxError(iv, points, 2, 2));

        var scalar = new LinearSplineInterval1d(1f, 0f, 0f, 4f);
        // The end index of 10 lies past the four values and must be cut off instead of read. The
        // largest error is 2.5 against 2.
        Assert.Equal(0.5f, SplineUtility.EvaluateMaxError(scalar, new[] { 0f, 1f, 2.5f, 3f }, 0, 10));
    }

    [Fact]
    public void Sampling_starts_at_zero_and_reaches_the_end()
    {
        var s = new LinearSpline3d([new(0, 0, 0), new(10, 0, 0)], [2f, 12f]);
        var samples = new List<Vector3> { new(99, 99, 99) };
        s.Evaluate(samples, 2.5f);
        // Sampling starts at time 0 even though the curve begins at 2, so the first interval is
        // extended backwards to x = -2. The placeholder entry is gone, since the list is cleared
        // before it is filled.
        Assert.Equal([-2f, 0.5f, 3f, 5.5f, 8f], samples.Select(v => v.X)); // s = 0 … 10; 12.5 is past the end

        var steps = new ConstSpline1d([1f, 0f, 1f], [0f, 5f, 10f]);
        var values = new List<float>();
        steps.Evaluate(values, 2.5f);
        // The samples fall at 0, 2.5, 5, 7.5 and 10. The one at 5 gives 1 here, whereas evaluating
        // the curve directly at 5 gives 0.
        Assert.Equal([1f, 1f, 1f, 0f, 0f], values); // a sample on a boundary stays in the earlier interval
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Sampling_needs_a_positive_step(float step)
    {
        var ex = Assert.Throws<ArgumentException>(() => new ConstSpline1d([1f, 2f]).Evaluate(new List<float>(), step));
        // ArgumentException appends a parameter name to Message when it is given one, so this
        // exact match also requires that none is passed.
        Assert.Equal("stepT must > 0.", ex.Message);
    }

    [Fact]
    public void Sampling_a_long_curve_with_a_tiny_step_stops_at_its_cap()
    {
        using var log = new LogCapture();
        var values = new List<float>();
        // The range of 1e7 at a step of 1e-3 would ask for about 1e10 samples, so the cap decides
        // the length of the list.
        new ConstSpline1d([1f, 2f], [0f, 1e7f]).Evaluate(values, 1e-3f);
        Assert.Equal(SplineUtility.MaxSamples, values.Count);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Bad_query_points_end_every_query(float bad)
    {
        var s = Course();
        var p = new Vector3(bad, 0, 1);
        // No interval is found: the queries end with their "nothing found" answer, never a made-up point.
        Assert.Equal((Vector3.Zero, 0f, -1), (s.FindNearestCubic(out float cubicT, out int index, p, 8, 8, 0.0001f), cubicT, index));
        Assert.Equal(Vector3.Zero, s.CalcDerivativeField(p, bad, 128));
        Assert.Equal((Vector3.Zero, 0f), (s.FindNearest(out float nearestT, p, 128), nearestT));
        // A bad time carries through, so a caller can tell it from a point on the curve.
        Assert.False(float.IsFinite(s.Evaluate(bad).X));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Degenerate_iteration_counts_end(int iteration)
    {
        var s = Course();
        // These two results are not checked: returning at all, without an exception or an endless
        // loop, is what counts.
        s.CalcDerivativeField(Vector3.One, 3f, iteration);
        s.FindNearest(out _, Vector3.One, iteration);
        var point = new PlateauCubicSpline([Vector3.One]);
        // A curve of a single point has no direction, so the field is the zero vector instead of a
        // normalised zero, which would be NaN.
        Assert.Equal(Vector3.Zero, point.CalcDerivativeField(Vector3.One, 0f, 8));
        point.FindNearest(out _, Vector3.Zero, 8);
    }
}
