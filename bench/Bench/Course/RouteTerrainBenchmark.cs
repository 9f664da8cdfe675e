/*
 * Times work on two separate fixtures that Setup prepares once: a generated terrain in its own
 * scene manager, and a course template loaded from disk. BuildRoad and RoadPoseRefresh share the
 * terrain, and the refresh looks up probe points computed from it beforehand. ReloadBuiltCourse
 * goes through the same LoadLevel that Setup has already called once, so the course's first load
 * falls outside the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Bench.Course;

/// <summary>
/// The course's costs: building a 450 m road from its points (once per course), the road-pose refresh the level
/// runs every 0.1 s, and a level reload of a course already built (every retry).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RouteTerrainBenchmark
{
    RouteTerrain terrain = null!;
    readonly Vector3[] probes = new Vector3[256];
    SceneManager scenes = null!;
    Template level = null!;

    [GlobalSetup]
    public void Setup()
    {
        terrain = MakeTerrain(new SceneManager());
        terrain.ManualStart(false);
        var rng = new Random(3);
        for (int i = 0; i < probes.Length; i++)
        {
            // Steps evenly over the road's parameter: i = 0 gives 0 and i = 255 gives 255/256 of
            // EndTime, so the end itself is not probed. Each probe then sits 1 up and at most 3 to
            // either side of the centre.
            float s = terrain.EndTime * i / probes.Length;
            probes[i] = terrain.GetRoadCenter(s) + new Vector3((float)rng.NextDouble() * 6 - 3, 1, 0);
        }

        scenes = new SceneManager();
        var assets = new AssetStore { Scenes = scenes };
        Man.RegisterComponents(assets.Components);
        level = assets.LoadTemplate("Levels/Main/Course20.json") ?? throw new InvalidOperationException("Course20 not found; run from the repository");
        LoadLevel().EndAsyncModelProcessor();
    }

    /// <summary>A winding 450 m road, 20 m wide, 64 cells across, rows every metre.</summary>
    static RouteTerrain MakeTerrain(SceneManager scenes)
    {
        var node = scenes.Main.CreateNode("Terrain");
        var t = node.AddComponent<RouteTerrain>();
        t.xMeshGridCount = 64;
        t.octaves = 8;
        t.uniformSource = new Random(1).NextSingle;
        for (int i = 0; i <= 18; i++)
        {
            var p = new Node("P" + i, node) { Position = new Vector3(MathF.Sin(i * 0.6f) * 15, MathF.Cos(i * 0.4f) * 3, i * 25) };
            var rp = p.AddComponent<RouteTerrainPoint>();
            rp.width = 24;
            rp.sectorAngle = 90;
            rp.bumpFactor = 0.02f;
        }
        return t;
    }

    [Benchmark]
    public int BuildRoad()
    {
        // The same seed every time gives each rebuild identical noise, so invocations do equal
        // work.
        terrain.perlinNoise = new PerlinNoise(0.5f, 8, 16, 512, new Random(1).NextSingle);
        return terrain.UpdateMesh().Triangles.Length;
    }

    /// <summary>
    /// The literal 256 must equal probes.Length, since it divides the time of the whole loop into a
    /// cost per probe.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 256)]
    public float RoadPoseRefresh()
    {
        float sum = 0;
        foreach (var p in probes)
        {
            float s = terrain.GetParameterizedPosition(p);
            sum += terrain.CalcInterpolatedPose(p, s).W + terrain.GetRoadWidth(s) + terrain.GetProgress(s);
        }
        return sum;
    }

    Level LoadLevel()
    {
        var node = scenes.Instantiate(level.Root, null);
        var l = node.GetComponent<Level>()!;
        l.ManualStart(new LevelStartArgs());
        return l;
    }

    [Benchmark]
    public void ReloadBuiltCourse()
    {
        // Teardown and the flush are timed too, so reloaded levels do not pile up between
        // invocations.
        var l = LoadLevel();
        l.EndAsyncModelProcessor();
        l.Node.Destroy();
        scenes.FlushDestroyed();
    }
}
