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
        if (Busy || !Prepare(prefab, scene, out var source, out string key)) return false;
        var clock = Stopwatch.StartNew();
        var work = Task.Run(() =>
        {
            var road = source.UpdateMesh();
            var data = road.Triangles.Length >= 3 ? TriangleMeshData.Build(road.Vertices, road.Triangles, RouteTerrain.MeshName) : null;
            return (road, data);
        });
        job = new Job(key, prefab!.Path, work, clock);
        return true;
    }

    /// <summary>
    /// Builds the road of <paramref name="prefab"/> into the cache now, unless it is there. Called before the level is
    /// instantiated, so the road's collider and shapes are older than everything of the level whichever way the road
    /// came (built here, kept from an earlier run or built in the background): contacts then reach their handlers and
    /// the solver in one order, and a replay in a fresh process meets the order its run was recorded with.
    /// </summary>
    public static void BuildNow(Template? prefab, Scene scene)
    {
        if (!Prepare(prefab, scene, out var source, out string key)) return;
        RoadCache.For(scene).Add(key, source.UpdateMesh());
    }

    /// <summary>
    /// Finishes a background build of <paramref name="coursePath"/> now, as its level is about to load: waits for the
    /// worker and moves the rest of its triangles into the world at once. A build of another course goes on.
    /// </summary>
    public void Settle(string coursePath)
    {
        if (job?.Course != coursePath && parking?.Job.Course != coursePath) return;
        try { job?.Work.Wait(); }
        catch (AggregateException) { } // reported by the update below
        Update(int.MaxValue);
    }

    // The curves, the cache key and the noise table of a template's road, on the main thread; false when it needs no build.
    static bool Prepare(Template? prefab, Scene scene, out RouteTerrain source, out string key)
    {
        source = null!;
        key = "";
        if (prefab?.Root.GetComponentInChildren<RouteTerrain>(includeInactive: true) is not { } terrain) return false;
        List<RouteTerrain.PointSample> points;
        try { points = terrain.MakeSplines(false); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warning("RoadPrebuild: " + prefab.Path + " cannot be prepared (" + ex.Message + "); it is built when it loads");
            return false;
        }
        key = RoadCache.MakeKey(terrain, points);
        if (RoadCache.For(scene).Find(key) != null) return false;
        terrain.perlinNoise = terrain.MakeNoise(key);
        source = terrain;
        return true;
    }

    /// <summary>Once per frame on the main thread: takes a finished build and moves a batch of its triangles into the world.</summary>
    public void Update() => Update(ShapesPerFrame);

    void Update(int maxShapes)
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
        if (!scene.HasPhysics || scene.Physics.ParkInSteps(p.Data, maxShapes)) Finish(p.Job, p.Road, p.Data);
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
