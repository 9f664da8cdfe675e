using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Raylib_cs;
using Camera = Ragsprint.Engine.Rendering.Camera;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// The shadow pass and the render scale. The first window camera that sees a directional light gets a shadow map
/// fitted to the quality's shadow distance in front of it; every caster (a mesh renderer with <c>CastShadows</c>)
/// inside the light's box is drawn into it depth-only, and the shadowed surface program filters it when lighting
/// the renderers whose bounds fall inside the map rectangle the casters cover; everything else skips the lookup.
/// </summary>
public sealed partial class RaylibRenderer
{
    const int ShadowSlot = 1;

    readonly ShadowMapTarget shadowMap = new();
    readonly SceneScaler scaler = new();
    readonly RenderQuality fallbackQuality = new();
    readonly Plane[] shadowPlanes = new Plane[6];
    Shader depthShader;
    int depthMvp = -1;
    bool depthTried;
    RenderQuality frameQuality = new();
    Camera? shadowCamera;
    ShadowFit shadowFit;
    bool shadowBound;
    readonly ShadowCasterArea casterArea = new();

    /// <summary>Casters drawn into the last shadow map.</summary>
    public int LastShadowCasters => casterArea.Casters;

    /// <summary>The size the 3D scene was last drawn at (the window's unless the render scale is below 1).</summary>
    public (int Width, int Height) LastSceneSize { get; private set; }

    RenderQuality QualityOf(SceneManager scenes) => scenes.Context?.RenderQuality ?? fallbackQuality;

    bool DepthShaderReady()
    {
        if (!depthTried)
        {
            depthTried = true;
            depthShader = Raylib.LoadShaderFromMemory(ShadowShaders.DepthVertex, ShadowShaders.DepthFragment);
            if (depthShader.Id == 0 || depthShader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Warning("Shadow depth shader failed to compile; shadows are off");
                depthShader = default;
            }
            else depthMvp = Raylib.GetShaderLocation(depthShader, "mvp");
        }
        return depthShader.Id != 0;
    }

    /// <summary>Draws this frame's shadow map for the first window camera lit by a directional light.</summary>
    void DrawShadowMap(SceneManager scenes)
    {
        shadowCamera = null;
        casterArea.Clear();
        var q = frameQuality;
        if (!q.ShadowsEnabled || screenCameras.Count == 0 || !surface.Valid || !surface.ShadowsValid) return;
        Camera? cam = null;
        DirectionalLight? light = null;
        foreach (var c in screenCameras)
            if (!c.Orthographic && FindLight(c.Scene, scenes) is { } l) { cam = c; light = l; break; }
        if (cam == null || light == null || !DepthShaderReady() || !shadowMap.Ensure(q.ShadowMapSize)) return;

        float distance = cam.ShadowDistance > 0f ? MathF.Min(cam.ShadowDistance, q.ShadowDistance) : q.ShadowDistance;
        shadowFit = ShadowFit.For(cam, light.Direction, distance, shadowMap.Size);
        shadowFit.Planes(shadowPlanes);
        shadowMap.Begin();
        Raylib.ClearBackground(Color.White);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces: thin pieces and open meshes cast too, and the map holds the nearest surface either way.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depthShader.Id);
        var roots = cam.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) VisitCaster(roots[i], cam);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        shadowMap.End();
        shadowCamera = cam;
    }

    unsafe void VisitCaster(Node node, Camera cam)
    {
        if (!node.ActiveSelf) return;
        if (cam.Sees(node) && node.GetComponent<MeshRenderer>() is { Enabled: true, CastShadows: true } r && r.Mesh is { } mesh)
        {
            var gpu = meshes.Get(mesh);
            if (gpu.Drawable)
            {
                var model = node.LocalToWorld;
                var box = MeshRenderer.TransformBounds(gpu.LocalBounds, model);
                if (Camera.Intersects(shadowPlanes, box))
                {
                    bool any = false;
                    for (int s = 0; s < gpu.SubmeshCount.Length; s++)
                    {
                        if (gpu.SubmeshCount[s] == 0) continue;
                        if (s >= r.SharedMaterials.Count && r.SharedMaterials.Count > 0) break;
                        if (r.MaterialFor(s) is { Transparent: true } or { Shader: ShaderKind.Blur }) continue;
                        if (!any) Rlgl.SetUniformMatrix(depthMvp, GlMatrix.ToRaylib(model * shadowFit.LightViewProjection));
                        any = true;
                        Rlgl.EnableVertexArray(gpu.Vao);
                        RlNative.rlDrawVertexArrayElements(gpu.SubmeshStart[s], gpu.SubmeshCount[s], null);
                        Rlgl.DisableVertexArray();
                    }
                    if (any) casterArea.Add(shadowFit, box);
                }
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) VisitCaster(children[i], cam);
    }

    /// <summary>Whether a receiver with these world bounds can lie in a caster's shadow this frame.</summary>
    bool ReachedByCasters(Bounds box) => shadowBound && casterArea.Reaches(shadowFit, box, shadowMap.Size);

    /// <summary>Binds the shadow map for <paramref name="cam"/>; false when this camera draws without shadows.</summary>
    bool BindShadows(Camera cam)
    {
        shadowBound = cam == shadowCamera && shadowMap.Ready;
        if (!shadowBound) return false;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(shadowMap.DepthTexture);
        Rlgl.ActiveTextureSlot(0);
        return true;
    }

    /// <summary>This frame's shadow uniforms for the shadowed programs.</summary>
    SurfacePrograms.ShadowValues ShadowUniforms()
    {
        float texelWorld = shadowFit.TexelWorld(shadowMap.Size);
        // Depth in the map runs 0..1 over the box's depth: the bias is a few centimetres plus a texel, in those units.
        float bias = (0.03f + texelWorld) / shadowFit.DepthRange;
        return new SurfacePrograms.ShadowValues(ShadowSlot, shadowFit.LightViewProjection, 1f / shadowMap.Size, bias, texelWorld * 1.5f,
            frameQuality.ShadowFilterSize >= 3 ? 3 : 2, casterArea.Padded(shadowMap.Size));
    }

    void UnbindShadows()
    {
        if (!shadowBound) return;
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        shadowBound = false;
    }

    /// <summary>The window's cameras, at the quality's multisampling.</summary>
    void DrawScreenCameras(SceneManager scenes)
    {
        GlMultisample.Set(frameQuality.Msaa > 1 && GlMultisample.Allowed);
        if (screenCameras.Count == 0 || screenCameras[0].ClearFlags != CameraClear.SolidColor) Raylib.ClearBackground(Color.Black);
        foreach (var cam in screenCameras) DrawCamera(cam, scenes);
        GlMultisample.Set(GlMultisample.Allowed);
    }

    /// <summary>With a render scale below 1 the window's cameras draw into the internal target now, before the window's frame.</summary>
    void DrawScaledScene(SceneManager scenes, int w, int h)
    {
        if (scaler.Begin(w, h, frameQuality.RenderScale))
        {
            DrawScreenCameras(scenes);
            scaler.End();
            LastSceneSize = (scaler.Width, scaler.Height);
        }
        else LastSceneSize = (w, h);
    }

    void DisposeShadows()
    {
        shadowMap.Dispose();
        scaler.Dispose();
        if (depthShader.Id != 0) Raylib.UnloadShader(depthShader);
    }
}
