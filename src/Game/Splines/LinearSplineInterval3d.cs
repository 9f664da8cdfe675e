/*
 * Holds one straight 3D piece of a curve as a velocity and a start point in local time.
 * LinearSpline3d creates these for consecutive points, or a single constant one for a lone point.
 * Evaluation reads a1, a0 and t0, while distance queries read only center and extent, which are
 * set at construction and do not follow later field changes.
 */
using System.Globalization;
using System.Numerics;

namespace Ragsprint.Splines;

/// <summary>a1·τ + a0 with τ = t − t0. Its box is the value at the middle, with no extent.</summary>
public struct LinearSplineInterval3d : ISplineInterval<Vector3>
{
    public Vector3 a1;
    public Vector3 a0;
    public float t0;
    public float t1;
    public Vector3 center;
    public Vector3 extent;

    public LinearSplineInterval3d(Vector3 a1, Vector3 a0, float t0, float t1)
    {
        this.a1 = a1;
        this.a0 = a0;
        this.t0 = t0;
        this.t1 = t1;
        center = a0 + a1 * (t1 - t0) / 2f;
        extent = Vector3.Zero;
    }

    /// <summary>A constant value at a single time.</summary>
    public LinearSplineInterval3d(Vector3 value, float t)
    {
        a1 = Vector3.Zero;
        a0 = value;
        t0 = t1 = t;
        center = value;
        extent = Vector3.Zero;
    }

    public readonly float BeginT => t0;
    public readonly float EndT => t1;

    public readonly Vector3 Evaluate(float t) => a1 * (t - t0) + a0;

    public readonly Vector3 EvaluateDerivative(float t) => a1;

    public readonly void Evaluate(out Vector3 value, out Vector3 derivative, float t)
    {
        value = Evaluate(t);
        derivative = a1;
    }

    /// <summary>
    /// As extent is zero, this comes to the squared length of p − center.
    /// </summary>
    public readonly float MinimumSqDistance(Vector3 p) => SplineUtility.MinimumSqDistance3d(center, extent, p);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0:F1}-{1:F1} {2:F4}t + {3:F4}", t0, t1, a1, a0);
}
