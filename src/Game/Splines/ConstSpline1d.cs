namespace Ragsprint.Splines;

/// <summary>A step curve: each interval holds the value of the point that starts it.</summary>
public sealed class ConstSpline1d : Spline<LinearSplineInterval1d, float>, ISpline1d
{
    public ConstSpline1d(IReadOnlyList<float> points) : base(points) { }

    public ConstSpline1d(IReadOnlyList<float> points, IReadOnlyList<float> times) : base(points, times) { }

    public static LinearSplineInterval1d CreateInterval(float point0, float t0, float t1) => new(0f, point0, t0, t1);

    /// <summary>The last point only ends the last interval: at or after its time the value is still the one before.</summary>
    public override void Initialize(IReadOnlyList<float> srcPoints, IReadOnlyList<float> srcTimes)
    {
        var (points, times) = BeginInitialize(srcPoints, srcTimes);
        if (points.Count == 1)
        {
            intervals.Add(new LinearSplineInterval1d(points[0], 0f));
            return;
        }
        for (int i = 1; i < points.Count; i++)
            intervals.Add(CreateInterval(points[i - 1], times[i - 1], times[i]));
    }

    public override float EvaluateDerivative(float t) => 0f;

    public void Evaluate(List<float> outputPoints, float stepT) => SplineUtility.Evaluate1(IntervalSpan, outputPoints, stepT);
}
