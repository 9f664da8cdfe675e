using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Parts;

public partial class ManPart
{
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Material? cutFaceMaterial;

    [NonSerialized] Model? model;
    [NonSerialized] Mesh? dynamicMesh;
    [NonSerialized] Material[]? materialsCopy;

    public Model? Model => model;

    /// <summary>
    /// Cuts the part along a world plane. Returns whether a cut was started.
    /// Cutting is not wired in yet: every request is declined, so damage never removes a part.
    /// </summary>
    public virtual bool Cut(Plane worldPlane, bool noSeparatingForce) => false;

    /// <summary>Finishes a cut queued on a worker; nothing is ever queued while cutting is off.</summary>
    void CompletePendingCut() { }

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
        {
            var shared = meshRenderer.SharedMaterials;
            materialsCopy = new Material[shared.Count + 1];
            for (int i = 0; i < shared.Count; i++) materialsCopy[i] = new Material(shared[i]);
            materialsCopy[^1] = cutFaceMaterial;
        }
    }

    /// <summary>Shows the model on the mesh filter.</summary>
    void ApplyMesh()
    {
        if (meshFilter == null || model == null) return;
        dynamicMesh ??= new Mesh();
        dynamicMesh.Name = "DynamicMesh";
        model.FillMeshPNTT(dynamicMesh);
        // Positions, normals, tangents and uvs only: the part's look comes from its material, not vertex colours.
        dynamicMesh.Colors = [];
        meshFilter.Mesh = dynamicMesh;
        if (materialsCopy != null && meshRenderer != null && dynamicMesh.SubmeshCount == materialsCopy.Length)
            meshRenderer.SharedMaterials = [.. materialsCopy];
    }

    /// <summary>Takes the namesake of the cut-face material from <paramref name="materials"/>, if any.</summary>
    public void ReplaceCutFaceMaterial(IReadOnlyList<Material> materials)
    {
        if (cutFaceMaterial == null) return;
        var match = Man.FindByName(materials, cutFaceMaterial.Name);
        if (match != null) cutFaceMaterial = match;
    }
}
