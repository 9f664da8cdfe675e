using System.Numerics;

namespace Ragsprint.Splines;

/// <summary>A piecewise cubic curve; how it passes through its points is up to the subclass.</summary>
public abstract class CubicSpline3d : Spline<CubicSplineInterval3d, Vector3>, ISpline3d
{
    protected CubicSpline3d(IReadOnlyList<Vector3> points) : base(points) { }

    protected CubicSpline3d(IReadOnlyList<Vector3> points, IReadOnlyList<float> times) : base(points, times) { }

    public void Evaluate(List<Vector3> outputPoints, float stepT) => SplineUtility.Evaluate3(IntervalSpan, outputPoints, stepT);

    /// <summary>Nearest point of the curve; <paramref name="tOut"/> its time, <paramref name="splineIntervalIndexOut"/> its interval (−1 if none).</summary>
    public Vector3 FindNearestCubic(out float tOut, out int splineIntervalIndexOut, Vector3 point, int intervalDivision, int rafineIteration, float sqDPrimeTorrelance) =>
        SplineUtility.FindNearestCubic(out tOut, out splineIntervalIndexOut, IntervalSpan, point, intervalDivision, rafineIteration, sqDPrimeTorrelance);

    /// <summary>Unit direction the curve runs around <paramref name="point"/>, weighted towards its nearest part; zero if none.</summary>
    public Vector3 CalcDerivativeField(Vector3 point, float centerT, int iteration) =>
        SplineUtility.CalcDerivativeField(IntervalSpan, centerT, point, iteration);

    /// <summary>Nearest point of the curve's sampled polyline.</summary>
    public Vector3 FindNearest(out float tOut, Vector3 point, int iteration) =>
        SplineUtility.FindNearest(out tOut, IntervalSpan, point, iteration);
}
