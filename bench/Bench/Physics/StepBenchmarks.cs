using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Bench.Physics;

/// <summary>
/// One 240 Hz world step: a 12-link ragdoll held standing by PD torques on a 4,000-triangle road,
/// and the same with two ragdolls and ten loose spheres circling on the road. Single-threaded, as the game steps.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StepBenchmarks
{
    const float Dt = 1f / 240f;
    PhysicsWorld world = null!;
    readonly List<TestRagdoll> dolls = [];
    readonly List<Rigidbody> spheres = [];

    [Params(1, 2)]
    public int Ragdolls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var manager = new SceneManager();
        var scene = manager.Main;
        world = scene.Physics;
        RoadGrid.Add(scene, columns: 40, rows: 50); // 4,000 triangles
        dolls.Clear();
        spheres.Clear();
        for (int i = 0; i < Ragdolls; i++) dolls.Add(TestRagdoll.Build(scene, new Vector3(i * 1.5f, 0f, 0f), name: $"Ragdoll{i}"));
        if (Ragdolls > 1)
        {
            for (int i = 0; i < 10; i++)
            {
                float a = i * MathF.Tau / 10f;
                var node = scene.CreateNode($"Sphere{i}");
                node.Position = new Vector3(6f * MathF.Cos(a), 0.3f, 6f * MathF.Sin(a) + 5f);
                node.AddComponent<SphereCollider>().Radius = 0.3f;
                var body = node.AddComponent<Rigidbody>();
                body.Mass = 2f;
                body.Velocity = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * 3f;
                spheres.Add(body);
            }
        }
        for (int i = 0; i < 480; i++) Step(); // settle and warm the JIT
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Step()
    {
        foreach (var d in dolls) d.ApplyHold(Dt);
        // Keep the spheres circling on the road: a pull towards the centre.
        var centre = new Vector3(0f, 0f, 5f);
        foreach (var s in spheres)
        {
            var p = s.WorldCenterOfMass - centre;
            p.Y = 0f;
            s.AddForce(-p * (s.Mass * 1.5f));
        }
        world.Step(Dt);
    }
}
