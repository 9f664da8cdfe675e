/*
 * Turns the loaded scenes into a finished window frame and can write that frame to a PNG. Render
 * draws cameras with a target texture first, then the shadow map, then the window's cameras,
 * either into the scaler's target or straight to the window, and last the overlays. DrawCamera
 * sets up light, fog and GL state, and Visit walks the nodes, culls them and either draws
 * submeshes at once or queues them for a later pass. The lists, counters, light cache and shadow
 * state are shared fields, so cameras must be drawn one after another.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Raylib_cs;
using Camera = Ragsprint.Engine.Rendering.Camera;
using Material = Ragsprint.Engine.Rendering.Material;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int Cameras, int RenderersDrawn, int RenderersCulled, int DrawCalls);

/// <summary>
/// Draws every loaded scene's cameras (render-texture targets first, then the window in depth order) and then the
/// 2D overlays. The engine's left-handed frame meets OpenGL here: the camera's view mirrors z and front faces are
/// culled instead of back faces, because the mirror reverses the triangles' winding.
/// </summary>
public sealed partial class RaylibRenderer : IRenderBackend, IDisposable
{
    /// <summary>
    /// The numbers rlgl's SetCullFace takes for front and back faces.
    /// </summary>
    const int CullFront = 0;
    const int CullBack = 1;

    readonly SurfacePrograms surface;
    readonly BlurShader blur;
    readonly GpuMeshCache meshes = new();
    readonly GpuTextureCache textures;
    readonly TextRenderer text;
    readonly List<Camera> screenCameras = [];
    // Reused every frame, so drawing allocates nothing once warm.
    readonly List<Camera> cameras = [];
    readonly Plane[] planes = new Plane[6];
    /// <summary>
    /// Distance is squared, which sorts the same and saves a root. The model matrix is kept from
    /// the visit so the later pass needn't work it out again.
    /// </summary>
    readonly List<(float Distance, MeshRenderer Renderer, GpuMesh Gpu, int Submesh, Matrix4x4 Model, bool Shadowed)> transparent = [];
    // Opaque submeshes a caster can reach, drawn after the rest so the program changes once.
    readonly List<(MeshRenderer Renderer, GpuMesh Gpu, int Submesh, Matrix4x4 Model)> shadowedOpaque = [];
    /// <summary>
    /// A null value is a real answer, meaning the scene was searched and has no light, so it isn't
    /// searched again this frame.
    /// </summary>
    readonly Dictionary<Scene, DirectionalLight?> lights = [];
    SceneManager? lastScenes;
    int drawn, culled, calls;

    /// <summary>2D drawing after the cameras, in order (the UI tree, debug text, the demo label).</summary>
    public List<Action<UiPainter, SceneManager>> Overlays { get; } = [];

    public UiPainter Painter { get; }
    public RenderStats LastStats { get; private set; }
    public bool UsesSystemFont => text.UsesSystemFont;

    /// <summary>
    /// Needs an open window, since shaders can only be loaded with a GL context; RaylibPlatform
    /// creates its window first. The painter is built last because it borrows the text renderer and
    /// texture cache.
    /// </summary>
    internal RaylibRenderer(string? assetRoot, string? fontFile)
    {
        surface = new SurfacePrograms();
        blur = new BlurShader();
        textures = new GpuTextureCache(assetRoot);
        text = new TextRenderer(fontFile);
        Painter = new UiPainter(text, textures);
    }

    public void Render(SceneManager scenes)
    {
        // Kept so that SaveScreenshot can draw the same scenes again.
        lastScenes = scenes;
        lights.Clear();
        // Counted per camera: a renderer with two submeshes seen by two cameras adds 2 to drawn
        // and 4 to calls. The shadow pass is not counted.
        drawn = culled = calls = 0;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Camera.AllActive(scenes, cameras);
        screenCameras.Clear();
        foreach (var cam in cameras)
        {
            // Inside a loop cameras follow its screen size; scenes drawn without one get the window's here.
            if (scenes.Context == null)
            {
                cam.ScreenWidth = w;
                cam.ScreenHeight = h;
            }
            if (cam.TargetTexture is { } target)
            {
                var rt = textures.Target(target);
                Raylib.BeginTextureMode(rt);
                DrawCamera(cam, scenes);
                Raylib.EndTextureMode();
                if (target.UseMipMaps)
                {
                    // GenTextureMipmaps takes a ref, so it gets a local copy of the struct, which
                    // still names the same GPU texture. It runs after EndTextureMode, when the
                    // picture is complete.
                    var t = rt.Texture;
                    Raylib.GenTextureMipmaps(ref t);
                }
                target.MarkRendered();
            }
            else screenCameras.Add(cam);
        }
        // Must come before the next two calls, which read the shadow settings, multisampling and
        // render scale from it.
        frameQuality = QualityOf(scenes);
        // The map has to be complete before any window camera samples it, and it renders into its
        // own target, so it comes before BeginDrawing.
        DrawShadowMap(scenes);
        DrawScaledScene(scenes, w, h);
        Raylib.BeginDrawing();
        DrawScreen(scenes, w, h);
        Raylib.EndDrawing();
        meshes.EndFrame();
        LastStats = new RenderStats(cameras.Count, drawn, culled, calls);
    }

    void DrawScreen(SceneManager scenes, int w, int h)
    {
        // When the scaler is active the cameras have already drawn into its target, which only
        // needs to be shown here. Overlays are drawn at window size either way, so a lower render
        // scale doesn't blur them.
        if (scaler.Active)
        {
            Raylib.ClearBackground(Color.Black);
            scaler.Present(w, h);
        }
        else DrawScreenCameras(scenes);
        Painter.ScreenWidth = w;
        Painter.ScreenHeight = h;
        foreach (var overlay in Overlays) overlay(Painter, scenes);
    }

    void DrawCamera(Camera cam, SceneManager scenes)
    {
        // Flushes 2D shapes still waiting in rlgl's batch, so they are drawn under the old state
        // and before this camera clears.
        Rlgl.DrawRenderBatchActive();
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor: Raylib.ClearBackground(UiPainter.ToColor(cam.BackgroundColor)); break;
            case CameraClear.DepthOnly: GlNative.ClearDepth(); break;
        }
        // The clear above still happens when the surface shaders are unusable; only the meshes are
        // left out.
        if (!surface.Valid) return;

        var settings = RenderSettings.Of(cam.Scene);
        var light = FindLight(cam.Scene, scenes);
        // Without a light the direction points straight down, but the colour is zero, so only
        // ambient and emission remain.
        var lightDir = light?.Direction ?? Vector3.UnitY * -1f;
        var lightRgb = light == null ? Vector3.Zero : Rgb(light.Color) * light.Intensity;
        var viewProjection = cam.GlViewMatrix * cam.GlProjectionMatrix;
        cam.FrustumPlanes(planes);
        var eye = cam.Node.Position;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        bool fog = settings.Fog && settings.FogDensity > 0f;
        // BindShadows also sets shadowBound, which ReachedByCasters reads during the visits below,
        // so this call must come before them. For a camera without the shadow map no renderer then
        // counts as shadowed.
        surface.BeginCamera(new SurfacePrograms.FrameValues(lightDir, lightRgb, Rgb(settings.AmbientLight), eye, fog, settings.FogDensity, Rgb(settings.FogColor)),
            BindShadows(cam) ? ShadowUniforms() : default);

        transparent.Clear();
        shadowedOpaque.Clear();
        // Nodes of every loaded scene are visited, and cam.Sees decides which ones show; fog and
        // ambient light come from the camera's own scene.
        var all = scenes.Scenes;
        for (int s = 0; s < all.Count; s++)
        {
            var scene = all[s];
            if (!scene.IsLoaded) continue;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], cam, planes, viewProjection, eye);
        }
        foreach (var d in shadowedOpaque) DrawSubmesh(d.Renderer, d.Gpu, d.Submesh, d.Model, viewProjection, true);
        if (transparent.Count > 0)
        {
            // Farthest first, so nearer surfaces blend over those behind: centres 3 and 5 units
            // away hold 9 and 25, and 25 is drawn first.
            transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            // Transparent surfaces are still tested against the opaque depth but don't write their
            // own, so one can't hide another.
            Rlgl.DisableDepthMask();
            foreach (var t in transparent) DrawSubmesh(t.Renderer, t.Gpu, t.Submesh, t.Model, viewProjection, t.Shadowed);
            Rlgl.EnableDepthMask();
        }

        // Puts back the state that raylib's 2D drawing expects: the shadow slot empty, back faces
        // culled and no depth test.
        UnbindShadows();
        surface.EndCamera();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    void Visit(Node node, Camera cam, Plane[] planes, Matrix4x4 viewProjection, Vector3 eye)
    {
        // An inactive node hides its whole subtree, so its children aren't visited.
        if (!node.ActiveSelf) return;
        if (cam.Sees(node) && node.GetComponent<MeshRenderer>() is { Enabled: true } r && r.Mesh is { } mesh)
        {
            var gpu = meshes.Get(mesh);
            if (gpu.Drawable)
            {
                var model = node.LocalToWorld;
                var box = MeshRenderer.TransformBounds(gpu.LocalBounds, model);
                if (!Camera.Intersects(planes, box)) culled++;
                else
                {
                    drawn++;
                    bool receives = ReachedByCasters(box);
                    for (int s = 0; s < gpu.SubmeshCount.Length; s++)
                    {
                        if (gpu.SubmeshCount[s] == 0) continue;
                        // No materials at all draws in magenta, so the omission shows; a short list leaves the rest undrawn.
                        if (s >= r.SharedMaterials.Count && r.SharedMaterials.Count > 0) break;
                        if (r.MaterialFor(s) is { Transparent: true })
                            transparent.Add((Vector3.DistanceSquared(box.Center, eye), r, gpu, s, model, receives));
                        else if (receives) shadowedOpaque.Add((r, gpu, s, model));
                        else DrawSubmesh(r, gpu, s, model, viewProjection, false);
                    }
                }
            }
        }
        // Children are visited even if this node was culled or unseen, because its box covers only
        // its own mesh.
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], cam, planes, viewProjection, eye);
    }

    unsafe void DrawSubmesh(MeshRenderer r, GpuMesh gpu, int submesh, Matrix4x4 model, Matrix4x4 viewProjection, bool receives)
    {
        var mat = r.MaterialFor(submesh);
        var texture = mat?.MainTexture;
        // Picks among the program variants, with or without shadows and texture. Unlit materials
        // take no shadows even when a caster reaches them.
        var program = surface.Use(receives && mat?.Shader != ShaderKind.Unlit, texture != null);
        bool blurred = mat is { Shader: ShaderKind.Blur };
        if (blurred)
        {
            if (!blur.Valid) return;
            blur.Begin(mat!, model, viewProjection);
        }
        var baseColor = mat?.Color ?? new ColorF(1f, 0f, 1f);
        var emission = mat != null && mat.TryGetColor(MaterialProperty.EmissionColor, out var e) ? Rgb(e) : Vector3.Zero;
        if (!blurred)
        {
            program.SetObject(model, viewProjection);
            program.SetMaterial(new Vector4(baseColor.R, baseColor.G, baseColor.B, baseColor.A), emission,
                mat?.GetFloat(MaterialProperty.Metallic) ?? 0f, mat?.Shader == ShaderKind.Unlit, mat?.Transparent ?? false);
        }
        if (texture != null || blurred)
        {
            // Raylib's default texture stands in when the cache has none to give, so a blurred
            // material without a texture still has something bound to slot 0.
            uint texId = textures.Get(texture) is { } tex ? tex.Id : Rlgl.GetTextureIdDefault();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texId);
        }
        bool twoSided = mat?.DoubleSided ?? false;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(gpu.Vao);
        RlNative.rlDrawVertexArrayElements(gpu.SubmeshStart[submesh], gpu.SubmeshCount[submesh], null);
        Rlgl.DisableVertexArray();
        if (twoSided) Rlgl.EnableBackfaceCulling();
        // The blur shader replaced the surface program, and the next submesh counts on that one
        // being current.
        if (blurred) surface.Rebind();
        calls++;
    }

    /// <summary>
    /// The camera's own scene comes first; otherwise the first other loaded scene with a light
    /// supplies it, in scene order. Null means no light anywhere.
    /// </summary>
    DirectionalLight? FindLight(Scene own, SceneManager scenes)
    {
        var found = FirstLight(own);
        if (found != null) return found;
        var all = scenes.Scenes;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is var s && s != own && s.IsLoaded && FirstLight(s) is { } l) return l;
        return null;
    }

    /// <summary>The scene's first active light, looked up once per frame.</summary>
    DirectionalLight? FirstLight(Scene scene)
    {
        if (lights.TryGetValue(scene, out var cached)) return cached;
        DirectionalLight? found = null;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count && found == null; i++) found = FirstLight(roots[i]);
        lights[scene] = found;
        return found;
    }

    // Depth first, as the scene lists its nodes; below an inactive node nothing is active.
    static DirectionalLight? FirstLight(Node node)
    {
        if (!node.ActiveSelf) return null;
        if (node.GetComponent<DirectionalLight>() is { Enabled: true } l) return l;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstLight(children[i]) is { } found) return found;
        return null;
    }

    static Vector3 Rgb(ColorF c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Redraws the last rendered scenes to the window and reads the pixels back. Returns false,
    /// with the reason logged, if nothing has been rendered, the name doesn't end in .png, the
    /// folder can't be made or the export fails.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (lastScenes == null)
        {
            Log.Error($"Screenshot not written, nothing has been drawn yet: {path}");
            return false;
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Log.Error($"Screenshot must be a .png file: {path}");
            return false;
        }
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot folder cannot be made: {ex.Message}");
            return false;
        }
        // The presented buffer is gone after the swap: draw the same frame again and read it back before presenting.
        Raylib.BeginDrawing();
        DrawScreen(lastScenes, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // 2D shapes and text sit in rlgl's batch until flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        bool ok = Raylib.ExportImage(image, full);
        // The pixels are native memory that the garbage collector doesn't manage, so they are
        // released whether or not the export worked.
        Raylib.UnloadImage(image);
        if (!ok) Log.Error($"Screenshot could not be written: {full}");
        return ok;
    }

    /// <summary>
    /// Must run while the window is open, as these are GL objects; RaylibPlatform calls it before
    /// CloseWindow.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        text.Dispose();
        surface.Dispose();
        blur.Dispose();
        DisposeShadows();
    }
}
