using System.Numerics;

namespace Ragsprint.Splines;

public interface ISplineIntervalBase
{
    float BeginT { get; }
    float EndT { get; }
}

/// <summary>One polynomial piece over [BeginT, EndT]; evaluation outside the range extends the polynomial.</summary>
public interface ISplineInterval<T> : ISplineIntervalBase
{
    void Evaluate(out T value, out T derivative, float t);
    T Evaluate(float t);
    T EvaluateDerivative(float t);

    /// <summary>Squared distance from p to the interval's bounding box; 0 inside it.</summary>
    float MinimumSqDistance(T p);
}

public interface ISpline1d
{
    float BeginTime { get; }
    float EndTime { get; }
    int IntervalCount { get; }
    float Evaluate(float t);
    float EvaluateDerivative(float t);
    void Evaluate(List<float> outputPoints, float stepT);
    void Dump();
}

public interface ISpline3d
{
    float BeginTime { get; }
    float EndTime { get; }
    int IntervalCount { get; }
    Vector3 Evaluate(float t);
    Vector3 EvaluateDerivative(float t);
    void Evaluate(List<Vector3> outputPoints, float stepT);
    void Dump();
}
