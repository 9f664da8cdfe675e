using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Orvane;

/// <summary>Stateless numeric routines: money series, angles, visibility, closest approach, cubic segments.</summary>
public static class MathUtility
{
    public const float Pi = 3.1415927f;
    public const float TwoPi = 6.2831855f;
    public const float Deg2Rad = 0.017453292f;

    // ----- money and series (double precision) -----

    /// <summary>Taylor series of eˣ up to the term of degree <paramref name="order"/>, in Horner form.</summary>
    public static double ApproxExp(double x, int order)
    {
        double factorial = 1.0;
        for (long k = 2; k <= order; k++) factorial *= k; // long: k <= int.MaxValue would never end
        double b = 1.0 / factorial;
        double c = 0.0;
        while (order > 0)
        {
            c = (b + c) * x;
            b *= order;
            order--;
        }
        return 1.0 + c;
    }

    /// <summary>
    /// Two significant digits (one below 1, because the exponent is truncated toward zero).
    /// A negative amount is rounded by magnitude and keeps its sign.
    /// </summary>
    public static double RoundForMoney(double x)
    {
        if (x == 0.0) return 0.0;
        if (!double.IsFinite(x)) return x;
        if (x < 0.0) return -RoundForMoney(-x);
        double log = Math.Log10(x);
        double e = Math.Truncate(log);
        double m = Math.Pow(10.0, log - e);
        double r = Math.Truncate(m * 10.0 + 0.5) * 0.1;
        return Math.Pow(10.0, e) * r;
    }

    // ----- angles -----

    /// <summary>Non-negative x maps to [−π, π), negative x to (−π, π].</summary>
    public static float NormalizeRadian(float x)
    {
        float a = MathF.Abs(x);
        a -= MathF.Truncate(a / TwoPi) * TwoPi;
        // Past about 1e7 the float quotient loses whole turns and leaves a "remainder" far outside one turn.
        if (!(a > -Pi && a < TwoPi)) a = MathF.IEEERemainder(MathF.Abs(x), TwoPi);
        if (a >= Pi) a -= TwoPi;
        return x >= 0f ? a : -a;
    }

    /// <summary>Signed angle of the vector's projection into the plane of the two axes.</summary>
    public static float CalcProjectedAngle(Vector3 vector, Vector3 xAxis, Vector3 yAxis) =>
        NormalizeRadian(MathF.Atan2(Vector3.Dot(vector, yAxis), Vector3.Dot(vector, xAxis)));

    /// <summary>Angle at O of a triangle with sides ao, bo and the opposite side ab (law of cosines, clamped).</summary>
    public static float CalcInteriorAngle(float ao, float bo, float ab) =>
        MathF.Acos(Math.Clamp((ao * ao + bo * bo - ab * ab) / (2f * ao * bo), -1f, 1f));

    /// <summary>Longest capsule whose axis is a chord at <paramref name="offset"/> from the centre of the circle.</summary>
    public static float CalcCapsuleLengthInCircle(float circleRadius, float shortAxisRadius, float offset)
    {
        float r = circleRadius - shortAxisRadius;
        return 2f * (MathF.Sqrt(r * r - offset * offset) + shortAxisRadius);
    }

    // ----- camera visibility -----

    /// <summary>
    /// Conservative sphere-in-frustum test for a perspective camera. Side tests compare axis offsets, not plane
    /// distances, so a sphere just outside a corner can count as visible.
    /// </summary>
    public static bool Visible(Camera camera, Vector3 center, float radius) =>
        Visible(camera.Node, camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane, center, radius);

    /// <summary>The same test for a camera at <paramref name="cameraNode"/>'s pose (its scale ignored), vertical field of view in degrees.</summary>
    public static bool Visible(Node cameraNode, float fieldOfView, float aspect, float nearClip, float farClip, Vector3 center, float radius) =>
        Visible(Quaternion.Inverse(cameraNode.Rotation).Rotate(center - cameraNode.Position), fieldOfView, aspect, nearClip, farClip, radius);

