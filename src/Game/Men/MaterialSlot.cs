using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// A named material described in the asset. Slots with the same description share one material, so a rival's
/// replacement by name and the player's colouring treat the whole man alike.
/// </summary>
public abstract class SharedMaterialSlot : Component
{
    public string materialName = "Body";
    public ColorF baseColor = ColorF.White;
    public ColorF emissionColor = ColorF.Black;
    public float metallic;

    static readonly Dictionary<(string, ColorF, ColorF, float), Material> Shared = [];

    /// <summary>The one material of this description.</summary>
    protected Material Described => Get(materialName, baseColor, emissionColor, metallic);

    public static Material Get(string name, ColorF baseColor, ColorF emission, float metallic)
    {
        lock (Shared)
        {
            var key = (name, baseColor, emission, metallic);
            if (!Shared.TryGetValue(key, out var m))
            {
                m = new Material(name);
                m.SetColor(MaterialProperty.BaseColor, baseColor);
                m.SetColor(MaterialProperty.EmissionColor, emission);
                m.SetFloat(MaterialProperty.Metallic, metallic);
                Shared[key] = m;
            }
            return m;
        }
    }
}

/// <summary>Gives the renderer on its node its described material.</summary>
public sealed class MaterialSlot : SharedMaterialSlot
{
    protected override void OnAttached()
    {
        var renderer = Node.GetComponent<MeshRenderer>();
        // A copy of a node (a cut piece) keeps the materials it was copied with, colouring included.
        if (renderer == null || renderer.SharedMaterials.Count > 0) return;
        renderer.SharedMaterial = Described;
    }
}
