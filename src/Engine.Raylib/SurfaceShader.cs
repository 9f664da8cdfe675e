/*
 * Compiles one variant of the surface program, looks up its uniform locations once and uploads
 * values through small typed helpers. Uniforms go to the program bound at that moment, so Begin
 * must come before SetFrame, SetShadows, SetObject and SetMaterial. SurfacePrograms holds four of
 * these, binds the one a draw needs and sends frame and shadow values once per camera; SetObject
 * and SetMaterial carry the values of a single mesh and its material.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>The lit/unlit surface program and its uniform locations, with or without the shadow lookup and the base map.</summary>
sealed unsafe class SurfaceShader : IDisposable
{
    public readonly Shader Shader;
    public readonly bool Valid;
    public readonly bool Shadows;
    readonly int mvp, model, normal, tex, baseColor, emission, metallic, unlit, transparent;
    readonly int lightDir, lightColor, ambient, viewPos, fogOn, fogDensity, fogColor;
    readonly int shadowMap, lightVP, shadowTexel, shadowBias, shadowNormalOffset, shadowTaps, shadowRect;

    public SurfaceShader(bool shadows, bool textured)
    {
        Shadows = shadows;
        Shader = Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.SurfaceVertex, shadows, textured), Shaders.Variant(Shaders.SurfaceFragment, shadows, textured));
        // raylib hands back its default shader when compilation fails, so testing for id 0 alone
        // would take a failure for success.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error(shadows ? "Shadowed surface shader failed to compile; shadows are off" : "Surface shader failed to compile; meshes will not be drawn");
        mvp = Loc("mvp"); model = Loc("matModel"); normal = Loc("matNormal"); tex = Loc("texture0");
        baseColor = Loc("baseColor"); emission = Loc("emission"); metallic = Loc("metallic"); unlit = Loc("unlit");
        transparent = Loc("transparent");
        lightDir = Loc("lightDir"); lightColor = Loc("lightColor"); ambient = Loc("ambient"); viewPos = Loc("viewPos");
        fogOn = Loc("fogOn"); fogDensity = Loc("fogDensity"); fogColor = Loc("fogColor");
        shadowMap = Loc("shadowMap"); lightVP = Loc("lightVP"); shadowTexel = Loc("shadowTexel");
        shadowBias = Loc("shadowBias"); shadowNormalOffset = Loc("shadowNormalOffset"); shadowTaps = Loc("shadowTaps");
        shadowRect = Loc("shadowRect");
    }

    /// <summary>
    /// Gives -1 for a uniform this variant does not have, such as texture0 when TEXTURED is 0; the
    /// typed setters skip negative locations, so callers need not check the variant.
    /// </summary>
    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Begin() => Rlgl.EnableShader(Shader.Id);
    public void End() => Rlgl.DisableShader();

    public void SetFrame(Vector3 lightDirection, Vector3 light, Vector3 ambientLight, Vector3 eye, bool fog, float density, Vector3 fogRgb)
    {
        Vec3(lightDir, lightDirection); Vec3(lightColor, light); Vec3(ambient, ambientLight); Vec3(viewPos, eye);
        Int(fogOn, fog ? 1 : 0); Float(fogDensity, density); Vec3(fogColor, fogRgb);
        // A sampler uniform holds a texture unit, not a texture id: the base map has to be bound
        // to unit 0.
        Int(tex, 0);
    }

    /// <summary>Shadows from the map bound at <paramref name="slot"/>; <paramref name="lightViewProjection"/> is a row-vector matrix.</summary>
    public void SetShadows(int slot, Matrix4x4 lightViewProjection, float texel, float bias, float normalOffset, int taps, Vector4 casterRect)
    {
        // The slot is also a texture unit; it must differ from the base map's unit 0, because the
        // two samplers have different types.
        Int(shadowMap, slot);
        Rlgl.SetUniformMatrix(lightVP, GlMatrix.ToRaylib(lightViewProjection));
        Float(shadowTexel, texel); Float(shadowBias, bias); Float(shadowNormalOffset, normalOffset); Int(shadowTaps, taps);
        Vec4(shadowRect, casterRect);
    }

    public void SetObject(Matrix4x4 modelRow, Matrix4x4 viewProjectionRow)
    {
        // Row-vector order: the model matrix on the left is applied first, then view and
        // projection. Swapping the factors would misplace every mesh.
        Rlgl.SetUniformMatrix(mvp, GlMatrix.ToRaylib(modelRow * viewProjectionRow));
        Rlgl.SetUniformMatrix(model, GlMatrix.ToRaylib(modelRow));
        Rlgl.SetUniformMatrix(normal, GlMatrix.ToRaylib(GlMatrix.Normal(modelRow)));
    }

    public void SetMaterial(Vector4 color, Vector3 emissionRgb, float metal, bool isUnlit, bool isTransparent)
    {
        Vec4(baseColor, color); Vec3(emission, emissionRgb); Float(metallic, metal);
        // The shader has int flags, not bools. With transparent at 0 it writes alpha 1, whatever
        // alpha the colour carries.
        Int(unlit, isUnlit ? 1 : 0); Int(transparent, isTransparent ? 1 : 0);
    }

    /// <summary>
    /// The by-value parameter lives on the stack, so its address can be taken without pinning and
    /// stays good for the call.
    /// </summary>
    static void Vec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    static void Vec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    static void Float(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    static void Int(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }

    public void Dispose()
    {
        // An invalid program may be raylib's shared default shader, which is not this object's to
        // unload.
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
