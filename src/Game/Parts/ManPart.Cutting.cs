using System.Numerics;
using Ragsprint.Engine.Rendering;

namespace Ragsprint;

public partial class ManPart
{
    public MeshFilter? meshFilter;
    public MeshRenderer? meshRenderer;
    public Material? cutFaceMaterial;

    /// <summary>
    /// Cuts the part along a world plane. Returns whether a cut was started.
    /// Cutting is not wired in yet: every request is declined, so damage never removes a part.
    /// </summary>
    public virtual bool Cut(Plane worldPlane, bool noSeparatingForce) => false;

    /// <summary>Finishes a cut queued on a worker; nothing is ever queued while cutting is off.</summary>
    void CompletePendingCut() { }

    /// <summary>Builds the part's polygon model; the shown mesh comes with the renderer hookup.</summary>
    void BuildModel() { }

    void ApplyMesh() { }

    /// <summary>Takes the namesake of the cut-face material from <paramref name="materials"/>, if any.</summary>
    public void ReplaceCutFaceMaterial(IReadOnlyList<Material> materials)
    {
        if (cutFaceMaterial == null) return;
        var match = Man.FindByName(materials, cutFaceMaterial.Name);
        if (match != null) cutFaceMaterial = match;
    }
}
