using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Bench.Physics;

/// <summary>Casts into a world with a 4,000-triangle road and a standing ragdoll: a short ray down, an unbounded sphere cast.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class QueryBenchmarks
{
    PhysicsWorld world = null!;
    readonly RaycastHit[] buffer = new RaycastHit[8];

    [GlobalSetup]
    public void Setup()
    {
        var scene = new SceneManager().Main;
        world = scene.Physics;
        RoadGrid.Add(scene, columns: 40, rows: 50);
        TestRagdoll.Build(scene, Vector3.Zero);
        world.Step(1f / 240f);
    }

    [Benchmark]
    public int RayDown() => world.RaycastNonAlloc(new Vector3(0.3f, 3f, 0.2f), -Vector3.UnitY, buffer, 10f);

    /// <summary>Down through the ragdoll's head, chest, spine and hips to the road: several hits to sort.</summary>
    [Benchmark]
    public int RayDownThroughTheRagdoll() => world.RaycastNonAlloc(new Vector3(0f, 4f, 0f), -Vector3.UnitY, buffer);

    [Benchmark]
    public int SphereCastAlongTheRoad() => world.SphereCastNonAlloc(new Vector3(0f, 0.5f, -5f), 0.5f, new Vector3(0f, -0.2f, 1f), buffer);
}
