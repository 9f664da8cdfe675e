namespace Ragsprint.Engine.Rendering;

/// <summary>
/// How expensively the 3D scene is drawn: the game's quality manager writes it, the renderer reads it every frame.
/// The UI is always drawn at the window's own size.
/// </summary>
public sealed class RenderQuality
{
    public const int MaxShadowMapSize = 4096;

    float renderScale = 1f;
    int msaa = 4;
    int shadowMapSize = 1024;
    float shadowDistance = 64f;

    /// <summary>Fraction of the window's size the 3D scene is drawn at, in (0, 1].</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = value > 0f && value <= 1f ? value : 1f;
    }

    /// <summary>Samples per pixel: 1, 2 or 4; anything else is 1.</summary>
    public int Msaa
    {
        get => msaa;
        set => msaa = value is 1 or 2 or 4 ? value : 1;
    }

    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Side of the square shadow map in pixels, 64 to <see cref="MaxShadowMapSize"/>.</summary>
    public int ShadowMapSize
    {
        get => shadowMapSize;
        set => shadowMapSize = Math.Clamp(value, 64, MaxShadowMapSize);
    }

    /// <summary>How far in front of the camera shadows reach, in metres.</summary>
    public float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) && value > 1f ? value : 1f;
    }

    /// <summary>Taps per side of the shadow filter: 2 blends four comparisons by position, 3 averages nine (softer, dearer).</summary>
    public int ShadowFilterSize { get; set; } = 2;
}
