using System.Numerics;

namespace Orvane;

/// <summary>PID controller of a 3-vector, per component with shared gains.</summary>
public sealed class PidController3 : PidControllerBase<Vector3>
{
    public PidController3(PidSettings settings) : base(settings) { }

    /// <param name="outputCoeff">fraction of the previous output the caller could apply (1 = not limited)</param>
    /// <param name="backCalculationTt">anti-windup tracking time; 0 or less turns it off</param>
    public Vector3 Update(Vector3 x, Vector3 r, float deltaTime, float outputCoeff = 1f, float backCalculationTt = 0f) =>
        PidStep.Update<Vector3, VectorArithmetic>(ref state, ref started, settings, r - x, deltaTime, outputCoeff, backCalculationTt);
}
