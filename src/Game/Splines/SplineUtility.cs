using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;

namespace Ragsprint.Splines;

/// <summary>Evaluation, sampling, time arrays, bounds and nearest-point queries over interval lists.</summary>
public static partial class SplineUtility
{
    /// <summary>Sampling gives up past this many points, so a tiny step over a long curve cannot exhaust memory.</summary>
    public const int MaxSamples = 1 << 24;

    /// <summary>
    /// Bisection over the time-ordered list. Before the first interval selects the first, after the last the last,
    /// and a time exactly on a boundary the later interval. −1 for an empty list.
    /// </summary>
    public static int FindInterval<TInterval>(ReadOnlySpan<TInterval> intervals, float t) where TInterval : struct, ISplineIntervalBase
    {
        if (intervals.IsEmpty) return -1;
        int lo = 0, hi = intervals.Length - 1;
        while (hi - lo >= 2)
        {
            int mid = (lo + hi) / 2;
            if (t < intervals[mid].BeginT) hi = mid - 1;
            else lo = mid;
        }
        return t < intervals[lo].EndT ? lo : hi;
    }

    public static float EvaluateCubic(float a3, float a2, float a1, float a0, float t) => ((a3 * t + a2) * t + a1) * t + a0;

    /// <summary>Box (centre and half size) of a scalar cubic over local times [0, t1 − t0], from its ends and turning points.</summary>
    public static void CalcCubicBounds(out float center, out float extent, float a3, float a2, float a1, float a0, float t0, float t1)
    {
        float h = t1 - t0;
        float v0 = EvaluateCubic(a3, a2, a1, a0, 0f);
        float v1 = EvaluateCubic(a3, a2, a1, a0, h);
        float min = MathF.Min(v0, v1);
        float max = MathF.Max(v0, v1);
        int n = Equations.SolveQuadratic(out float r0, out float r1, 3f * a3, 2f * a2, a1);
        if (n > 0) Widen(ref min, ref max, r0, h, a3, a2, a1, a0);
        if (n > 1) Widen(ref min, ref max, r1, h, a3, a2, a1, a0);
        center = (max + min) / 2f;
        extent = max - center;
    }

    static void Widen(ref float min, ref float max, float root, float h, float a3, float a2, float a1, float a0)
    {
        if (!(root >= 0f && root < h)) return;
        float v = EvaluateCubic(a3, a2, a1, a0, root);
        min = MathF.Min(min, v);
        max = MathF.Max(max, v);
    }

    public static void CalcCubicBounds(out Vector3 center, out Vector3 extent, Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, float t0, float t1)
    {
        CalcCubicBounds(out float cx, out float ex, a3.X, a2.X, a1.X, a0.X, t0, t1);
        CalcCubicBounds(out float cy, out float ey, a3.Y, a2.Y, a1.Y, a0.Y, t0, t1);
        CalcCubicBounds(out float cz, out float ez, a3.Z, a2.Z, a1.Z, a0.Z, t0, t1);
        center = new Vector3(cx, cy, cz);
        extent = new Vector3(ex, ey, ez);
    }

    /// <summary>Cumulative chord length: 0 for the first point, then each distance to the predecessor times scale.</summary>
    public static List<float> GenerateTimeArrayByDistance(IReadOnlyList<Vector3> points, float scale)
    {
        var times = new List<float>(points.Count);
        if (points.Count == 0) return times;
        float t = 0f;
        times.Add(t);
        for (int i = 1; i < points.Count; i++)
        {
            t += Vector3.Distance(points[i], points[i - 1]) * scale;
            times.Add(t);
        }
        return times;
    }

    public static void Evaluate1<TInterval>(ReadOnlySpan<TInterval> intervals, List<float> outputPoints, float stepT)
        where TInterval : struct, ISplineInterval<float> => Sample(intervals, outputPoints, stepT);

    public static void Evaluate3<TInterval>(ReadOnlySpan<TInterval> intervals, List<Vector3> outputPoints, float stepT)
        where TInterval : struct, ISplineInterval<Vector3> => Sample(intervals, outputPoints, stepT);

