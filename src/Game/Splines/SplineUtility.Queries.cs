using System.Numerics;
using System.Runtime.InteropServices;
using Orvane;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Splines;

public static partial class SplineUtility
{
    /// <summary>An interval and the squared distance from the query point to its box.</summary>
    public struct IntervalDistance : IComparable<IntervalDistance>
    {
        public int index;
        public float sqD;

        public IntervalDistance(int index, float sqD)
        {
            this.index = index;
            this.sqD = sqD;
        }

        // Ties go by index so the search order, and thus the answer, never depends on the sort.
        public readonly int CompareTo(IntervalDistance other)
        {
            int c = sqD.CompareTo(other.sqD);
            return c != 0 ? c : index.CompareTo(other.index);
        }
    }

    // One scratch list per thread: reused so queries allocate nothing after the first, and never shared between threads.
    [ThreadStatic] static List<IntervalDistance>? findNearestCubicIntervalDistances;

    /// <summary>
    /// Nearest point of a cubic curve to <paramref name="point"/>: intervals are searched in order of their box
    /// distance, stopping at the first box farther than the best point found.
    /// </summary>
    public static Vector3 FindNearestCubic(out float tOut, out int splineIntervalIndexOut, ReadOnlySpan<CubicSplineInterval3d> intervals,
        Vector3 point, int intervalDivision, int refineIteration, float sqDPrimeTorrelance)
    {
        tOut = 0f;
        splineIntervalIndexOut = -1;
        Vector3 result = Vector3.Zero;

        var distances = findNearestCubicIntervalDistances ??= new List<IntervalDistance>(Math.Max(intervals.Length, 16));
        distances.Clear();
        for (int i = 0; i < intervals.Length; i++)
            distances.Add(new IntervalDistance(i, intervals[i].MinimumSqDistance(point)));
        var sorted = CollectionsMarshal.AsSpan(distances);
        sorted.Sort();

        float best = float.MaxValue;
        foreach (var entry in sorted)
        {
            if (entry.sqD > best) break;
            ref readonly var iv = ref intervals[entry.index];
            float t = MathUtility.FindNearestTimeToCubic(iv.a3, iv.a2, iv.a1, iv.a0, point, iv.t0, iv.t1,
                intervalDivision, refineIteration, sqDPrimeTorrelance);
            Vector3 q = iv.Evaluate(t);
            float d2 = (q - point).LengthSquared();
            if (d2 < best)
            {
                best = d2;
                tOut = t;
                splineIntervalIndexOut = entry.index;
                result = q;
            }
        }
        return result;
    }

    /// <summary>
    /// The curve's tangent averaged over <paramref name="iteration"/> samples with weights 1 / distance², as a unit
    /// vector (zero when it vanishes). The sample grid is shifted so that <paramref name="centerT"/> lies on it.
    /// </summary>
    public static Vector3 CalcDerivativeField(ReadOnlySpan<CubicSplineInterval3d> intervals, float centerT, Vector3 point, int iteration)
    {
        if (intervals.IsEmpty) return Vector3.Zero;
        float begin = intervals[0].BeginT;
        float end = intervals[^1].EndT;
        float e = (end - begin) / (iteration - 1);
        float start = centerT - e * MathF.Truncate((centerT - begin) / e);
        Vector3 sum = Vector3.Zero;
        int index = 0;
        for (int k = 0; k < iteration; k++)
        {
            float f = start + e * k;
            while (f >= intervals[index].EndT && index < intervals.Length - 1) index++;
            intervals[index].Evaluate(out Vector3 v, out Vector3 w, f);
            float d2 = (v - point).LengthSquared();
            // On an exact hit the weight is infinite: that sample's tangent alone is the answer.
            if (d2 == 0f) return w.Normalized();
            sum += w * (1f / d2);
        }
        return sum.Normalized();
    }

    /// <summary>Nearest point of the polyline through <paramref name="iteration"/> evenly timed samples of the curve.</summary>
    public static Vector3 FindNearest(out float tOut, ReadOnlySpan<CubicSplineInterval3d> intervals, Vector3 point, int iteration)
    {
        tOut = 0f;
        Vector3 result = Vector3.Zero;
        if (intervals.IsEmpty) return result;
        float begin = intervals[0].BeginT;
        float end = intervals[^1].EndT;
        float d = (end - begin) / (iteration - 1);
        Vector3 q = intervals[0].Evaluate(begin);
        float n = begin + d;
        float best = float.MaxValue;
        for (int i = 0; i < intervals.Length; i++)
        {
            ref readonly var iv = ref intervals[i];
            if (!(iv.EndT > n)) continue;
            float b = i == 0 ? 0f : iv.MinimumSqDistance(point);
            float kf = MathF.Truncate((iv.EndT - n) / d);
            // The samples of all intervals together number about `iteration`; the cap keeps a degenerate step finite.
            int k = (int)MathF.Min(kf, Math.Max(iteration - 1, 0));
            if (best > b)
            {
                for (int j = 0; j <= k; j++)
                {
                    float s = n + d * j;
                    Vector3 v = iv.Evaluate(s);
                    float u = FindNearestToLineSegment(out float c, q, v - q, point);
                    if (c < best)
                    {
                        best = c;
                        result = q + (v - q) * u;
                        tOut = s - d + d * u;
                    }
                    q = v;
                }
                n += d * (k + 1);
            }
            else
            {
                n += d * (k + 1);
                q = iv.Evaluate(n - d);
            }
        }
        return result;
    }
}
