using System.Collections;
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Orvane;

/// <summary>
/// Freezes a darkened, blurred still of the game camera for the overlay's background: a grab pass into a
/// half-size texture, then one draw of it through the 256-tap disc blur into a quarter-size texture with mipmaps.
/// The targets follow the window: every render sizes them to the screen of that moment.
/// </summary>
public sealed class BluredScreenRenderer : Component
{
    public const int SampleCount = 256;
    /// <summary>The blur pass's quad lives on this layer, seen only by the blur camera.</summary>
    public const int BlurLayer = 9;
    // Far below any course, so the game camera never sees the blur quad while it is up.
    static readonly Vector3 BlurStage = new(0, -10000, 0);

    public Camera? grabPassCamera;
    public Camera? blurPassCamera;
    public MeshRenderer? blurPassImage;
    public float screenTextureScale = 0.5f;
    public float bluredTextureScale = 0.25f;
    public float blurWidthNormalizedVmin = 0.0078125f;
    public float brightness = 0.2f;
    public Color32 colorOffset = new(0, 0, 0, 255);

    RenderTexture? grabbedTexture, bluredTexture;
    Random32 random = null!;
    Material? blurMaterial;
    readonly Vector4[] samples = new Vector4[SampleCount];

    public RenderTexture? Result => bluredTexture;
    public RenderTexture? Grabbed => grabbedTexture;
    public ReadOnlySpan<Vector4> Samples => samples;

    /// <summary>Builds the two cameras and the blur quad under a new node of the given parent.</summary>
    public static BluredScreenRenderer Create(Node parent)
    {
        var root = new Node("BluredScreenRenderer", parent);
        var r = root.AddComponent<BluredScreenRenderer>();
        r.grabPassCamera = new Node("GrabPass", root).AddComponent<Camera>();
        r.grabPassCamera.Depth = -20;
        var blurNode = new Node("BlurPass", root) { LocalPosition = BlurStage, Layer = BlurLayer };
        r.blurPassCamera = blurNode.AddComponent<Camera>();
        r.blurPassCamera.Depth = -10;
        r.blurPassCamera.Orthographic = true;
        r.blurPassCamera.OrthographicSize = 0.5f;
        r.blurPassCamera.NearClipPlane = 0.1f;
        r.blurPassCamera.FarClipPlane = 10f;
        r.blurPassCamera.CullingMask = 1 << BlurLayer;
        r.blurPassCamera.BackgroundColor = ColorF.Black;
        var quad = new Node("BlurImage", blurNode) { LocalPosition = new Vector3(0, 0, 1), Layer = BlurLayer };
        quad.AddComponent<MeshFilter>().Mesh = Ragsprint.Overlay.QuadMesh.Create("BlurQuad");
        r.blurPassImage = quad.AddComponent<MeshRenderer>();
        r.ManualStart(540, 960);
        return r;
    }

    public void ManualStart(int screenWidth, int screenHeight)
    {
        random = new Random32(0);
        grabbedTexture = new RenderTexture(1, 1, 24, hdr: true, name: "Grabbed");
        bluredTexture = new RenderTexture(1, 1, 0, name: "Blurred") { UseMipMaps = true };
        FitToScreen(screenWidth, screenHeight);
        if (grabPassCamera != null) grabPassCamera.TargetTexture = grabbedTexture;
        if (blurPassCamera != null) blurPassCamera.TargetTexture = bluredTexture;
        blurMaterial = new Material("Blur", ShaderKind.Blur) { DoubleSided = true, MainTexture = grabbedTexture };
        if (blurPassImage != null) blurPassImage.SharedMaterial = blurMaterial;
        SetPassesEnabled(false);
    }

    /// <summary>Sizes both targets for a screen: ⌈scale × size⌉ each.</summary>
    public void FitToScreen(int screenWidth, int screenHeight)
    {
        var (gw, gh, bw, bh) = CalcSizes(screenWidth, screenHeight, screenTextureScale, bluredTextureScale);
        grabbedTexture?.Resize(gw, gh);
        bluredTexture?.Resize(bw, bh);
    }

    public static (int GrabWidth, int GrabHeight, int BlurWidth, int BlurHeight) CalcSizes(int screenWidth, int screenHeight, float grabScale, float blurScale) =>
        ((int)MathF.Ceiling(grabScale * screenWidth), (int)MathF.Ceiling(grabScale * screenHeight),
         (int)MathF.Ceiling(blurScale * screenWidth), (int)MathF.Ceiling(blurScale * screenHeight));

    public void SetColorOffset(Color32 color) => colorOffset = color;

    /// <summary>Grabs what <paramref name="mainCamera"/> sees and blurs it; <see cref="Result"/> holds it one frame later.</summary>
    public IEnumerator CoRender(Camera? mainCamera, int screenWidth, int screenHeight)
    {
        if (mainCamera == null || grabPassCamera == null || blurPassCamera == null || blurMaterial == null) yield break;
        FitToScreen(screenWidth, screenHeight);
        CopyView(mainCamera, grabPassCamera);
        BuildSamples(random, grabbedTexture!.Width, grabbedTexture.Height, blurWidthNormalizedVmin, brightness, samples);
        blurMaterial.SetVectorArray(MaterialProperty.Samples, samples);
        blurMaterial.SetColor(MaterialProperty.ColorOffset, colorOffset.ToColorF());
        if (blurPassImage != null) blurPassImage.Node.LocalScale = new Vector3(bluredTexture!.Width / (float)bluredTexture.Height, 1f, 1f);
        SetPassesEnabled(true);
        yield return null;
        SetPassesEnabled(false);
    }

    void SetPassesEnabled(bool enabled)
    {
        if (grabPassCamera != null) grabPassCamera.Enabled = enabled;
        if (blurPassCamera != null) blurPassCamera.Node.SetActive(enabled);
    }

    static void CopyView(Camera from, Camera to)
    {
        to.Node.Position = from.Node.Position;
        to.Node.Rotation = from.Node.Rotation;
        to.Node.LocalScale = from.Node.LocalScale;
        to.FieldOfView = from.FieldOfView;
        // The blur quad's layer is never part of the grab.
        to.CullingMask = from.CullingMask & ~(1 << BlurLayer);
        to.Orthographic = from.Orthographic;
        to.OrthographicSize = from.OrthographicSize;
        to.NearClipPlane = from.NearClipPlane;
        to.FarClipPlane = from.FarClipPlane;
        to.BackgroundColor = from.BackgroundColor;
        to.ClearFlags = CameraClear.SolidColor;
    }

    /// <summary>
    /// 256 taps in a disc of radius r of the shorter side, four rounds of 8 rings × 8 sectors, each tap drawn within
    /// its cell (radius first); the third component is the weight brightness ÷ 64, so the weights sum to 4 × brightness.
    /// </summary>
    public static void BuildSamples(Random32 random, int width, int height, float r, float brightness, Span<Vector4> into)
    {
        float a = height > 0 ? width / (float)height : 1f;
        float sx = a < 1f ? r : r / a;
        float sy = a < 1f ? r * a : r;
        int i = 0;
        for (int round = 0; round < 4; round++)
            for (int j = 0; j < 8; j++)
                for (int k = 0; k < 8; k++)
                {
                    float rho = random.Range(j / 8f, (j + 1) / 8f);
                    float theta = random.Range(k * MathF.Tau / 8f, (k + 1) * MathF.Tau / 8f);
                    if (i < into.Length) into[i++] = new Vector4(rho * MathF.Cos(theta) * sx, rho * MathF.Sin(theta) * sy, brightness / 64f, 0f);
                }
    }
}