    /// <summary>Samples at 0, stepT, 2·stepT … up to the last interval's end; starts at time 0, not at the curve's begin.</summary>
    static void Sample<TInterval, TValue>(ReadOnlySpan<TInterval> intervals, List<TValue> outputPoints, float stepT)
        where TInterval : struct, ISplineInterval<TValue>
    {
        if (!(stepT > 0f)) throw new ArgumentException("stepT must > 0.");
        outputPoints.Clear();
        if (intervals.IsEmpty) return;
        float end = intervals[^1].EndT;
        int index = 0;
        for (int k = 0; ; k++)
        {
            // k·stepT rather than a running sum: a sum stops growing once stepT falls below its rounding step.
            float s = k * stepT;
            if (!(s <= end)) break;
            if (k >= MaxSamples)
            {
                Log.Error($"Spline sampling stopped at {MaxSamples} points (step {stepT}, end {end}).");
                break;
            }
            while (index < intervals.Length - 1 && intervals[index].EndT < s) index++;
            outputPoints.Add(intervals[index].Evaluate(s));
        }
    }

    /// <summary>Squared distance from p to the box, summed per component; 0 inside.</summary>
    public static float MinimumSqDistance3d(Vector3 center, Vector3 extent, Vector3 p) =>
        MinimumSqDistance1d(center.X, extent.X, p.X) + MinimumSqDistance1d(center.Y, extent.Y, p.Y) + MinimumSqDistance1d(center.Z, extent.Z, p.Z);

    public static float MinimumSqDistance1d(float center, float extent, float p)
    {
        float d = p - center;
        if (d < -extent)
        {
            float o = -d - extent;
            return o * o;
        }
        if (d > extent)
        {
            float o = d - extent;
            return o * o;
        }
        return 0f;
    }

    /// <summary>
    /// Fraction in [0, 1] of the segment point nearest to <paramref name="point"/>, and its squared distance.
    /// A zero-length segment gives 0, its begin point.
    /// </summary>
    public static float FindNearestToLineSegment(out float sqDistance, Vector3 lineBegin, Vector3 lineVector, Vector3 point)
    {
        Vector3 d = lineBegin - point;
        float a = Vector3.Dot(lineVector, d);
        float l = lineVector.LengthSquared();
        float s = l > 0f ? Math.Clamp(-a / l, 0f, 1f) : 0f;
        sqDistance = d.LengthSquared() + s * (2f * a + l * s);
        return s;
    }

    /// <summary>Largest distance between the interval's value at time k and points[k], for k strictly between the indices.</summary>
    public static float EvaluateMaxError<TInterval>(in TInterval interval, IReadOnlyList<Vector3> points, int beginIndex, int endIndex)
        where TInterval : struct, ISplineInterval<Vector3>
    {
        float max = 0f;
        int last = Math.Min(endIndex, points.Count);
        for (int k = Math.Max(beginIndex + 1, 0); k < last; k++)
            max = MathF.Max(max, Vector3.Distance(interval.Evaluate(k), points[k]));
        return max;
    }

    public static float EvaluateMaxError<TInterval>(in TInterval interval, IReadOnlyList<float> points, int beginIndex, int endIndex)
        where TInterval : struct, ISplineInterval<float>
    {
        float max = 0f;
        int last = Math.Min(endIndex, points.Count);
        for (int k = Math.Max(beginIndex + 1, 0); k < last; k++)
            max = MathF.Max(max, MathF.Abs(interval.Evaluate(k) - points[k]));
        return max;
    }

    /// <summary>
    /// Keeps the points whose time exceeds that of the last point kept (the first is always kept), so the kept
    /// times strictly increase. Mismatched list lengths are logged and the shorter one is used.
    /// </summary>
    internal static void FilterIncreasingTimes<T>(IReadOnlyList<T> srcPoints, IReadOnlyList<float> srcTimes, List<T> points, List<float> times)
    {
        int n = srcPoints.Count;
        if (srcTimes.Count != n)
        {
            Log.Error($"Spline given {srcPoints.Count} points but {srcTimes.Count} times; using the first {Math.Min(n, srcTimes.Count)}.");
            n = Math.Min(n, srcTimes.Count);
        }
        for (int i = 0; i < n; i++)
        {
            if (times.Count > 0 && !(srcTimes[i] > times[^1])) continue;
            points.Add(srcPoints[i]);
            times.Add(srcTimes[i]);
        }
    }

    internal static List<float> IndexTimes(int count)
    {
        var times = new List<float>(count);
        for (int i = 0; i < count; i++) times.Add(i);
        return times;
    }
}
