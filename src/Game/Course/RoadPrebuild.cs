using System.Diagnostics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Course;

/// <summary>
/// Builds the next course's road while the current level plays, so the level change finds it in the
/// <see cref="RoadCache"/>: the curves and the noise table (seeded by the course, as a level builds it) are made on
/// the main thread, the surface mesh and the collider's triangles on a worker, and the
/// triangles then join the physics world a batch per frame as an inert body the road's collider adopts.
/// </summary>
public sealed class RoadPrebuild
{
    /// <summary>Triangles joining the world per frame: a few milliseconds' work.</summary>
    public const int ShapesPerFrame = 1000;

    sealed record Job(string Key, string Course, Task<(RouteTerrain.BuiltRoad Road, TriangleMeshData? Data)> Work, Stopwatch Clock);

    readonly Scene scene;
    Job? job;
    (Job Job, RouteTerrain.BuiltRoad Road, TriangleMeshData Data)? parking;

    public RoadPrebuild(Scene scene) => this.scene = scene;

    /// <summary>True while a course is being built or is joining the world.</summary>
    public bool Busy => job != null || parking != null;

    /// <summary>Roads finished in the background so far.</summary>
    public int Completed { get; private set; }

    /// <summary>Blocks until the worker's part is done (tests and benchmarks that measure steady frames afterwards).</summary>
    public bool WaitForWorker(TimeSpan timeout) => job == null || job.Work.Wait(timeout);

    /// <summary>Starts building the road of <paramref name="prefab"/> unless it is cached or another is under way.</summary>
    public bool Start(Template? prefab)
    {
        if (Busy || prefab?.Root.GetComponentInChildren<RouteTerrain>(includeInactive: true) is not { } source) return false;
        List<RouteTerrain.PointSample> points;
        try { points = source.MakeSplines(false); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning("RoadPrebuild: " + prefab.Path + " cannot be prepared (" + ex.Message + "); it is built when it loads");
            return false;
        }
        string key = RoadCache.MakeKey(source, points);
        if (RoadCache.For(scene).Find(key) != null) return false;
        source.perlinNoise = source.MakeNoise(key);
        var clock = Stopwatch.StartNew();
        var work = Task.Run(() =>
        {
            var road = source.UpdateMesh();
            var data = road.Triangles.Length >= 3 ? TriangleMeshData.Build(road.Vertices, road.Triangles, RouteTerrain.MeshName) : null;
            return (road, data);
        });
        job = new Job(key, prefab.Path, work, clock);
        return true;
    }

    /// <summary>Once per frame on the main thread: takes a finished build and moves a batch of its triangles into the world.</summary>
    public void Update()
    {
        if (job is { Work.IsCompleted: true } done)
        {
            job = null;
            if (done.Work.IsCompletedSuccessfully) Take(done);
            else Log.Warning("RoadPrebuild: building " + done.Course + " failed (" + done.Work.Exception?.InnerException?.Message + "); it is built when it loads");
        }
        if (parking is not { } p) return;
        if (RoadCache.For(scene).Find(p.Job.Key) != null)
        {
            // The level loaded before the road was ready and built its own.
            if (scene.HasPhysics) scene.Physics.CancelParking(p.Data);
            parking = null;
            return;
        }
        if (!scene.HasPhysics || scene.Physics.ParkInSteps(p.Data, ShapesPerFrame)) Finish(p.Job, p.Road, p.Data);
    }

    void Take(Job done)
    {
        var (road, data) = done.Work.Result;
        if (RoadCache.For(scene).Find(done.Key) != null) return;
        if (data == null) Finish(done, road, null);
        else parking = (done, road, data);
    }

    void Finish(Job done, RouteTerrain.BuiltRoad road, TriangleMeshData? data)
    {
        parking = null;
        RoadCache.For(scene).Add(done.Key, road, data);
        Completed++;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"RoadPrebuild: {done.Course} ready in the background after {done.Clock.Elapsed.TotalMilliseconds:F0} ms"));
    }
}
