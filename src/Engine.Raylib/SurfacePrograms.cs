using System.Numerics;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// The surface program in its variants: with or without the shadow lookup, with or without a base map. Software GL
/// pays for every lookup a program holds, even one a branch skips, so each draw uses the plainest variant that
/// serves it. A camera's frame uniforms reach a variant the first time that camera uses it.
/// </summary>
sealed class SurfacePrograms : IDisposable
{
    /// <summary>What every variant needs per camera.</summary>
    public readonly record struct FrameValues(Vector3 LightDirection, Vector3 Light, Vector3 Ambient, Vector3 Eye, bool Fog, float FogDensity, Vector3 FogColor);

    /// <summary>What the shadowed variants need per camera.</summary>
    public readonly record struct ShadowValues(int Slot, Matrix4x4 LightViewProjection, float Texel, float Bias, float NormalOffset, int Taps, Vector4 CasterRect);

    readonly SurfaceShader[] variants = new SurfaceShader[4];
    readonly int[] frameOf = new int[4];
    int frame;
    FrameValues values;
    ShadowValues shadowValues;
    SurfaceShader? bound;

    public SurfacePrograms()
    {
        for (int i = 0; i < variants.Length; i++) variants[i] = new SurfaceShader(shadows: (i & 1) != 0, textured: (i & 2) != 0);
    }

    /// <summary>The unshadowed variants compiled: without them nothing is drawn.</summary>
    public bool Valid => variants[0].Valid && variants[2].Valid;

    /// <summary>The shadowed variants compiled: without them shadows stay off.</summary>
    public bool ShadowsValid => variants[1].Valid && variants[3].Valid;

    /// <summary>Starts a camera: later <see cref="Use"/> calls hand each variant these values once.</summary>
    public void BeginCamera(in FrameValues frameValues, in ShadowValues shadows)
    {
        frame++;
        values = frameValues;
        shadowValues = shadows;
    }

    /// <summary>Binds the variant for a draw (if not bound already) and returns it.</summary>
    public SurfaceShader Use(bool shadowed, bool textured)
    {
        int i = (shadowed ? 1 : 0) | (textured ? 2 : 0);
        var p = variants[i];
        if (p != bound)
        {
            p.Begin();
            bound = p;
        }
        if (frameOf[i] != frame)
        {
            frameOf[i] = frame;
            var v = values;
            p.SetFrame(v.LightDirection, v.Light, v.Ambient, v.Eye, v.Fog, v.FogDensity, v.FogColor);
            if (shadowed)
            {
                var s = shadowValues;
                p.SetShadows(s.Slot, s.LightViewProjection, s.Texel, s.Bias, s.NormalOffset, s.Taps, s.CasterRect);
            }
        }
        return p;
    }

    /// <summary>Binds the last used variant again, after another program drew in between.</summary>
    public void Rebind() => bound?.Begin();

    public void EndCamera()
    {
        bound?.End();
        bound = null;
    }

    public void Dispose()
    {
        foreach (var v in variants) v.Dispose();
    }
}
