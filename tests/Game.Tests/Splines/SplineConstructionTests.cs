/*
 * Checks how curves are built from points and times, and the interval types and lookup they rest
 * on. Times that do not increase are dropped, surplus points are ignored, and curves with one
 * point or none still answer queries. Interval tests cover evaluation, bounding boxes, text and
 * the bisecting search, which is compared with a plain linear scan. An interval's coefficients are
 * given highest power first, followed by its start and end times, and apply to the time since its
 * start.
 */
using System.Globalization;
using System.Numerics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Splines;

public class SplineConstructionTests
{
    [Theory]
    [InlineData(1f, new[] { 0f, 5f, 17f })]
    [InlineData(2f, new[] { 0f, 10f, 34f })]
    public void Time_array_is_the_cumulative_chord_length(float scale, float[] expected)
    {
        // The chords are 5 (a 3-4-5 triangle) and 12 long, so the running sums are 0, 5 and 17,
        // each multiplied by the scale.
        Vector3[] points = [new(0, 0, 0), new(3, 4, 0), new(3, 4, 12)];
        Assert.Equal(expected, SplineUtility.GenerateTimeArrayByDistance(points, scale));
    }

    /// <summary>
    /// A boundary time belongs to the interval that starts there, so 5 already gives 0. Times
    /// outside the curve use the first or last interval, which is why 10 and 12 give the second
    /// point's 0 and not the last point's 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4.999f, 1f)]
    [InlineData(5f, 0f)]
    [InlineData(7.5f, 0f)]
    [InlineData(10f, 0f)]
    [InlineData(12f, 0f)]
    [InlineData(-3f, 1f)]
    public void Step_curve_holds_the_value_of_the_point_starting_each_interval(float t, float expected)
    {
        var curve = new ConstSpline1d([1f, 0f, 1f], [0f, 5f, 10f]);
        Assert.Equal(expected, curve.Evaluate(t));
        Assert.Equal(0f, curve.EvaluateDerivative(t));
    }

    /// <summary>
    /// Each row pairs the input times with those that must survive. A NaN compares false with any
    /// number, so it fails the test for passing the last kept time and is dropped like a time that
    /// goes backwards.
    /// </summary>
    public static TheoryData<float[], float[]> Filters => new()
    {
        { new[] { 0f, 2f, 2f, 3f }, new[] { 0f, 2f, 3f } },
        // the kept times always increase: 3 and 4 both fall behind the 5 already kept
        { new[] { 0f, 5f, 3f, 4f }, new[] { 0f, 5f } },
        { new[] { 0f, 5f, 3f, 6f }, new[] { 0f, 5f, 6f } },
        { new[] { 1f, float.NaN, 2f }, new[] { 1f, 2f } },
        { new[] { 4f, 3f, 2f, 1f }, new[] { 4f } },
    };

    [Theory, MemberData(nameof(Filters))]
    public void Points_whose_time_does_not_pass_the_last_kept_are_dropped(float[] times, float[] kept)
    {
        var points = times.Select((_, i) => new Vector3(i, 0, 0)).ToArray();
        // The four curve types must agree on the same filtering, so each is reduced to its list of
        // knot times and tagged with a name for the failure message.
        var curves = new (string, IReadOnlyList<float>)[]
        {
            ("linear", Bounds(new LinearSpline3d(points, times).Intervals.Select(iv => (iv.t0, iv.t1)))),
            ("natural", Bounds(new NaturalCubicSpline(points, times).Intervals.Select(iv => (iv.t0, iv.t1)))),
            ("plateau", Bounds(new PlateauCubicSpline(points, times).Intervals.Select(iv => (iv.t0, iv.t1)))),
            ("step", Bounds(new ConstSpline1d(times.Select((_, i) => (float)i).ToArray(), times).Intervals.Select(iv => (iv.t0, iv.t1)))),
        };
        // When one point is left, the curve is a single interval from 0 to 0, whatever time the
        // point had, so 4 becomes 0 here.
        var expected = kept.Length == 1 ? [0f] : kept;
        foreach (var (name, bounds) in curves) Assert.True(expected.SequenceEqual(bounds), $"{name}: {string.Join(", ", bounds)}");
    }

