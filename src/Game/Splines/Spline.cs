using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Ragsprint.Engine.Core;

namespace Ragsprint.Splines;

/// <summary>
/// A curve as a time-ordered list of polynomial intervals. Built once by its constructor, read-only afterwards.
/// A curve without intervals evaluates to zero.
/// </summary>
public abstract class Spline<TInterval, TValue> where TInterval : struct, ISplineInterval<TValue>
{
    protected readonly List<TInterval> intervals = [];

    /// <summary>Times 0, 1, 2 … (the point indices).</summary>
    protected Spline(IReadOnlyList<TValue> points) : this(points, SplineUtility.IndexTimes(points.Count)) { }

    protected Spline(IReadOnlyList<TValue> points, IReadOnlyList<float> times) => Initialize(points, times);

    /// <summary>Replaces the intervals with ones through the points; points whose time does not increase are dropped.</summary>
    public abstract void Initialize(IReadOnlyList<TValue> srcPoints, IReadOnlyList<float> srcTimes);

    /// <summary>Clears the intervals and returns the points whose times strictly increase, with those times.</summary>
    protected (List<TValue> points, List<float> times) BeginInitialize(IReadOnlyList<TValue> srcPoints, IReadOnlyList<float> srcTimes)
    {
        intervals.Clear();
        var points = new List<TValue>(srcPoints.Count);
        var times = new List<float>(srcPoints.Count);
        SplineUtility.FilterIncreasingTimes(srcPoints, srcTimes, points, times);
        return (points, times);
    }

    public IReadOnlyList<TInterval> Intervals => intervals;

    /// <summary>The intervals without copying, for the queries.</summary>
    public ReadOnlySpan<TInterval> IntervalSpan => CollectionsMarshal.AsSpan(intervals);

    public float BeginTime => intervals.Count == 0 ? 0f : intervals[0].BeginT;
    public float EndTime => intervals.Count == 0 ? 0f : intervals[^1].EndT;
    public int IntervalCount => intervals.Count;

    public int FindInterval(float t) => SplineUtility.FindInterval(IntervalSpan, t);

    public virtual TValue Evaluate(float t)
    {
        int i = FindInterval(t);
        return i < 0 ? default! : IntervalSpan[i].Evaluate(t);
    }

    public virtual TValue EvaluateDerivative(float t)
    {
        int i = FindInterval(t);
        return i < 0 ? default! : IntervalSpan[i].EvaluateDerivative(t);
    }

    /// <summary>Logs one line per interval: index, a tab and a blank, and the interval.</summary>
    public void Dump()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < intervals.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append("\t ").Append(intervals[i].ToString());
        }
        Log.Info(sb.ToString());
    }
}
