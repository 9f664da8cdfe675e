/*
 * Stateless vector maths for directions, angles and projections, which Quat builds its rotations
 * on. Zero-length input gets a defined result instead of a division by zero: normalising, Angle
 * and Project give zero, and ProjectOnPlane hands its vector back. SignedAngle takes its size from
 * Angle and adds only the sign.
 */
using System.Numerics;

namespace Ragsprint.Engine.Maths;

/// <summary>
/// Vector helpers in the game's frame (y up, z forward, x right, left-handed).
/// Normalising a vector of length ≤ 1e-5 gives zero.
/// </summary>
public static class Vec
{
    public const float NormalizeEpsilon = 1e-5f;

    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);

    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        // Quat compares this result with Vector3.Zero to detect a missing direction, so short
        // input must give exact zero.
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalized(this Vector2 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector2.Zero;
    }

    /// <summary>Left-handed frames use the same cross product formula; only the picture is mirrored.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);

    public static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the ratio just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, signed by the rotation about <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // Forward to Right about Up crosses to (0, 1, 0) and gives +90; swapped, -90. Parallel or
        // opposite vectors have a zero cross product and keep the positive angle, so opposites
        // give +180.
        float s = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return s < 0 ? -a : a;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Dividing by the squared length lets onNormal have any length: (3, 4, 0) on (2, 0, 0) is
        // 2 * 6 / 4, so (3, 0, 0).
        return sq < float.Epsilon ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        return sq < float.Epsilon ? v : v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Squares are compared so that only vectors being shortened pay for the root; a zero
        // vector never reaches the division.
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Unlike Lerp, t = 1.5 lands half the distance beyond b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(this Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
