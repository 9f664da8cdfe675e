/*
 * Compares vectors and rotations within a tolerance, since computed values rarely match exactly.
 */
using System.Numerics;

namespace Ragsprint.Engine.Tests.Maths;

static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float tol = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and −q are equal).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        // The dot product of unit quaternions is the cosine of half the angle between them, so the
        // default tolerance lets through about 1.6 degrees.
        var d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(d >= 1f - tol, $"expected {expected}, got {actual}");
    }
}
