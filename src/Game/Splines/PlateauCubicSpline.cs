/*
 * Builds a curve that comes to rest at each point, so neighbouring pieces agree in position and
 * velocity where they meet. Initialize filters the points by time, which keeps durations above
 * zero for CreateVelocityZero. A lone point becomes a constant interval at time 0.
 */
using System.Numerics;

namespace Ragsprint.Splines;

/// <summary>Ease-in-ease-out pieces that stop at every point, so values between two points never overshoot.</summary>
public sealed class PlateauCubicSpline : CubicSpline3d
{
    public PlateauCubicSpline(IReadOnlyList<Vector3> points) : base(points) { }

    public PlateauCubicSpline(IReadOnlyList<Vector3> points, IReadOnlyList<float> times) : base(points, times) { }

    public override void Initialize(IReadOnlyList<Vector3> srcPoints, IReadOnlyList<float> srcTimes)
    {
        var (p, t) = BeginInitialize(srcPoints, srcTimes);
        if (p.Count == 1)
        {
            intervals.Add(new CubicSplineInterval3d(p[0], 0f));
            return;
        }
        for (int i = 0; i + 1 < p.Count; i++)
            intervals.Add(CubicSplineInterval3d.CreateVelocityZero(p[i], p[i + 1], t[i], t[i + 1]));
    }
}
