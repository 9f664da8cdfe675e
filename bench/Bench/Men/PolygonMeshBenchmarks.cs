using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Men;

namespace Ragsprint.Bench.Men;

/// <summary>
/// The blob mid-roll: the per-frame rebuild of his one mesh from the 42 shell parts (80 flat triangles with normals
/// and tangents), his controller's fixed step, and the whole step with the physics world. The rebuild and the
/// controller should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4800)]
public class PolygonMeshBenchmarks
{
    RunningMan runner = null!;
    ManPolygon42 blob = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new RunningMan("Polygon");
        blob = (ManPolygon42)runner.Man;
    }

    [IterationSetup]
    public void Rewind() => runner.Rewind();

    [Benchmark]
    public void MeshRebuild() => blob.UpdateMesh();

    [Benchmark]
    public void Controller() =>
        blob.ManualFixedUpdate(runner.Trial.DeltaTime, true, 0, 0, Quaternion.Identity, new Vector3(0, 0, blob.CenterPosition.Z), float.MinValue);

    [Benchmark]
    public void ControllerAndPhysics() => runner.Trial.FixedStep();
}