    /// <summary>The same test for a centre already in the camera's local frame (z along the view).</summary>
    public static bool Visible(Vector3 local, float fieldOfView, float aspect, float nearClip, float farClip, float radius)
    {
        float z = local.Z;
        if (z <= nearClip - radius || z >= farClip + radius) return false;
        float h = MathF.Tan(fieldOfView * Pi / 180f * 0.5f);
        float y = local.Y;
        if (!(z * h - y > -radius && y + z * h > -radius)) return false;
        float w = z * aspect * h;
        float x = local.X;
        return x + w > -radius && w - x > -radius;
    }

    // ----- projectile closest approach -----

    /// <summary>Squared distance at time t between a body under constant acceleration and one at constant velocity.</summary>
    public static float CalcProjectileSqDistance(Vector3 p0, Vector3 v0, Vector3 a0, Vector3 p1, Vector3 v1, float t) =>
        ((p0 - p1) + (0.5f * a0 * t + (v0 - v1)) * t).LengthSquared();

    /// <summary>
    /// Smallest squared distance over t ≥ 0 between the accelerated body 0 and body 1, and its time.
    /// Candidates are t = 0 and every non-negative stationary point of the squared distance.
    /// </summary>
    public static float CalcClosestProjectileSqDistance(out float t, Vector3 p0, Vector3 v0, Vector3 a0, Vector3 p1, Vector3 v1)
    {
        Vector3 d = p0 - p1;
        Vector3 w = v0 - v1;
        int n = Equations.SolveCubic(out float r0, out float r1, out float r2,
            a0.LengthSquared(), 3f * Vector3.Dot(a0, w), 2f * (Vector3.Dot(a0, d) + w.LengthSquared()), 2f * Vector3.Dot(d, w), 0.01f);

        t = 0f;
        float best = d.LengthSquared();
        if (n > 0) Consider(r0, ref t, ref best, p0, v0, a0, p1, v1);
        if (n > 1) Consider(r1, ref t, ref best, p0, v0, a0, p1, v1);
        if (n > 2) Consider(r2, ref t, ref best, p0, v0, a0, p1, v1);
        return best;
    }

    static void Consider(float root, ref float t, ref float best, Vector3 p0, Vector3 v0, Vector3 a0, Vector3 p1, Vector3 v1)
    {
        if (!(root >= 0f)) return;
        float sq = CalcProjectileSqDistance(p0, v0, a0, p1, v1, root);
        if (sq < best)
        {
            best = sq;
            t = root;
        }
    }

    // ----- cubic segments -----

    public static Vector3 EvaluateCubic(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, float t) => ((a3 * t + a2) * t + a1) * t + a0;

    public static Vector3 EvaluateCubicDerivative(Vector3 a3, Vector3 a2, Vector3 a1, float t) => (3f * a3 * t + 2f * a2) * t + a1;

    public static Vector3 EvaluateCubic2ndDerivative(Vector3 a3, Vector3 a2, float t) => 6f * a3 * t + 2f * a2;

    /// <summary>
    /// Time in [tBegin, tEnd] of the point of the cubic nearest to <paramref name="p"/>; the coefficients are in the
    /// local parameter u = t − tBegin. Samples <paramref name="division"/> steps and refines every bracketed minimum.
    /// </summary>
    public static float FindNearestTimeToCubic(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, Vector3 p, float tBegin, float tEnd,
        int division, int refineIteration, float sqDPrimeTorrelance)
    {
        if (division < 1) return tBegin;
        float span = tEnd - tBegin;
        float bestU = 0f;
        Vector3 e = EvaluateCubic(a3, a2, a1, a0, 0f) - p;
        float bestD = e.LengthSquared();
        float prevDPrime = 2f * Vector3.Dot(e, EvaluateCubicDerivative(a3, a2, a1, 0f));
        float prevU = 0f;
        for (long i = 1; i <= division; i++)
        {
            float u = span * i / division;
            Vector3 q = EvaluateCubic(a3, a2, a1, a0, u) - p;
            float dist = q.LengthSquared();
            float dPrime = 2f * Vector3.Dot(q, EvaluateCubicDerivative(a3, a2, a1, u));
            if (dist < bestD)
            {
                bestD = dist;
                bestU = u;
            }
            if (prevDPrime < 0f && dPrime > 0f)
            {
                float refined = FindNearestTimeToCubicRefine(a3, a2, a1, a0, p, prevU, u, prevDPrime, dPrime, refineIteration, sqDPrimeTorrelance);
                float refinedD = (EvaluateCubic(a3, a2, a1, a0, refined) - p).LengthSquared();
                if (refinedD < bestD)
                {
                    bestD = refinedD;
                    bestU = refined;
                }
            }
            prevDPrime = dPrime;
            prevU = u;
        }
        return tBegin + bestU;
    }

