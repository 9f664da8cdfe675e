/*
 * Holds one straight scalar piece of a curve as a slope and a start value in local time.
 * Evaluation subtracts t0 and does not clamp, so times outside the piece extend the line. The
 * constructors fill center once, and MinimumSqDistance works from it rather than from the slope.
 */
using System.Globalization;

namespace Ragsprint.Splines;

/// <summary>Scalar a1·τ + a0 with τ = t − t0. Its range is the value at the middle, with no extent.</summary>
public struct LinearSplineInterval1d : ISplineInterval<float>
{
    public float a1;
    public float a0;
    public float t0;
    public float t1;
    public float center;
    public float extent;

    public LinearSplineInterval1d(float a1, float a0, float t0, float t1)
    {
        this.a1 = a1;
        this.a0 = a0;
        this.t0 = t0;
        this.t1 = t1;
        // Half the duration times the slope, added to the start: a1 = 4 and a0 = 1 over [2, 5]
        // give 1 + 4 · 3 / 2 = 7.
        center = a0 + a1 * (t1 - t0) / 2f;
        extent = 0f;
    }

    /// <summary>A constant value at a single time.</summary>
    public LinearSplineInterval1d(float value, float t)
    {
        a1 = 0f;
        a0 = value;
        t0 = t1 = t;
        center = value;
        extent = 0f;
    }

    public readonly float BeginT => t0;
    public readonly float EndT => t1;

    public readonly float Evaluate(float t) => a1 * (t - t0) + a0;

    public readonly float EvaluateDerivative(float t) => a1;

    public readonly void Evaluate(out float value, out float derivative, float t)
    {
        value = Evaluate(t);
        derivative = a1;
    }

    public readonly float MinimumSqDistance(float p) => SplineUtility.MinimumSqDistance1d(center, extent, p);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0:F1}-{1:F1} {2:F3}t + {3:F3}", t0, t1, a1, a0);
}
