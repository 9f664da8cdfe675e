/*
 * Carries vectors and rotations between System.Numerics and Jitter2 types, with values, axis order
 * and signs unchanged.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Ragsprint.Engine.Physics;

/// <summary>Zero-cost conversions: Jitter2's vector and quaternion share System.Numerics' memory layout.</summary>
internal static class JitterConvert
{
    /// <summary>
    /// Reinterprets the parameter's own copy in memory, so both types must stay three floats in the
    /// same order; a wider JVector would read past it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNum(this JVector v) => Unsafe.As<JVector, Vector3>(ref v);

    /// <summary>
    /// Copies by component, so this does not depend on field layout.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNum(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Nothing normalizes here; pass a unit quaternion to get a pure rotation.
    /// </summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
