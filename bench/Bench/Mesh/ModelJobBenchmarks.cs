using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvane;

namespace Ragsprint.Bench.Mesh;

/// <summary>
/// Throughput of background cuts with the level's worker count: each operation submits a batch of
/// cuts of a 320-triangle capsule and waits for all of them. Jobs per second = batch ÷ mean time.
/// </summary>
[MemoryDiagnoser]
public class ModelJobBenchmarks
{
    public const int Batch = 64;

    AsyncModelProcessor processor = null!;
    readonly Model[] sources = new Model[Batch];
    readonly Model[] fronts = new Model[Batch];
    readonly Model[] backs = new Model[Batch];
    readonly AsyncModelProcessor.Job[] jobs = new AsyncModelProcessor.Job[Batch];
    Plane[] planes = null!;

    public int Workers => AsyncModelProcessor.DefaultThreadCount(Environment.ProcessorCount);

    [GlobalSetup]
    public void Setup()
    {
        processor = new AsyncModelProcessor(Workers);
        planes = ModelCutBenchmarks.MiddlePlanes(Batch, seed: 9);
        for (int i = 0; i < Batch; i++)
        {
            // One model per body part, as on a man: cuts of one model are serialised by its lock.
            sources[i] = ModelGenerator.GenerateCapsule("part" + i, Vector3.UnitY, 0.5f, 1f, 0.2f, 16, 4, new Vector2(0, 1), new Vector2(0.05f, 0.95f));
            sources[i].SharpenEdges();
            fronts[i] = new Model("f");
            backs[i] = new Model("b");
        }
        Console.WriteLine($"// {Workers} workers on {Environment.ProcessorCount} logical processors, {Batch} cuts per operation");
    }

    [GlobalCleanup]
    public void Cleanup() => processor.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void CutJob()
    {
        for (int i = 0; i < Batch; i++)
        {
            jobs[i] = processor.CutModel(sources[i], fronts[i], backs[i], planes[i], 0f, 1, new Vector2(0.5f, 1f), 0f);
        }
        for (int i = 0; i < Batch; i++) jobs[i].Wait();
    }
}