    /// <summary>
    /// Turns intervals back into knot times: each start, then the end of the last. A lone
    /// zero-length interval would list its time twice, so the second copy is removed.
    /// </summary>
    static List<float> Bounds(IEnumerable<(float t0, float t1)> intervals)
    {
        var list = intervals.ToList();
        var times = list.Select(iv => iv.t0).ToList();
        if (list.Count > 0) times.Add(list[^1].t1);
        if (list.Count == 1 && list[0].t0 == list[0].t1) times.RemoveAt(1);
        return times;
    }

    [Fact]
    public void Mismatched_times_are_logged_and_the_shorter_list_is_used()
    {
        using var log = new LogCapture();
        // Three points with two times leave two usable pairs, hence one interval and one logged
        // error.
        var curve = new LinearSpline3d([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0f, 1f]);
        Assert.Equal(1, curve.IntervalCount);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Velocity_zero_interval_eases_between_its_points()
    {
        var iv = CubicSplineInterval3d.CreateVelocityZero(Vector3.Zero, Vector3.One, 0f, 2f);
        Assert.Equal(new Vector3(0.5f), iv.Evaluate(1f));
        Assert.Equal(Vector3.Zero, iv.EvaluateDerivative(0f));
        Assert.Equal(Vector3.Zero, iv.EvaluateDerivative(2f));
        Assert.Equal(Vector3.One, iv.Evaluate(2f));
    }

    [Fact]
    public void Cubic_box_covers_the_turning_point()
    {
        // In y this is u^3 - 3u^2 with u = t - 10. Its slope 3u(u - 2) vanishes at u = 2, where y
        // = 8 - 12 = -4, while both ends give 0. A box built from the end points alone would be
        // flat and miss the dip.
        var iv = new CubicSplineInterval3d(new Vector3(0, 1, 0), new Vector3(0, -3, 0), Vector3.Zero, Vector3.Zero, 10f, 13f);
        Assert.Equal(0f, iv.Evaluate(10f).Y);
        Assert.Equal(-4f, iv.Evaluate(12f).Y);
        Assert.Equal(0f, iv.Evaluate(13f).Y, 1e-5f);
        // The box spans -4 to 0, so its centre is -2; extent is half the size, not the full size.
        Assert.Equal(-2f, iv.center.Y);
        Assert.Equal(2f, iv.extent.Y);
        Assert.Equal(0f, iv.extent.X);
    }

    [Fact]
    public void Cubic_boxes_contain_their_curves()
    {
        var rng = new Random(21);
        for (int n = 0; n < 200; n++)
        {
            var iv = new CubicSplineInterval3d(R(rng), R(rng), R(rng), R(rng), 1f, 1f + 0.2f + (float)rng.NextDouble() * 3);
            for (int i = 0; i <= 100; i++)
            {
                // Walks 101 evenly spaced times, both ends included. The squared distance limit of
                // 1e-8 lets rounding put a point up to 1e-4 outside the box.
                Vector3 v = iv.Evaluate(iv.t0 + (iv.t1 - iv.t0) * i / 100);
                Assert.True(iv.MinimumSqDistance(v) < 1e-8f, $"case {n}: {v} outside {iv.center} ± {iv.extent}");
            }
        }
    }

    /// <summary>
    /// A random vector with each component from -2 up to 2, used as a cubic coefficient.
    /// </summary>
    static Vector3 R(Random rng) => new((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);

    /// <summary>
    /// Intervals include their start but not their end, so 1 falls in interval 1. Times before the
    /// first or after the last interval are clamped to it.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 0)]
    [InlineData(1f, 1)]
    [InlineData(2f, 2)]
    [InlineData(3f, 2)]
    [InlineData(3.5f, 2)]
    public void FindInterval_bisects(float t, int expected)
    {
        LinearSplineInterval1d[] ivs = [new(0, 0, 0, 1), new(0, 0, 1, 2), new(0, 0, 2, 3)];
        Assert.Equal(expected, SplineUtility.FindInterval<LinearSplineInterval1d>(ivs, t));
    }

    [Fact]
    public void FindInterval_agrees_with_a_linear_search_on_long_lists()
    {
        for (int count = 1; count <= 17; count++)
        {
            var ivs = Enumerable.Range(0, count).Select(i => new LinearSplineInterval1d(0, 0, i * 1.5f, (i + 1) * 1.5f)).ToArray();
            // Steps of 0.25 and interval lengths of 1.5 are exact in binary floating point, so the
            // loop lands exactly on each boundary as well as on both sides of it.
            for (float t = -2f; t < count * 1.5f + 2f; t += 0.25f)
            {
                int expected = 0;
                while (expected < count - 1 && t >= ivs[expected].t1) expected++;
                Assert.Equal(expected, SplineUtility.FindInterval<LinearSplineInterval1d>(ivs, t));
            }
        }
        // An empty list has no interval to clamp to, so the answer is -1; callers must check it
        // before indexing.
        Assert.Equal(-1, SplineUtility.FindInterval<LinearSplineInterval1d>([], 1f));
    }

    [Fact]
    public void Interval_text_is_invariant()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes a decimal comma, so text that followed the current culture
            // would fail here. The finally block restores the culture for whatever runs next on
            // this thread.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var cubic = new CubicSplineInterval3d(new Vector3(1, 0, 0), Vector3.Zero, new Vector3(0, 0.5f, 0), Vector3.One, 10f, 12.5f);
            Assert.Equal("10.0-12.5 <1.0000, 0.0000, 0.0000>t^3 + <0.0000, 0.0000, 0.0000>t^2 + <0.0000, 0.5000, 0.0000>t + <1.0000, 1.0000, 1.0000>", cubic.ToString());
            Assert.Equal("0.0-2.0 <0.5000, 0.0000, 0.0000>t + <1.0000, 2.0000, 3.0000>",
                new LinearSplineInterval3d(new Vector3(0.5f, 0, 0), new Vector3(1, 2, 3), 0, 2).ToString());
            // The closing "t" in the expected text is added by the test itself; the interval's own
            // text ends at 0.250.
            Assert.Equal("1.0-2.0 1.500t^3 + 0.000t^2 + -2.000t + 0.250t", new CubicSplineInterval1d(1.5f, 0, -2, 0.25f, 1, 2).ToString() + "t");
            Assert.Equal("1.0-2.0 0.000t + 3.000", new LinearSplineInterval1d(0f, 3f, 1, 2).ToString());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Dump_logs_one_line_per_interval()
    {
        using var log = new LogCapture();
        new ConstSpline1d([2f, 3f, 4f], [0f, 1f, 2f]).Dump();
        // A step interval is a line of zero slope holding its first point's value, so the last
        // value, 4, does not appear. Both rows arrive in one log message.
        Assert.Equal(["0\t 0.0-1.0 0.000t + 2.000\n1\t 1.0-2.0 0.000t + 3.000"], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Curves_with_one_or_no_point()
    {
        // The point's own time, 7, is discarded: the curve runs from 0 to 0 and gives the point at
        // any time.
        var one = new LinearSpline3d([new Vector3(1, 2, 3)], [7f]);
        Assert.Equal((0f, 0f, 1), (one.BeginTime, one.EndTime, one.IntervalCount));
        Assert.Equal(new Vector3(1, 2, 3), one.Evaluate(50f));

        var none = new PlateauCubicSpline([], []);
        Assert.Equal((0f, 0f, 0), (none.BeginTime, none.EndTime, none.IntervalCount));
        Assert.Equal(Vector3.Zero, none.Evaluate(1f));

        // Capture begins after the plateau curve is built, so the single error counted below comes
        // from the natural spline with no points.
        using var log = new LogCapture();
        var natural = new NaturalCubicSpline([], []);
        Assert.Equal(0, natural.IntervalCount);
        Assert.Equal(Vector3.Zero, natural.Evaluate(1f));
        Assert.Single(log.Messages(LogLevel.Error));
    }
}
