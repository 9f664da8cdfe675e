namespace Ragsprint.Parts;

/// <summary>Gives the body part on its node the described material for the faces a cut opens.</summary>
public sealed class CutFaceSlot : SharedMaterialSlot
{
    public CutFaceSlot() => materialName = "CutFace";

    protected override void OnAttached()
    {
        var part = Node.GetComponent<ManPart>();
        if (part != null && part.cutFaceMaterial == null) part.cutFaceMaterial = Described;
    }
}
