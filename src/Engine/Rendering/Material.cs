using System.Numerics;

namespace Ragsprint.Engine.Rendering;

/// <summary>Which program the back end draws a material with.</summary>
public enum ShaderKind
{
    /// <summary>Directional light, ambient, fog, emission, a simple metallic specular, vertex colours.</summary>
    Lit,
    /// <summary>Base colour × texture × vertex colour, plus emission; fog still applies.</summary>
    Unlit,
    /// <summary>Sums "_BaseMap" at the offsets of "_Samples" (xy offset, z weight), then adds "_ColorOffset".</summary>
    Blur,
}

/// <summary>Property names the back end understands.</summary>
public static class MaterialProperty
{
    public const string BaseColor = "_BaseColor";
    public const string EmissionColor = "_EmissionColor";
    public const string Metallic = "_Metallic";
    public const string BaseMap = "_BaseMap";
    public const string Samples = "_Samples";
    public const string ColorOffset = "_ColorOffset";
}

/// <summary>
/// Named colour, float, texture and vector-array properties. Shared by reference between renderers:
/// copy it (the copy constructor) before animating one renderer's look.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, ColorF> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4[]> vectorArrays = new(StringComparer.Ordinal);

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Alpha-blended and drawn after the opaque renderers, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draw both faces (no culling).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Bumped by every property change.</summary>
    public int Version { get; private set; }

    public Material(string name = "", ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        colors[MaterialProperty.BaseColor] = ColorF.White;
    }

    /// <summary>A private copy: same shader and properties; vector arrays are copied too.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Transparent = source.Transparent;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.vectorArrays) vectorArrays[kv.Key] = (Vector4[])kv.Value.Clone();
    }

    public ColorF Color { get => GetColor(MaterialProperty.BaseColor); set => SetColor(MaterialProperty.BaseColor, value); }
    public Texture? MainTexture { get => GetTexture(MaterialProperty.BaseMap); set => SetTexture(MaterialProperty.BaseMap, value); }

    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name) || vectorArrays.ContainsKey(name);

    /// <summary>Unset colours read as black, as a shader's zero-initialised uniform would.</summary>
    public ColorF GetColor(string name) => colors.TryGetValue(name, out var c) ? c : ColorF.Black;
    public bool TryGetColor(string name, out ColorF color) => colors.TryGetValue(name, out color);
    public void SetColor(string name, ColorF value) { colors[name] = value; Version++; }

    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }

    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? value) { textures[name] = value; Version++; }

    /// <summary>The stored array (empty when unset). Set again after editing it in place.</summary>
    public Vector4[] GetVectorArray(string name) => vectorArrays.TryGetValue(name, out var a) ? a : [];
    public void SetVectorArray(string name, Vector4[] values) { vectorArrays[name] = values; Version++; }
    public void SetVectorArray(string name, IReadOnlyList<Vector4> values) => SetVectorArray(name, values.ToArray());

    public override string ToString() => Name;
}
