/*
 * Recolours a man and swaps his materials by walking the node tree below him and rewriting each
 * renderer's material list. SetColor tints private copies and remembers what each one replaced,
 * which is what ResetColor reads to undo it. ReplaceMaterials substitutes materials by name and
 * keeps no record; the shared start code runs it before SetColor, so the tint lands on the
 * substitutes.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

public abstract partial class Man
{
    /// <summary>Coloured material copy → the material it replaced.</summary>
    Dictionary<Material, Material>? colorChangedToOrig;

    /// <summary>Colours every material of the man (blades and tyres excepted). Null leaves it as it is.</summary>
    public void SetColor(Vector3? rgb)
    {
        if (rgb == null) return;
        // Keys are compared by reference, so a copy is recognised as this man's own only if it is
        // the very same object.
        colorChangedToOrig ??= new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        CalcEmissionAndMetalness(rgb.Value, out var albedo, out var emission, out var metalness);
        SetColorRecursive(Node, albedo, emission, metalness);
    }

    void SetColorRecursive(Node node, ColorF albedo, ColorF emission, float metalness)
    {
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var list = renderer.SharedMaterials;
            List<Material>? changed = null;
            for (int i = 0; i < list.Count; i++)
            {
                var m = list[i];
                if (m is null || m.Name.Contains("Blade", StringComparison.Ordinal) || m.Name.Contains("Tyre", StringComparison.Ordinal)) continue;
                // A material that is not yet a key is still shared, so it is copied before tinting
                // and other users keep their look. A later SetColor finds the copy here and
                // retints it in place, so the recorded material stays the untinted one. Two slots
                // with the same material get a copy each.
                if (!colorChangedToOrig!.ContainsKey(m))
                {
                    var copy = new Material(m);
                    colorChangedToOrig[copy] = m;
                    // The list is duplicated at the first change only and assigned back whole;
                    // unchanged renderers are not written.
                    changed ??= [.. list];
                    changed[i] = copy;
                    m = copy;
                }
                m.SetColor(MaterialProperty.BaseColor, albedo);
                m.SetFloat(MaterialProperty.Metallic, metalness);
                m.SetColor(MaterialProperty.EmissionColor, emission);
            }
            if (changed != null) renderer.SharedMaterials = changed;
        }
        foreach (var child in node.Children) SetColorRecursive(child, albedo, emission, metalness);
    }

    /// <summary>Puts back every material that colouring replaced.</summary>
    public void ResetColor()
    {
        // Without a dictionary nothing was ever coloured, and the recursion relies on it being
        // there.
        if (colorChangedToOrig != null) ResetColorRecursive(Node);
    }

    void ResetColorRecursive(Node node)
    {
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var list = renderer.SharedMaterials;
            List<Material>? changed = null;
            for (int i = 0; i < list.Count; i++)
            {
                // Only this man's copies are keys, so blades, tyres and materials swapped in since
                // are left alone.
                if (list[i] is { } m && colorChangedToOrig!.TryGetValue(m, out var orig))
                {
                    changed ??= [.. list];
                    changed[i] = orig;
                }
            }
            if (changed != null) renderer.SharedMaterials = changed;
        }
        foreach (var child in node.Children) ResetColorRecursive(child);
    }

    /// <summary>Swaps every material that has a namesake in <paramref name="materials"/>. Null changes nothing.</summary>
    public void ReplaceMaterials(IReadOnlyList<Material>? materials)
    {
        if (materials != null) ReplaceMaterialsRecursive(Node, materials);
    }

    static void ReplaceMaterialsRecursive(Node node, IReadOnlyList<Material> materials)
    {
        var renderer = node.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var list = renderer.SharedMaterials;
            List<Material>? changed = null;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not { } m) continue;
                var match = FindByName(materials, m.Name);
                if (match == null || ReferenceEquals(match, m)) continue;
                changed ??= [.. list];
                changed[i] = match;
            }
            if (changed != null) renderer.SharedMaterials = changed;
        }
        // A part also holds a material for its cut faces, which the renderer's list does not
        // cover.
        node.GetComponent<ManPart>()?.ReplaceCutFaceMaterial(materials);
        foreach (var child in node.Children) ReplaceMaterialsRecursive(child, materials);
    }

    /// <summary>
    /// Names must match exactly, null entries are skipped, and the first of several namesakes wins.
    /// </summary>
    internal static Material? FindByName(IReadOnlyList<Material> materials, string name)
    {
        foreach (var m in materials)
            if (m != null && m.Name == name) return m;
        return null;
    }

    /// <summary>Material values of a man's colour: a lighter albedo, a dim emission, metalness from saturation and lightness.</summary>
    public static void CalcEmissionAndMetalness(Vector3 rgb, out ColorF albedo, out ColorF emission, out float metalness)
    {
        // Red (1, 0, 0) has saturation 1 and lightness 0.5: the emission keeps the hue at
        // lightness about 0.094, metalness is 1 - 1.5 · 0.5 = 0.25, and k = 0.125 gives the albedo
        // (1, 0.125, 0.125), its first channel clamped. Black has metalness 1 and so gets a
        // mid-grey albedo of 0.5.
        Orvane.ColorUtility.RgbToHsl(rgb, out float h, out float s, out float l);
        var e = Orvane.ColorUtility.HslToRgb(h, s, l / 5.3125f);
        emission = new ColorF(e.X, e.Y, e.Z, 1);
        metalness = 1 - (s + l) * 0.5f;
        float k = metalness * 0.5f;
        albedo = new ColorF(Math.Clamp(rgb.X + k, 0, 1), Math.Clamp(rgb.Y + k, 0, 1), Math.Clamp(rgb.Z + k, 0, 1), 1);
    }
}
