using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Bench.Physics;

/// <summary>
/// The full 500 m road as a static triangle mesh (128 × 500 quads, 128,000 triangles): building its shapes,
/// adding them to a world, removing them, and the cheap paths a level reload can take instead
/// (switching the collider off and on, or handing the parked shapes to a fresh collider).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1)]
[MemoryDiagnoser]
public class RoadBenchmarks
{
    Vector3[] vertices = null!;
    int[] indices = null!;
    TriangleMeshData data = null!;
    SceneManager manager = null!;
    TriangleMeshCollider collider = null!;

    [GlobalSetup]
    public void Setup()
    {
        (vertices, indices) = RoadGrid.Build(128, 500, 1f);
        data = TriangleMeshData.Build(vertices, indices)!;
    }

    [Benchmark]
    public TriangleMeshData? BuildShapes() => TriangleMeshData.Build(vertices, indices);

    [IterationSetup(Targets = [nameof(AddToWorld)])]
    public void FreshWorld()
    {
        manager = new SceneManager();
        data = TriangleMeshData.Build(vertices, indices)!;
    }

    [Benchmark]
    public void AddToWorld()
    {
        collider = manager.Main.CreateNode("Road").AddComponent<TriangleMeshCollider>();
        collider.Data = data;
        manager.Main.Physics.EnsureBuilt();
    }

    [IterationSetup(Targets = [nameof(RemoveFromWorld), nameof(ToggleOffAndOn), nameof(ReuseParkedShapes)])]
    public void WorldWithRoad()
    {
        FreshWorld();
        AddToWorld();
    }

    [Benchmark]
    public void RemoveFromWorld()
    {
        data.KeepInWorld = false;
        collider.Node.Destroy();
        manager.FlushDestroyed();
        manager.Main.Physics.EnsureBuilt();
    }

    [Benchmark]
    public void ToggleOffAndOn()
    {
        var w = manager.Main.Physics;
        collider.Enabled = false;
        w.Step(1f / 240f);
        collider.Enabled = true;
        w.Step(1f / 240f);
    }

    /// <summary>A level reload: the old road node goes, a new one takes the same prebuilt data.</summary>
    [Benchmark]
    public void ReuseParkedShapes()
    {
        collider.Node.Destroy();
        manager.FlushDestroyed();
        AddToWorld();
    }
}
