using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// Gives the renderer on its node a named material described in the asset. Slots with the same description share
/// one material, so a rival's replacement by name and the player's colouring treat the whole man alike.
/// </summary>
public sealed class MaterialSlot : Component
{
    public string materialName = "Body";
    public ColorF baseColor = ColorF.White;
    public ColorF emissionColor = ColorF.Black;
    public float metallic;

    static readonly Dictionary<(string, ColorF, ColorF, float), Material> Shared = [];

    protected override void OnAttached()
    {
        var renderer = Node.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.SharedMaterial = Get(materialName, baseColor, emissionColor, metallic);
    }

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
