/*
 * Holds one cubic piece of a 3D curve in local time, together with an axis-aligned box computed
 * when it is built. The two factories turn end conditions into coefficients and pass them to the
 * main constructor, which fills the box. Both factories divide by t1 − t0, so they need distinct
 * times; the point constructor covers a single time.
 */
using System.Globalization;
using System.Numerics;

namespace Ragsprint.Splines;

/// <summary>a3·τ³ + a2·τ² + a1·τ + a0 with τ = t − t0, plus a box holding the curve over [t0, t1].</summary>
public struct CubicSplineInterval3d : ISplineInterval<Vector3>
{
    public Vector3 a3;
    public Vector3 a2;
    public Vector3 a1;
    public Vector3 a0;
    public float t0;
    public float t1;
    public Vector3 center;
    public Vector3 extent;

    public CubicSplineInterval3d(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, float t0, float t1)
    {
        this.a3 = a3;
        this.a2 = a2;
        this.a1 = a1;
        this.a0 = a0;
        this.t0 = t0;
        this.t1 = t1;
        SplineUtility.CalcCubicBounds(out center, out extent, a3, a2, a1, a0, t0, t1);
    }

    /// <summary>A constant point at a single time.</summary>
    public CubicSplineInterval3d(Vector3 point, float t)
    {
        a3 = a2 = a1 = Vector3.Zero;
        a0 = point;
        t0 = t1 = t;
        center = point;
        extent = Vector3.Zero;
    }

    /// <summary>From point0 to point1 with zero velocity at both ends.</summary>
    public static CubicSplineInterval3d CreateVelocityZero(Vector3 point0, Vector3 point1, float t0, float t1)
    {
        float h = t1 - t0;
        Vector3 d = point1 - point0;
        // With no linear term the curve starts at rest, and these two coefficients make it reach
        // point1 at rest. For a component rising by 8 over h = 2 they are −2 and 6, so halfway, at
        // τ = 1, it has risen by 4.
        return new CubicSplineInterval3d(-2f * d / (h * h * h), 3f * d / (h * h), Vector3.Zero, point0, t0, t1);
    }

    /// <summary>Through point0 and point1 with the given τ² coefficients at both ends.</summary>
    public static CubicSplineInterval3d CreateFromAccel(Vector3 point0, Vector3 point1, Vector3 accel0, Vector3 accel1, float t0, float t1)
    {
        float h = t1 - t0;
        // The accel arguments are half the second derivative. The cubic term moves that value from
        // accel0 to accel1 across h, and the linear term is then whatever makes the curve land on
        // point1 at τ = h.
        return new CubicSplineInterval3d(
            (accel1 - accel0) / (3f * h),
            accel0,
            (point1 - point0) / h - (accel1 + 2f * accel0) * h / 3f,
            point0, t0, t1);
    }

    public readonly float BeginT => t0;
    public readonly float EndT => t1;

    public readonly Vector3 Evaluate(float t)
    {
        float tau = t - t0;
        return ((a3 * tau + a2) * tau + a1) * tau + a0;
    }

    public readonly Vector3 EvaluateDerivative(float t)
    {
        float tau = t - t0;
        return (3f * a3 * tau + 2f * a2) * tau + a1;
    }

    public readonly Vector3 EvaluateSecondDerivative(float t) => 6f * a3 * (t - t0) + 2f * a2;

    public readonly void Evaluate(out Vector3 value, out Vector3 derivative, float t)
    {
        float tau = t - t0;
        value = ((a3 * tau + a2) * tau + a1) * tau + a0;
        derivative = (3f * a3 * tau + 2f * a2) * tau + a1;
    }

    /// <summary>
    /// FindNearestCubic sorts intervals by this value and stops at the first one above its best
    /// distance, so the box has to enclose the whole piece or a nearer point could be skipped.
    /// </summary>
    public readonly float MinimumSqDistance(Vector3 p) => SplineUtility.MinimumSqDistance3d(center, extent, p);

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0:F1}-{1:F1} {2:F4}t^3 + {3:F4}t^2 + {4:F4}t + {5:F4}", t0, t1, a3, a2, a1, a0);
}