    /// <summary>
    /// Safeguarded Newton search for the zero of the squared distance's derivative inside [t0, t1], where it
    /// changes sign from negative to positive. Falls back to the secant estimate of the final bracket.
    /// </summary>
    public static float FindNearestTimeToCubicRefine(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, Vector3 p, float t0, float t1,
        float sqDPrime0, float sqDPrime1, int iteration, float sqDPrimeTorrelance)
    {
        float t = (t0 + t1) / 2f;
        Vector3 q = EvaluateCubic(a3, a2, a1, a0, t) - p;
        Vector3 dq = EvaluateCubicDerivative(a3, a2, a1, t);
        // The curvature term is taken once, at the midpoint; later passes reuse it.
        float curvature = Vector3.Dot(EvaluateCubic2ndDerivative(a3, a2, t), q);
        float dPrime = 2f * Vector3.Dot(q, dq);

        for (int pass = 0; pass < iteration; pass++)
        {
            if (MathF.Abs(dPrime) < sqDPrimeTorrelance) return t;
            dq = EvaluateCubicDerivative(a3, a2, a1, t);
            float dSecond = 2f * (curvature + dq.LengthSquared());

            float next = t - dPrime / dSecond;
            bool accepted = false;
            float nextDPrime = 0f;
            if (MathF.Abs(dSecond) >= 1e-8f && t0 < next && next < t1)
            {
                nextDPrime = SqDistancePrime(a3, a2, a1, a0, p, next);
                accepted = MathF.Abs(nextDPrime) < MathF.Abs(dPrime) && MathF.Abs(nextDPrime) < MathF.Abs(dSecond);
            }
            if (!accepted)
            {
                next = (t0 + t1) / 2f;
                nextDPrime = SqDistancePrime(a3, a2, a1, a0, p, next);
            }
            if (nextDPrime < 0f)
            {
                t0 = next;
                sqDPrime0 = nextDPrime;
            }
            else
            {
                t1 = next;
                sqDPrime1 = nextDPrime;
            }
            t = next;
            dPrime = nextDPrime;
        }

        float s = Math.Clamp(-sqDPrime0 / (sqDPrime1 - sqDPrime0), 0f, 1f);
        return t0 + s * (t1 - t0);
    }

    static float SqDistancePrime(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, Vector3 p, float t) =>
        2f * Vector3.Dot(EvaluateCubic(a3, a2, a1, a0, t) - p, EvaluateCubicDerivative(a3, a2, a1, t));

    // ----- parabola walk -----

    /// <summary>
    /// The x at which the arc length along y = a2·x², from x = 0, reaches |d|, signed like d; walked in steps of dx.
    /// Throws "Infinite Loop" when 1001 steps do not cover the length.
    /// </summary>
    public static float CalcPointXOnQuadArc(float a2, float d, float dx)
    {
        float target = MathF.Abs(d);
        float x = 0f;
        float length = 0f;
        for (int step = 0; step < 1001; step++)
        {
            float nx = x + dx;
            float rise = a2 * (nx * nx - x * x);
            float g = MathF.Sqrt(dx * dx + rise * rise);
            if (length + g >= target)
            {
                float result = x + (target - length) * dx / g;
                return d < 0f ? -result : result;
            }
            x = nx;
            length += g;
        }
        throw new InvalidOperationException("Infinite Loop");
    }

    // ----- mesh cutting -----

    /// <summary>True when the point is on the inner side of the edge of a counter-clockwise face, or on its line.</summary>
    public static bool IsInFrontOfEdge(Vector3 point, Vector3 edgeBegin, Vector3 edgeEnd, Vector3 faceNormal) =>
        Vector3.Dot(point - edgeBegin, Vector3.Cross(faceNormal, edgeEnd - edgeBegin)) >= 0f;
}
