using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly List<RaycastHit> queryHits = [];
    readonly Dictionary<Collider, int> queryIndex = [];
    readonly Stack<int> treeStack = new();

    static readonly Comparison<RaycastHit> ByDistanceThenId = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.id.CompareTo(b.Collider.id);
    };


    /// <summary>The nearest non-trigger hit along a ray, up to <paramref name="maxDistance"/> (clamped to <see cref="Layers.Unbounded"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        if (!Cast(origin, 0f, direction, maxDistance, layerMask, "Raycast", nearestOnly: true)) return false;
        hit = queryHits[0];
        return true;
    }

    /// <summary>Every collider the ray hits (one hit per collider), nearest first, ties by collider id.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers) =>
        Cast(origin, 0f, direction, maxDistance, layerMask, "RaycastAll", nearestOnly: false) ? queryHits.ToArray() : [];

    /// <summary>
    /// Every hit, as the array form gives them, into <paramref name="results"/> (cleared first); returns the count.
    /// Allocates nothing once the list has grown, for casts made every step.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers)
    {
        results.Clear();
        if (Cast(origin, 0f, direction, maxDistance, layerMask, "RaycastAll", nearestOnly: false)) results.AddRange(queryHits);
        return results.Count;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits (as <see cref="RaycastAll"/>) and returns how many were written.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers) =>
        Cast(origin, 0f, direction, maxDistance, layerMask, "RaycastNonAlloc", nearestOnly: false) ? CopyHits(results) : 0;

    /// <summary>Sweeps a sphere; colliders the sphere already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers)
    {
        hit = default;
        if (!CheckRadius(radius, "SphereCast")) return false;
        if (!Cast(origin, radius, direction, maxDistance, layerMask, "SphereCast", nearestOnly: true)) return false;
        hit = queryHits[0];
        return true;
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers) =>
        CheckRadius(radius, "SphereCastAll") && Cast(origin, radius, direction, maxDistance, layerMask, "SphereCastAll", nearestOnly: false) ? queryHits.ToArray() : [];

    /// <summary>Every sweep hit, as the array form gives them, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers)
    {
        results.Clear();
        if (CheckRadius(radius, "SphereCastAll") && Cast(origin, radius, direction, maxDistance, layerMask, "SphereCastAll", nearestOnly: false))
            results.AddRange(queryHits);
        return results.Count;
    }

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = Layers.Unbounded, int layerMask = Layers.DefaultRaycastLayers) =>
        CheckRadius(radius, "SphereCastNonAlloc") && Cast(origin, radius, direction, maxDistance, layerMask, "SphereCastNonAlloc", nearestOnly: false) ? CopyHits(results) : 0;

    static bool CheckRadius(float radius, string what)
    {
        if (radius > 0f && float.IsFinite(radius)) return true;
        Log.Error($"PhysicsWorld.{what}: radius {radius} must be a positive number; nothing is cast");
        return false;
    }

    int CopyHits(Span<RaycastHit> results)
    {
        int n = Math.Min(results.Length, queryHits.Count);
        for (int i = 0; i < n; i++) results[i] = queryHits[i];
        return n;
    }

    /// <summary>Collects hits into <see cref="queryHits"/>, sorted; returns whether there is any.</summary>
    bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, string what, bool nearestOnly)
    {
        queryHits.Clear();
        if (IsDisposed) return false;
        if (!origin.IsFinite() || !direction.IsFinite())
        {
            Log.Error($"PhysicsWorld.{what}: origin {origin} or direction {direction} is not finite; nothing is cast");
            return false;
        }
        float len = direction.Length();
        if (!(len > 1e-5f))
        {
            Log.Error($"PhysicsWorld.{what}: the direction has zero length; nothing is cast");
            return false;
        }
        if (float.IsNaN(maxDistance))
        {
            Log.Error($"PhysicsWorld.{what}: the length is NaN; nothing is cast");
            return false;
        }
        if (maxDistance < 0f) return false;
        maxDistance = MathF.Min(maxDistance, Layers.Unbounded);
        EnsureBuilt();
        var dir = direction / len;
        var jOrigin = origin.ToJ();
        var jDir = dir.ToJ();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        float limit = maxDistance;
        queryIndex.Clear();

        var tree = J.DynamicTree;
        var nodes = tree.Nodes;
        treeStack.Clear();
        if (tree.Root != DynamicTree.NullNode && nodes.Length > 0) treeStack.Push(tree.Root);
        while (treeStack.Count > 0)
        {
            int index = treeStack.Pop();
            ref readonly var node = ref nodes[index];
            var box = node.ExpandedBox;
            if (!SegmentHitsBox(origin, dir, limit, radius, box.Min.ToNum(), box.Max.ToNum(), out float exit)) continue;
            if (!node.IsLeaf)
            {
                treeStack.Push(node.Left);
                treeStack.Push(node.Right);
                continue;
            }
            if (node.Proxy is not RigidBodyShape shape) continue;
            var c = ColliderOf(shape);
            if (c == null || c.IsTrigger || !Layers.InMask(c.Node.Layer, layerMask)) continue;
            // Live flags, so a collider switched on or off since the last step is seen as it is now.
            if (!c.IsActiveAndEnabled || (c.body != null && !c.body.IsActiveAndEnabled)) continue;

            float distance;
            Vector3 normal, point;
            if (radius <= 0f && shape is TriangleShape triangle)
            {
                // Edges and vertices count as hits, so a ray through a grid vertex still finds the road.
                triangle.GetWorldVertices(out var ta, out var tb, out var tc);
                if (!RayTriangle(origin, dir, ta.ToNum(), tb.ToNum(), tc.ToNum(), out float t, out normal) || t > limit) continue;
                distance = t;
                point = origin + dir * t;
            }
            else if (radius <= 0f)
            {
                if (!shape.RayCast(jOrigin, jDir, out JVector n, out float lambda)) continue;
                if (!(lambda > 0f) || lambda > limit) continue; // a ray starting inside a convex collider does not see it
                distance = lambda;
                normal = n.ToNum();
                point = origin + dir * lambda;
            }
            else
            {
                // Sweep just past the candidate's box so lambda keeps its precision on long casts.
                var pos = jOrigin;
                float reach = exit + radius + 1f;
                var sweep = (dir * reach).ToJ();
                if (!shape.Sweep(in sphere, in identity, in pos, in sweep, out _, out JVector onShape, out _, out float lambda)) continue;
                if (!(lambda > 0f)) continue; // overlapping at the start
                distance = lambda * reach;
                if (distance > limit) continue;
                point = onShape.ToNum();
                var centre = origin + dir * distance;
                var away = centre - point;
                float al = away.Length();
                normal = al > 1e-6f ? away / al : -dir;
            }
            if (Vector3.Dot(normal, dir) > 0f) normal = -normal;

            var hit = new RaycastHit { Point = point, Normal = normal, Distance = distance, Collider = c };
            if (queryIndex.TryGetValue(c, out int existing))
            {
                var e = queryHits[existing];
                if (distance < e.Distance || (distance == e.Distance && ByDistanceThenId(hit, e) < 0)) queryHits[existing] = hit;
            }
            else
            {
                queryIndex[c] = queryHits.Count;
                queryHits.Add(hit);
            }
            if (nearestOnly) limit = MathF.Min(limit, distance);
        }
        if (queryHits.Count == 0) return false;
        // Sorting a List through an IComparer wraps it in a new delegate on each sort of two or more; the span sort takes the comparison as it is.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(queryHits).Sort(ByDistanceThenId);
        if (nearestOnly && queryHits.Count > 1) queryHits.RemoveRange(1, queryHits.Count - 1);
        return true;
    }

    /// <summary>Two-sided ray–triangle test with a small tolerance on the edges.</summary>
    static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        float nl = normal.Length();
        normal = nl > 0f ? normal / nl : -dir;
        return true;
    }

    /// <summary>Slab test of the segment origin + t·dir, t in [0, length], against the box grown by <paramref name="grow"/>.</summary>
    static bool SegmentHitsBox(Vector3 origin, Vector3 dir, float length, float grow, Vector3 min, Vector3 max, out float exit)
    {
        exit = 0f;
        min -= new Vector3(grow);
        max += new Vector3(grow);
        float t0 = 0f, t1 = length;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float ta = (lo - o) * inv, tb = (hi - o) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        exit = t1;
        return true;
    }
}
