using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Random;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Course;

/// <summary>
/// The course surface: a centre line through the control points below this node, an arc cross-section
/// roughened by fractal noise, drawn in chunks and collided as one static triangle mesh.
/// </summary>
public sealed partial class RouteTerrain : Component, ITerrain
{
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public TriangleMeshCollider? collider;
    public float persistence = 0.5f;
    public int octaves = 48;
    public int tableResolution = 16;
    public float tableWorldSize = 512;
    public int xMeshGridCount = 128;
    public float yScale = 10;
    public float uvScale = 1;
    /// <summary>Seeds the road's relief, chosen by whoever tunes the course; 0 takes a seed from the course's shape.</summary>
    public int reliefSeed;
    /// <summary>Mesh rows per drawn chunk, so the view can cull what it does not see.</summary>
    public int chunkRows = 24;

    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public PerlinNoise? perlinNoise;
    [NonSerialized] public NaturalCubicSpline? routeSpline;
    [NonSerialized] public PlateauCubicSpline? parameterSpline;
    [NonSerialized] public PlateauCubicSpline? parameterSpline2;
    [NonSerialized] public LinearSpline3d? upVectorSpline;
    [NonSerialized] public ConstSpline1d? gapSpline;

    /// <summary>Draws in [0, 1] for the noise table; a generator seeded by the course's own shape unless set.</summary>
    [NonSerialized] public Func<float>? uniformSource;

    [NonSerialized] Material? material;
    [NonSerialized] readonly List<MeshRenderer> chunkRenderers = [];
    [NonSerialized] RoadCache.Entry? road;

    public const string MeshName = "RouteTerrain";

    public IReadOnlyList<MeshRenderer> ChunkRenderers => chunkRenderers;
    public float EndTime => routeSpline?.EndTime ?? 0f;

    /// <summary>The road's collider was switched back on at this start and casts miss it until the world steps once.</summary>
    public bool ColliderPendingStep { get; private set; }

    public void ManualStart(bool zFlipped)
    {
        var points = MakeSplines(zFlipped);
        var key = RoadCache.MakeKey(this, points);
        var cache = RoadCache.For(Scene);
        road = cache.Find(key);
        if (road == null)
        {
            perlinNoise = MakeNoise(key);
            var built = UpdateMesh();
            road = cache.Add(key, built);
        }
        else
        {
            Log.Info("RouteTerrain: vertices=" + road.Mesh.VertexCount + " Len=" + EndTime + " (reused)");
        }
        mesh = road.Mesh;
        collider = cache.Acquire(road, this);
        ColliderPendingStep = cache.JustSwitchedOn;
        if (meshFilter != null) meshFilter.Mesh = mesh;
        // The whole mesh is kept for reading; the chunks draw it.
        if (meshRenderer != null)
        {
            material ??= meshRenderer.SharedMaterial;
            meshRenderer.Enabled = false;
        }
        MakeChunkRenderers();
    }

    protected override void OnDestroyed() => RoadCache.For(Scene).Release(road, this);

    /// <summary>The noise table of the road under <paramref name="key"/>, wherever it is built.</summary>
    internal PerlinNoise MakeNoise(string key) =>
        new(persistence, octaves, tableResolution, tableWorldSize, uniformSource ?? CourseUniform(reliefSeed != 0 ? reliefSeed : RoadCache.StableSeed(key)));

    /// <summary>
    /// The relief belongs to the course, not to the session: seeded by the course itself, so a road rebuilt
    /// after a retry or an eviction is the same road, and a replay meets the road it was recorded on.
    /// </summary>
    static Func<float> CourseUniform(int seed)
    {
        var rng = new Rng(seed);
        return () => rng.Value;
    }

    public void SetMaterial(Material material)
    {
        this.material = material;
        if (meshRenderer != null) meshRenderer.SharedMaterial = material;
        foreach (var r in chunkRenderers) r.SharedMaterial = material;
    }

    void MakeChunkRenderers()
    {
        foreach (var r in chunkRenderers)
            if (r.Exists()) r.Node.Destroy();
        chunkRenderers.Clear();
        if (road == null) return;
        for (int i = 0; i < road.Chunks.Length; i++)
        {
            var node = new Node("RoadChunk" + i, Node);
            node.Position = Vector3.Zero;
            node.Rotation = Quaternion.Identity;
            node.AddComponent<MeshFilter>().Mesh = road.Chunks[i];
            var r = node.AddComponent<MeshRenderer>();
            r.CastShadows = false;
            if (material != null) r.SharedMaterial = material;
            chunkRenderers.Add(r);
        }
    }

    public float GetParameterizedPosition(Vector3 worldPoint)
    {
        if (routeSpline == null || routeSpline.IntervalCount == 0) return 0f;
        routeSpline.FindNearestCubic(out float t, out _, worldPoint, 8, 8, 0.0001f);
        return t;
    }

    public Vector3 GetRoadCenter(float parameter) => routeSpline?.Evaluate(parameter) ?? Vector3.Zero;

    public Vector3 GetStartDirection() => routeSpline?.EvaluateDerivative(0f) ?? Vector3.Zero;

    public float GetRoadWidth(float parameterizedPosition)
    {
        var p = parameterSpline?.Evaluate(parameterizedPosition) ?? Vector3.Zero;
        return CalcRoadWidth(p.X, p.Y);
    }

    /// <summary>The chord of an arc of length <paramref name="width"/> opening <paramref name="sectorAngle"/> degrees; a flat arc is its own chord.</summary>
    public static float CalcRoadWidth(float sectorAngle, float width)
    {
        float alpha = sectorAngle * 0.017453292f;
        if (!(alpha > 1e-6f)) return width;
        return width / alpha * MathF.Sin(alpha / 2f) * 2f;
    }

    public Quaternion CalcInterpolatedPose(Vector3 worldPoint, float parameterizedPosition)
    {
        if (routeSpline == null || upVectorSpline == null) return Quaternion.Identity;
        var f = routeSpline.CalcDerivativeField(worldPoint, parameterizedPosition, 128);
        return Quat.LookRotation(f, upVectorSpline.Evaluate(parameterizedPosition));
    }

    /// <summary>Fraction of the route at a position; a route without length reports 0 rather than dividing by zero.</summary>
    public float GetProgress(float parameterizedPosition)
    {
        float end = EndTime;
        return end > 0f ? parameterizedPosition / end : 0f;
    }
}
