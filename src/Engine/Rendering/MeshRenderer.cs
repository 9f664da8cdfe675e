using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same node draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the node's <see cref="MeshFilter"/> mesh, submesh i with material i.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Shared materials, one per submesh. Submeshes past the end of the list are not drawn.</summary>
    public List<Material> SharedMaterials { get; set; } = [];

    public Material? SharedMaterial
    {
        get => SharedMaterials.Count > 0 ? SharedMaterials[0] : null;
        set
        {
            SharedMaterials.Clear();
            if (value != null) SharedMaterials.Add(value);
        }
    }

    public Mesh? Mesh => Node.GetComponent<MeshFilter>()?.Mesh;

    /// <summary>Drawn into the shadow map. Large receivers (the road) switch it off: they would only shadow themselves.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The material submesh <paramref name="submesh"/> draws with, or null when it has none.</summary>
    public Material? MaterialFor(int submesh) =>
        submesh >= 0 && submesh < SharedMaterials.Count ? SharedMaterials[submesh] : null;

    /// <summary>World-space box around the mesh's bounds (zero-sized at the node when there is no mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            var m = Node.LocalToWorld;
            if (mesh == null) return new Bounds(Vector3.Transform(Vector3.Zero, m), Vector3.Zero);
            return TransformBounds(mesh.Bounds, m);
        }
    }

    /// <summary>The box around the eight transformed corners of <paramref name="b"/>.</summary>
    public static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var center = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        // Extent of a transformed box: |M| applied to the extents (rows of the row-vector matrix).
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(center, ext);
    }
}
