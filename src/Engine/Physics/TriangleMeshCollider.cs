using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Engine.Physics;

/// <summary>
/// Prebuilt static triangle shapes (the road). Building is the costly part and touches no world,
/// so it may run on a worker thread. One instance can serve one collider at a time; a world keeps the
/// shapes of a destroyed collider parked (inert) when <see cref="KeepInWorld"/> is set, so a level reload
/// that assigns the same data to a fresh collider costs almost nothing.
/// </summary>
public sealed class TriangleMeshData
{
    internal readonly TriangleMesh mesh;
    internal readonly TriangleShape[] shapes;

    /// <summary>The Jitter2 body holding the shapes, if any; for tests.</summary>
    internal object? Shapes0Body() => shapes.Length > 0 ? shapes[0].RigidBody : null;

    /// <summary>Triangles kept after dropping degenerate ones.</summary>
    public int TriangleCount => shapes.Length;

    /// <summary>When true (the default) the shapes stay in a world after their collider goes, ready for reuse; call <see cref="PhysicsWorld.ReleaseParked"/> to free them.</summary>
    public bool KeepInWorld { get; set; } = true;

    TriangleMeshData(TriangleMesh mesh)
    {
        this.mesh = mesh;
        int n = mesh.Indices.Length;
        shapes = new TriangleShape[n];
        for (int i = 0; i < n; i++) shapes[i] = new TriangleShape(mesh, i);
    }

    /// <summary>
    /// Builds shapes from vertices in the collider node's frame (world units) and a triangle index list.
    /// Degenerate triangles are dropped; bad input logs an error and returns null.
    /// </summary>
    public static TriangleMeshData? Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, string name = "triangle mesh")
    {
        if (indices.Length < 3 || indices.Length % 3 != 0)
        {
            Log.Error($"TriangleMeshData '{name}': {indices.Length} indices is not a positive multiple of 3");
            return null;
        }
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
            {
                Log.Error($"TriangleMeshData '{name}': index {i} is outside the {vertices.Length} vertices");
                return null;
            }
        foreach (var v in vertices)
            if (!v.IsFinite())
            {
                Log.Error($"TriangleMeshData '{name}': a vertex is not finite");
                return null;
            }
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(MemoryMarshal.Cast<Vector3, JVector>(vertices), indices, true);
        }
        catch (Exception e)
        {
            Log.Error($"TriangleMeshData '{name}': {e.Message}");
            return null;
        }
        if (mesh.Indices.Length == 0)
        {
            Log.Error($"TriangleMeshData '{name}': every triangle is degenerate");
            return null;
        }
        return new TriangleMeshData(mesh);
    }

    /// <summary>Builds from a mesh's positions (scaled) and all of its submeshes' triangles.</summary>
    public static TriangleMeshData? FromMesh(Mesh mesh, Vector3 scale)
    {
        var positions = mesh.Positions ?? [];
        var scaled = new Vector3[positions.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = positions[i] * scale;
        return Build(scaled, mesh.AllTriangles().ToArray(), mesh.Name);
    }
}

/// <summary>
/// A static triangle-mesh collider (the road). It never joins a body: its shapes sit in a static body at the node's pose,
/// with their broad-phase proxies deactivated. Toggle <see cref="Component.Enabled"/> to switch it off and on cheaply.
/// </summary>
public sealed class TriangleMeshCollider : Collider
{
    TriangleMeshData? data;
    Mesh? mesh;
    int builtVersion = -1;
    internal TriangleMeshData? builtData;

    /// <summary>Prebuilt shapes; takes precedence over <see cref="Mesh"/>.</summary>
    public TriangleMeshData? Data { get => data; set { data = value; MarkDirty(); } }

    /// <summary>Convenience: shapes are built from this mesh (scaled by the node) at the next step.</summary>
    public Mesh? Mesh { get => mesh; set { mesh = value; MarkDirty(); } }

    internal override bool StaticOnly => true;

    internal override bool SourceChanged => data == null && mesh != null && mesh.Version != builtVersion;

    internal override bool CreateShapes(Vector3 scale, List<RigidBodyShape> output)
    {
        var d = data;
        if (d == null && mesh != null)
        {
            builtVersion = mesh.Version;
            d = TriangleMeshData.FromMesh(mesh, scale);
            if (d == null) return false;
            d.KeepInWorld = false;
        }
        builtData = d;
        if (d == null) return true;
        output.AddRange(d.shapes);
        return true;
    }
}
