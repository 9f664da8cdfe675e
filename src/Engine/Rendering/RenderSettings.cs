using System.Runtime.CompilerServices;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Rendering;

/// <summary>Fog and ambient light of one scene. Cameras draw with the settings of their own scene.</summary>
public sealed class RenderSettings
{
    static readonly ConditionalWeakTable<Scene, RenderSettings> PerScene = new();

    public bool Fog { get; set; }

    /// <summary>Exponential fog: the fraction of surface colour kept at distance d is e^(−density·d).</summary>
    public float FogDensity { get; set; } = 0.01f;
    public ColorF FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public ColorF AmbientLight { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>The settings of <paramref name="scene"/>, created with defaults on first use.</summary>
    public static RenderSettings Of(Scene scene) => PerScene.GetValue(scene, _ => new RenderSettings());

    /// <summary>How much of a surface's own colour survives the fog at <paramref name="distance"/> (1 = no fog).</summary>
    public float FogFactor(float distance) =>
        Fog && FogDensity > 0f ? Math.Clamp(MathF.Exp(-FogDensity * MathF.Max(distance, 0f)), 0f, 1f) : 1f;
}

public static class RenderSettingsExtensions
{
    public static RenderSettings RenderSettings(this Scene scene) => Rendering.RenderSettings.Of(scene);
}
