/*
 * Holds one scalar cubic piece of a curve, with coefficients in local time, so evaluation
 * subtracts t0 first. The main constructor derives center and extent once from the coefficients
 * and both times, and MinimumSqDistance reads only that stored range. Code that changes a
 * coefficient or time afterwards must build a new interval to keep the range in step.
 */
using System.Globalization;

namespace Ragsprint.Splines;

/// <summary>Scalar a3·τ³ + a2·τ² + a1·τ + a0 with τ = t − t0, plus the range it spans over [t0, t1].</summary>
public struct CubicSplineInterval1d : ISplineInterval<float>
{
    public float a3;
    public float a2;
    public float a1;
    public float a0;
    public float t0;
    public float t1;
    public float center;
    public float extent;

    public CubicSplineInterval1d(float a3, float a2, float a1, float a0, float t0, float t1)
    {
        this.a3 = a3;
        this.a2 = a2;
        this.a1 = a1;
        this.a0 = a0;
        this.t0 = t0;
        this.t1 = t1;
        // Turning points inside the piece widen the range beyond its ends: τ³ − 3τ over [0, 2]
        // ends at 0 and 2 but dips to −2 at τ = 1, giving center 0 and extent 2.
        SplineUtility.CalcCubicBounds(out center, out extent, a3, a2, a1, a0, t0, t1);
    }

    /// <summary>A constant value at a single time.</summary>
    public CubicSplineInterval1d(float point, float t)
    {
        a3 = a2 = a1 = 0f;
        a0 = point;
        t0 = t1 = t;
        center = point;
        extent = 0f;
    }

    public readonly float BeginT => t0;
    public readonly float EndT => t1;

    public readonly float Evaluate(float t) => SplineUtility.EvaluateCubic(a3, a2, a1, a0, t - t0);

    public readonly float EvaluateDerivative(float t)
    {
        float tau = t - t0;
        return (3f * a3 * tau + 2f * a2) * tau + a1;
    }

    public readonly void Evaluate(out float value, out float derivative, float t)
    {
        value = Evaluate(t);
        derivative = EvaluateDerivative(t);
    }

    public readonly float MinimumSqDistance(float p) => SplineUtility.MinimumSqDistance1d(center, extent, p);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0:F1}-{1:F1} {2:F3}t^3 + {3:F3}t^2 + {4:F3}t + {5:F3}", t0, t1, a3, a2, a1, a0);
}
