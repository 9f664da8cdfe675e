using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Parts;

public partial class ManPart
{
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    /// <summary>The collider that follows the shown mesh, so a cut part collides as what is left of it.</summary>
    public MeshCollider? collider;
    public Material? cutFaceMaterial;

    [NonSerialized] Model? model;
    [NonSerialized] Mesh? dynamicMesh;
    [NonSerialized] Material[]? materialsCopy;

    public Model? Model => model;

    /// <summary>The materials the part shows once its mesh carries cut faces; the cut-face material is last.</summary>
    public IReadOnlyList<Material>? MaterialsCopy => materialsCopy;

    /// <summary>The polygon model: from the shown mesh, or a unit capsule along the part's up axis.</summary>
    void BuildModel()
    {
        if (useMesh)
        {
            var source = meshFilter?.Mesh;
            model = source != null ? new Model(Node.Name, source) : new Model(Node.Name);
        }
        else
        {
            model = ModelGenerator.GenerateCapsule(Node.Name, Vec.Up, 0.5f, 1f, roundingHeightRatio,
                horizontalDivision, roundingDivision, uRange, vRange);
            if (!smoothMesh) model.SharpenEdges();
        }
        if (cutFaceMaterial != null && meshRenderer != null)
            materialsCopy = CutGeometry.MaterialsWithCutFace(meshRenderer.SharedMaterials, cutFaceMaterial);
    }

    /// <summary>Shows the model on the mesh filter, then lets the collider follow it.</summary>
    void ApplyMesh()
    {
        if (meshFilter == null || model == null) return;
        dynamicMesh ??= new Mesh();
        dynamicMesh.Name = "DynamicMesh";
        FillMesh(model, dynamicMesh);
        meshFilter.Mesh = dynamicMesh;
        if (materialsCopy != null && meshRenderer != null && dynamicMesh.SubmeshCount == materialsCopy.Length)
        {
            var list = meshRenderer.SharedMaterials;
            list.Clear();
            list.AddRange(materialsCopy);
        }
        UpdateCollider();
    }

    /// <summary>The mesh collider takes the mesh the filter shows.</summary>
    public void UpdateCollider()
    {
        if (collider != null && meshFilter != null) collider.SharedMesh = meshFilter.Mesh;
    }

    /// <summary>Reused export lists; meshes are filled on the main thread only.</summary>
    sealed class MeshScratch
    {
        public readonly List<Vector3> Positions = new(128), Normals = new(128);
        public readonly List<Vector4> Tangents = new(128);
        public readonly List<Vector2> Uvs = new(128);
        public readonly List<List<int>> Triangles = [];
    }

    [ThreadStatic] static MeshScratch? meshScratch;

    /// <summary>
    /// Positions, normals, tangents, uvs and one triangle list per primitive list. Vertex colours stay empty:
    /// a part's look comes from its materials.
    /// </summary>
    static void FillMesh(Model model, Mesh dst)
    {
        var s = meshScratch ??= new MeshScratch();
        model.ToArrays(s.Positions, s.Normals, s.Tangents, s.Uvs, null, s.Triangles);
        if (s.Positions.Count > Mesh.MaxVertices)
            Log.Error($"Model {model.Name}: {s.Positions.Count} vertices exceed the mesh limit of {Mesh.MaxVertices}.");
        dst.Clear();
        dst.Positions = [.. s.Positions];
        dst.Normals = [.. s.Normals];
        dst.Tangents = [.. s.Tangents];
        dst.Uv0 = [.. s.Uvs];
        dst.SetSubmeshCount(s.Triangles.Count);
        for (int k = 0; k < s.Triangles.Count; k++) dst.SetTriangles(k, [.. s.Triangles[k]]);
        dst.RecalculateBounds();
    }

    /// <summary>Takes the namesake of the cut-face material from <paramref name="materials"/>, if any.</summary>
    public void ReplaceCutFaceMaterial(IReadOnlyList<Material> materials)
    {
        if (cutFaceMaterial == null) return;
        var match = Man.FindByName(materials, cutFaceMaterial.Name);
        if (match != null) cutFaceMaterial = match;
    }
}
