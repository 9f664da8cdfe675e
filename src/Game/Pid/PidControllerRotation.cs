using System.Numerics;

namespace Orvane;

/// <summary>
/// PID controller of an orientation. The error is the rotation vector (axis × angle, radians, the shorter way)
/// that takes the measured orientation to target · localToNatural; the output is a world-frame torque.
/// </summary>
public sealed class PidControllerRotation : PidControllerBase<Vector3>
{
    readonly Quaternion localToNatural;

    /// <param name="localToNatural">rest orientation of the body relative to the frame targets are given in</param>
    public PidControllerRotation(PidSettings settings, Quaternion localToNatural) : base(settings) => this.localToNatural = localToNatural;

    public PidControllerRotation(PidSettings settings) : this(settings, Quaternion.Identity) { }

    /// <param name="x">measured orientation</param>
    /// <param name="r">target orientation</param>
    public Vector3 Update(Quaternion x, Quaternion r, float deltaTime, float outputCoeff = 1f, float backCalculationTt = 0f) =>
        PidStep.Update<Vector3, VectorArithmetic>(ref state, ref started, settings, CalcError(x, r, localToNatural), deltaTime, outputCoeff, backCalculationTt);

    /// <summary>Rotation vector of r · localToNatural · x⁻¹, with the angle taken in (−π, π).</summary>
    public static Vector3 CalcError(Quaternion x, Quaternion r, Quaternion localToNatural)
    {
        Quaternion q = r * localToNatural * Quaternion.Conjugate(x);
        var v = new Vector3(q.X, q.Y, q.Z);
        float sq = v.LengthSquared();
        if (sq == 0f) return Vector3.Zero;
        float a = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        if (a >= MathUtility.Pi) a -= MathUtility.TwoPi;
        return v * (a / MathF.Sqrt(sq));
    }
}
