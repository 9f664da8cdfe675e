using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Engine.Physics;

/// <summary>
/// A convex collider built from a mesh's points. The mesh may be replaced (or refilled in place) at run time:
/// the body stays where it is and its joint anchors stay put, while its centre of mass follows the new shape.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? sharedMesh;
    int builtVersion = -1;
    Mesh? builtMesh;

    /// <summary>Assigning marks the collider for rebuilding even when it is the same mesh (refilled in place).</summary>
    public Mesh? SharedMesh { get => sharedMesh; set { sharedMesh = value; MarkDirty(); } }

    /// <summary>Always treated as convex: the hull of the mesh's points.</summary>
    public bool Convex { get; set; } = true;

    internal override bool SourceChanged => sharedMesh != null && (sharedMesh != builtMesh || sharedMesh.Version != builtVersion);

    internal override bool CreateShapes(Vector3 scale, List<RigidBodyShape> output)
    {
        builtMesh = sharedMesh;
        builtVersion = sharedMesh?.Version ?? -1;
        if (sharedMesh == null) return true;
        var positions = sharedMesh.Positions ?? [];
        string what = $"MeshCollider on '{Node.Name}' (mesh '{sharedMesh.Name}')";
        var points = ConvexPoints.Prepare(positions, scale, what);
        if (points == null) return false;
        try
        {
            output.Add(new PointCloudShape(MemoryMarshal.Cast<Vector3, JVector>(points.AsSpan())));
        }
        catch (InvalidOperationException)
        {
            // Jitter2 refuses hulls below its absolute volume floor, such as a thin sliver left by a cut.
            Log.Error($"{what}: the hull is too small to have a volume ({ConvexPoints.Extent(points)} m across); a convex collider needs volume");
            return false;
        }
        return true;
    }
}

/// <summary>Validation and reduction of point sets for convex shapes.</summary>
public static class ConvexPoints
{
    /// <summary>Hull points above this count are resampled, which keeps support mapping cheap.</summary>
    public const int MaxPoints = 64;

    /// <summary>
    /// Scales and checks <paramref name="positions"/>; returns null (after logging an error naming <paramref name="what"/>)
    /// when there are fewer than 4 points, a non-finite point, or no volume.
    /// </summary>
    public static Vector3[]? Prepare(ReadOnlySpan<Vector3> positions, Vector3 scale, string what)
    {
        if (positions.Length < 4)
        {
            Log.Error($"{what}: {positions.Length} points; a convex collider needs at least 4");
            return null;
        }
        var points = new Vector3[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            points[i] = positions[i] * scale;
            if (!points[i].IsFinite())
            {
                Log.Error($"{what}: point {i} is not finite");
                return null;
            }
        }
        if (!HasVolume(points))
        {
            Log.Error($"{what}: the points are degenerate (flat, on a line or coincident); a convex collider needs volume");
            return null;
        }
        if (points.Length > MaxPoints)
        {
            var sampled = ShapeHelper.SampleHull(MemoryMarshal.Cast<Vector3, JVector>(points.AsSpan()), 2);
            if (sampled.Count >= 4)
            {
                var reduced = new Vector3[sampled.Count];
                for (int i = 0; i < reduced.Length; i++) reduced[i] = sampled[i].ToNum();
                if (HasVolume(reduced)) return reduced;
            }
        }
        return points;
    }

    /// <summary>The largest side of the points' bounding box.</summary>
    public static float Extent(ReadOnlySpan<Vector3> p)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var x in p)
        {
            min = Vector3.Min(min, x);
            max = Vector3.Max(max, x);
        }
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    /// <summary>True when the points span a tetrahedron of noticeable volume relative to their size.</summary>
    public static bool HasVolume(ReadOnlySpan<Vector3> p)
    {
        // Farthest pair from the first point, then farthest from the line, then from the plane.
        var p0 = p[0];
        int b = Farthest(p, x => Vector3.DistanceSquared(x, p0));
        var pFar = p[b];
        int a = Farthest(p, x => Vector3.DistanceSquared(x, pFar));
        var pa = p[a];
        var pb = p[b];
        float size = Vector3.Distance(pa, pb);
        if (!(size > 1e-6f)) return false;
        var ab = (pb - pa) / size;
        int c = Farthest(p, x => { var d = x - pa; return (d - Vector3.Dot(d, ab) * ab).LengthSquared(); });
        var n = Vector3.Cross(ab, p[c] - pa);
        float nl = n.Length();
        if (!(nl > 1e-6f * size)) return false;
        n /= nl;
        int d = Farthest(p, x => MathF.Abs(Vector3.Dot(x - pa, n)));
        return MathF.Abs(Vector3.Dot(p[d] - pa, n)) > 1e-5f * size;
    }

    static int Farthest(ReadOnlySpan<Vector3> p, Func<Vector3, float> measure)
    {
        int best = 0;
        float bestValue = -1f;
        for (int i = 0; i < p.Length; i++)
        {
            float v = measure(p[i]);
            if (v > bestValue) { bestValue = v; best = i; }
        }
        return best;
    }
}
