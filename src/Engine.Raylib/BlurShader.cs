/*
 * Compiles the blur program once and sets it up for a draw. The constructor looks up the uniform
 * locations, Begin enables the program and uploads the matrix, taps and colour offset from the
 * material, and Dispose unloads it. Begin neither checks Valid nor binds the source texture, and
 * it leaves the program enabled.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Raylib_cs;
using Material = Ragsprint.Engine.Rendering.Material;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>The blur program for materials of <see cref="ShaderKind.Blur"/>: "_BaseMap" summed at the "_Samples" taps.</summary>
sealed unsafe class BlurShader : IDisposable
{
    public const int MaxSamples = 256;

    public readonly Shader Shader;
    public readonly bool Valid;
    /// <summary>
    /// Uniform locations; a negative one means the linked program has no such uniform.
    /// </summary>
    readonly int mvp, tex, samples, sampleCount, colorOffset;
    /// <summary>
    /// Reused by each Begin, so a draw allocates no tap buffer here.
    /// </summary>
    readonly Vector4[] scratch = new Vector4[MaxSamples];

    public BlurShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.SurfaceVertex, Shaders.BlurFragment);
        // raylib can hand back its default program when compilation fails, so a non-zero id alone
        // does not prove success.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error("Blur shader failed to compile; blurred surfaces will not be drawn");
        mvp = Raylib.GetShaderLocation(Shader, "mvp");
        tex = Raylib.GetShaderLocation(Shader, "texture0");
        samples = Raylib.GetShaderLocation(Shader, "samples");
        sampleCount = Raylib.GetShaderLocation(Shader, "sampleCount");
        colorOffset = Raylib.GetShaderLocation(Shader, "colorOffset");
    }

    /// <summary>Binds the program with the material's taps (at most <see cref="MaxSamples"/>; extra ones are dropped).</summary>
    public void Begin(Material material, Matrix4x4 modelRow, Matrix4x4 viewProjectionRow)
    {
        Rlgl.EnableShader(Shader.Id);
        // With row vectors the model matrix comes first; the product is transposed for GLSL.
        Rlgl.SetUniformMatrix(mvp, GlMatrix.ToRaylib(modelRow * viewProjectionRow));
        // The sampler reads texture unit 0.
        int zero = 0;
        if (tex >= 0) Rlgl.SetUniform(tex, &zero, (int)ShaderUniformDataType.Int, 1);
        var taps = material.GetVectorArray(MaterialProperty.Samples);
        int n = Math.Min(taps.Length, MaxSamples);
        taps.AsSpan(0, n).CopyTo(scratch);
        fixed (Vector4* p = scratch)
            if (samples >= 0 && n > 0) Rlgl.SetUniform(samples, p, (int)ShaderUniformDataType.Vec4, n);
        // Sent even for zero taps, so the count from an earlier draw does not linger.
        if (sampleCount >= 0) Rlgl.SetUniform(sampleCount, &n, (int)ShaderUniformDataType.Int, 1);
        var c = material.GetColor(MaterialProperty.ColorOffset);
        var offset = new Vector4(c.R, c.G, c.B, c.A);
        if (colorOffset >= 0) Rlgl.SetUniform(colorOffset, &offset, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
