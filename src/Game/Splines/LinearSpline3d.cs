/*
 * Builds a curve of straight pieces that meet at the points. The base constructor calls
 * Initialize, which gets the time-filtered points from BeginInitialize and adds an interval per
 * remaining pair. That filter also keeps the division in CreateInterval away from a zero duration.
 */
using System.Numerics;

namespace Ragsprint.Splines;

/// <summary>A polyline through the points, one linear interval per consecutive pair.</summary>
public sealed class LinearSpline3d : Spline<LinearSplineInterval3d, Vector3>, ISpline3d
{
    public LinearSpline3d(IReadOnlyList<Vector3> points) : base(points) { }

    public LinearSpline3d(IReadOnlyList<Vector3> points, IReadOnlyList<float> times) : base(points, times) { }

    public static LinearSplineInterval3d CreateInterval(Vector3 point0, Vector3 point1, float t0, float t1) =>
        new((point1 - point0) / (t1 - t0), point0, t0, t1);

    public override void Initialize(IReadOnlyList<Vector3> srcPoints, IReadOnlyList<float> srcTimes)
    {
        var (points, times) = BeginInitialize(srcPoints, srcTimes);
        // A lone point forms no pair, so a constant interval at time 0 stands for it, whatever
        // time was given.
        if (points.Count == 1)
        {
            intervals.Add(new LinearSplineInterval3d(points[0], 0f));
            return;
        }
        for (int i = 0; i + 1 < points.Count; i++)
            intervals.Add(CreateInterval(points[i], points[i + 1], times[i], times[i + 1]));
    }

    public void Evaluate(List<Vector3> outputPoints, float stepT) => SplineUtility.Evaluate3(IntervalSpan, outputPoints, stepT);
}
