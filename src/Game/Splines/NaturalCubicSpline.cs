/*
 * Builds a smooth curve by solving for half the second derivative at each point, then turning each
 * neighbouring pair into a cubic piece. Initialize filters the points by time, fills a tridiagonal
 * system, solves it and passes the results to CreateFromAccel. With two points both unknowns are
 * zero and the piece is a straight line.
 */
using System.Numerics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Splines;

/// <summary>Interpolating cubic with continuous first and second derivatives and zero curvature at both ends.</summary>
public sealed class NaturalCubicSpline : CubicSpline3d
{
    public NaturalCubicSpline(IReadOnlyList<Vector3> points) : base(points) { }

    public NaturalCubicSpline(IReadOnlyList<Vector3> points, IReadOnlyList<float> times) : base(points, times) { }

    public override void Initialize(IReadOnlyList<Vector3> srcPoints, IReadOnlyList<float> srcTimes)
    {
        var (p, t) = BeginInitialize(srcPoints, srcTimes);
        int n = p.Count;
        if (n == 0)
        {
            Log.Error("NaturalCubicSpline needs at least one point; the curve is empty.");
            return;
        }
        if (n == 1)
        {
            intervals.Add(new CubicSplineInterval3d(p[0], 0f));
            return;
        }

        // Tridiagonal system for the τ² coefficients c at the points; c = 0 at both ends.
        var a = new float[3 * n];
        var b = new Vector3[n];
        a[1] = 1f;
        a[3 * (n - 1) + 1] = 1f;
        for (int i = 1; i < n - 1; i++)
        {
            float hPrev = t[i] - t[i - 1];
            float h = t[i + 1] - t[i];
            a[3 * i] = hPrev;
            a[3 * i + 1] = 2f * (hPrev + h);
            a[3 * i + 2] = h;
            // Each inner row makes the slopes of the two adjoining pieces agree at p[i]. Values 0,
            // 1, 0 at times 0, 1, 2 give 4c = −6, so c = −1.5 at the middle.
            b[i] = 3f * ((p[i + 1] - p[i]) / h - (p[i] - p[i - 1]) / hPrev);
        }
        var c = new Vector3[n];
        LinearEquation.SolveTridiagonal(a, b, c);

        for (int i = 0; i < n - 1; i++)
            intervals.Add(CubicSplineInterval3d.CreateFromAccel(p[i], p[i + 1], c[i], c[i + 1], t[i], t[i + 1]));
    }
}
