namespace Orvane;

/// <summary>PID controller of a scalar (a joint angle, a speed).</summary>
public sealed class PidController1 : PidControllerBase<float>
{
    public PidController1(PidSettings settings) : base(settings) { }

    /// <param name="outputCoeff">fraction of the previous output the caller could apply (1 = not limited)</param>
    /// <param name="backCalculationTt">anti-windup tracking time; 0 or less turns it off</param>
    public float Update(float x, float r, float deltaTime, float outputCoeff = 1f, float backCalculationTt = 0f) =>
        PidStep.Update<float, ScalarArithmetic>(ref state, ref started, settings, r - x, deltaTime, outputCoeff, backCalculationTt);
}
