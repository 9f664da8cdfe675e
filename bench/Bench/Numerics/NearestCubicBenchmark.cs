using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvane;

namespace Ragsprint.Bench.Numerics;

/// <summary>
/// The per-step course query: the nearest point of a 500 m natural-spline centre line to a runner near the road,
/// with the course's search settings (8 divisions, 8 refinements, tolerance 0.0001).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class NearestCubicBenchmark
{
    const int Queries = 1024;
    NaturalCubicSpline course = null!;
    readonly Vector3[] points = new Vector3[Queries];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(500);
        var control = new List<Vector3>();
        // A control point every 10 m, swinging sideways and up and down like a built course.
        for (int i = 0; i <= 50; i++)
            control.Add(new Vector3(MathF.Sin(i * 0.7f) * 12f + (float)rng.NextDouble() * 4f, (float)rng.NextDouble() * 3f, i * 10f));
        course = new NaturalCubicSpline(control, SplineUtility.GenerateTimeArrayByDistance(control, 1f));
        for (int i = 0; i < Queries; i++)
        {
            float t = course.EndTime * i / Queries;
            var side = new Vector3((float)rng.NextDouble() * 8f - 4f, (float)rng.NextDouble() * 2f, 0f);
            points[i] = course.Evaluate(t) + side;
        }
        course.FindNearestCubic(out _, out _, points[0], 8, 8, 0.0001f); // the scratch list is made here, not in the run
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public float FindNearestCubic()
    {
        float sum = 0f;
        for (int i = 0; i < Queries; i++)
        {
            course.FindNearestCubic(out float t, out _, points[i], 8, 8, 0.0001f);
            sum += t;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public Vector3 CalcDerivativeField()
    {
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < Queries; i++)
            sum += course.CalcDerivativeField(points[i], course.EndTime * i / Queries, 128);
        return sum;
    }
}

/// <summary>One joint's controllers per fixed step: a scalar angle, a vector and a rotation.</summary>
[MemoryDiagnoser, MedianColumn]
public class PidUpdateBenchmark
{
    readonly PidSettings settings = new(40f, 2f, 3f, 0.5f);
    PidController1 angle = null!;
    PidController3 point = null!;
    PidControllerRotation rotation = null!;
    Quaternion target;

    [GlobalSetup]
    public void Setup()
    {
        angle = new PidController1(settings);
        point = new PidController3(settings);
        rotation = new PidControllerRotation(settings, Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f));
        target = Quaternion.CreateFromYawPitchRoll(0.5f, -0.2f, 0.1f);
    }

    [Benchmark]
    public float Scalar() => angle.Update(0.1f, 0.4f, 1f / 240f, 1f, 0f);

    [Benchmark]
    public Vector3 Vector() => point.Update(Vector3.One, Vector3.UnitY, 1f / 240f, 1f, 0f);

    [Benchmark]
    public Vector3 Rotation() => rotation.Update(Quaternion.Identity, target, 1f / 240f, 1f, 0f);
}
