/*
 * Turns an error and a time step into a controller output, using arithmetic picked by the struct
 * type argument. Each controller's Update lends its state and started flag by reference, and the
 * step overwrites both for the next call.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvane;

/// <summary>Arithmetic the update rule needs, so the rule is written once for scalars and vectors.</summary>
interface IPidArithmetic<T>
{
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Mul(T a, float s);
    static abstract T Div(T a, float s);
}

struct ScalarArithmetic : IPidArithmetic<float>
{
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Mul(float a, float s) => a * s;
    public static float Div(float a, float s) => a / s;
}

struct VectorArithmetic : IPidArithmetic<Vector3>
{
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Mul(Vector3 a, float s) => a * s;
    public static Vector3 Div(Vector3 a, float s) => a / s;
}

static class PidStep
{
    /// <summary>
    /// u = kp·e + ki·(integral before this step); leaky trapezoid integral; derivative only once started and dt > 0;
    /// back-calculation anti-windup with the full output.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Update<T, TMath>(ref PidState<T> state, ref bool started, PidSettings s, T e, float deltaTime, float outputCoeff, float backCalculationTt)
        where TMath : struct, IPidArithmetic<T>
    {
        T u = TMath.Add(TMath.Mul(e, s.kp), TMath.Mul(state.eSum, s.ki));
        float d = s.eSumDecay * deltaTime;
        // Caps the loss so a long step cannot flip the integral's sign: an eSumDecay of 2 keeps
        // 0.8 over 0.1 s and 0 over 1 s.
        float keep = d >= 0f ? 1f - MathF.Min(d, 1f) : 1f;
        state.eSum = TMath.Add(TMath.Mul(state.eSum, keep), TMath.Mul(TMath.Mul(TMath.Add(e, state.prevE), 0.5f), deltaTime));
        if (deltaTime > 0f && started)
            u = TMath.Add(u, TMath.Div(TMath.Mul(TMath.Sub(e, state.prevE), s.kd), deltaTime));
        // Needs ki above 0 because it divides by it. With u 10, outputCoeff 0.6, deltaTime 0.1, ki
        // 2 and backCalculationTt 0.5, it takes 0.4 off the integral.
        if (backCalculationTt > 0f && s.ki > 0f)
            state.eSum = TMath.Sub(state.eSum, TMath.Div(TMath.Mul(TMath.Mul(u, 1f - outputCoeff), deltaTime), s.ki * backCalculationTt));
        started = true;
        // Stored only now, since the trapezoid and the derivative above both read the previous
        // error.
        state.prevE = e;
        return u;
    }
}
