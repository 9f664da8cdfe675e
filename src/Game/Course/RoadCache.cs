using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Course;

/// <summary>
/// Built roads of one scene, kept across level loads. Turning a long road into collision shapes takes most of a
/// second, and the level is loaded again on every retry, so each course is built once: its meshes are reused and its
/// collider lives on a node of its own outside the level, switched on for whichever level runs that course.
/// </summary>
public sealed class RoadCache
{
    /// <summary>Courses kept per scene; the least recently used one without a level goes first.</summary>
    public const int Capacity = 4;

    public sealed class Entry
    {
        internal Entry(string key, Mesh mesh, Mesh[] chunks, Node? node, TriangleMeshCollider? collider, TriangleMeshData? data)
        {
            Key = key; Mesh = mesh; Chunks = chunks; Node = node; Collider = collider; Data = data;
        }

        public string Key { get; }
        public Mesh Mesh { get; }
        public Mesh[] Chunks { get; }
        public Node? Node { get; }
        public TriangleMeshCollider? Collider { get; }
        internal TriangleMeshData? Data { get; }
        public RouteTerrain? Holder { get; internal set; }
        internal long LastUse;
    }

    static readonly ConditionalWeakTable<Scene, RoadCache> PerScene = new();
    readonly Scene scene;
    readonly List<Entry> entries = [];
    long clock;

    RoadCache(Scene scene) => this.scene = scene;

    public static RoadCache For(Scene scene) => PerScene.GetValue(scene, s => new RoadCache(s));

    public IReadOnlyList<Entry> Entries => entries;

    /// <summary>The last <see cref="Acquire"/> switched a collider back on that casts cannot see until the world steps.</summary>
    public bool JustSwitchedOn { get; private set; }

    public Entry? Find(string key)
    {
        foreach (var e in entries)
        {
            if (e.Key != key) continue;
            if (e.Node != null && !e.Node.Exists()) { entries.Remove(e); return null; }
            e.LastUse = ++clock;
            return e;
        }
        return null;
    }

    /// <param name="prebuilt">the collider's shapes when they were made in the background; null builds them here</param>
    public Entry Add(string key, RouteTerrain.BuiltRoad built, TriangleMeshData? prebuilt = null)
    {
        Node? node = null;
        TriangleMeshCollider? collider = null;
        TriangleMeshData? data = null;
        if (built.Triangles.Length >= 3)
        {
            data = prebuilt ?? TriangleMeshData.Build(built.Vertices, built.Triangles, RouteTerrain.MeshName);
            if (data != null)
            {
                node = scene.CreateNode("RoadCollider" + entries.Count);
                node.SetActive(false);
                node.AddComponent<Ground>();
                collider = node.AddComponent<TriangleMeshCollider>();
                collider.Data = data;
            }
        }
        var entry = new Entry(key, built.Mesh, built.Chunks, node, collider, data) { LastUse = ++clock };
        entries.Add(entry);
        Evict();
        return entry;
    }

    void Evict()
    {
        while (entries.Count > Capacity)
        {
            Entry? oldest = null;
            foreach (var e in entries)
                if (!IsHeld(e) && (oldest == null || e.LastUse < oldest.LastUse)) oldest = e;
            if (oldest == null) return;
            entries.Remove(oldest);
            if (oldest.Data != null) oldest.Data.KeepInWorld = false;
            if (oldest.Node.Exists()) oldest.Node!.Destroy();
        }
    }

    static bool IsHeld(Entry e) => e.Holder.Exists() && e.Holder!.Node.ActiveInHierarchy;

    /// <summary>Switches the entry's collider on for <paramref name="terrain"/> and off for roads no running level holds.</summary>
    public TriangleMeshCollider? Acquire(Entry entry, RouteTerrain terrain)
    {
        entry.Holder = terrain;
        entry.LastUse = ++clock;
        foreach (var e in entries)
            if (e != entry && !IsHeld(e) && e.Node.Exists()) e.Node!.SetActive(false);
        if (entry.Node.Exists())
        {
            // Queries see a collider switched on only after the next physics step.
            JustSwitchedOn = !entry.Node!.ActiveSelf && entry.Collider != null && entry.Node.Scene.HasPhysics && entry.Node.Scene.Physics.StepCount > 0;
            entry.Node.SetActive(true);
            return entry.Collider;
        }
        if (entry.Node != null) Log.Error("RouteTerrain: the road collider was destroyed; the road has no collision");
        return null;
    }

    public void Release(Entry? entry, RouteTerrain terrain)
    {
        if (entry == null || entry.Holder != terrain) return;
        entry.Holder = null;
        if (entry.Node.Exists()) entry.Node!.SetActive(false);
    }

    /// <summary>Everything the built road depends on, so a different course or setting never reuses it.</summary>
    public static string MakeKey(RouteTerrain t, IReadOnlyList<RouteTerrain.PointSample> points)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append(ci, $"{t.persistence:R}|{t.octaves}|{t.tableResolution}|{t.tableWorldSize:R}|{t.xMeshGridCount}|{t.yScale:R}|{t.uvScale:R}|{t.chunkRows}");
        if (t.reliefSeed != 0) sb.Append(ci, $"|relief={t.reliefSeed}");
        foreach (var p in points)
        {
            sb.Append(ci, $";{p.Position.X:R},{p.Position.Y:R},{p.Position.Z:R},{p.Parameters.X:R},{p.Parameters.Y:R},{p.Parameters.Z:R},{p.Parameters2.X:R},{p.Parameters2.Y:R},{p.Gap:R}");
            if (p.NodeUp is { } q) sb.Append(ci, $",{q.X:R},{q.Y:R},{q.Z:R},{q.W:R}");
        }
        return sb.ToString();
    }

    /// <summary>FNV-1a over the key's characters: the same on every machine and in every process, unlike string.GetHashCode.</summary>
    public static int StableSeed(string key)
    {
        uint h = 2166136261;
        foreach (char c in key)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return (int)(h & int.MaxValue);
    }
}
