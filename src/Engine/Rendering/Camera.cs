using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Rendering;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>A ray from <see cref="Origin"/> along the unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the world, looking along the node's forward axis (+z, left-handed, y up).
/// Screen points are in pixels with y counted from the bottom; viewport points run 0..1.
/// Matrices are System.Numerics row-vector matrices (p' = p · M).
/// </summary>
public sealed class Camera : Component
{
    float? aspectOverride;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the vertical view height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>
    /// How far in front of this camera shadows reach, in metres, when nearer than the quality level's: a close-up
    /// view spends the whole shadow map on what it shows. 0 or less takes the quality level's.
    /// </summary>
    public float ShadowDistance { get; set; }

    /// <summary>A bit per <see cref="Node.Layer"/>; a renderer is drawn when its layer's bit is set.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public ColorF BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    int? screenWidth, screenHeight;

    /// <summary>
    /// The window's drawable size: the running loop's screen size, unless set here (tests, tools);
    /// 540×960 outside a loop.
    /// </summary>
    public int ScreenWidth
    {
        get => screenWidth ?? LoopScreen(s => s.X, 540);
        set => screenWidth = value;
    }

    public int ScreenHeight
    {
        get => screenHeight ?? LoopScreen(s => s.Y, 960);
        set => screenHeight = value;
    }

    int LoopScreen(Func<Vector2, float> pick, int fallback)
    {
        var size = Node.Scene.Manager.Context?.ScreenSize ?? Vector2.Zero;
        return size.X >= 1f && size.Y >= 1f ? (int)pick(size) : fallback;
    }

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, ScreenWidth);
    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, ScreenHeight);

    /// <summary>Width over height: the target's unless set explicitly.</summary>
    public float Aspect
    {
        get => aspectOverride ?? PixelWidth / (float)PixelHeight;
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = null;

    public bool Sees(Node node) => (CullingMask & (1 << (node.Layer & 31))) != 0;

    /// <summary>World to camera space: camera at the origin looking along +z. The node's scale is ignored.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Node.Rotation));

    /// <summary>Camera space (+z forward) to clip space with OpenGL depth (−w..w between the clip planes).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                m.M11 = 1f / (OrthographicSize * a);
                m.M22 = 1f / OrthographicSize;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
                return m;
            }
            float cot = 1f / MathF.Tan(FieldOfView * Quat.Deg2Rad * 0.5f);
            m.M11 = cot / a;
            m.M22 = cot;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
            return m;
        }
    }

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The view handed to OpenGL: z mirrored into its right-handed, −z-forward convention.
    /// Mirroring flips the winding, so the back end culls the other face.</summary>
    public Matrix4x4 GlViewMatrix => ViewMatrix * MirrorZ;

    /// <summary>A standard OpenGL projection, to pair with <see cref="GlViewMatrix"/>.</summary>
    public Matrix4x4 GlProjectionMatrix => MirrorZ * ProjectionMatrix;

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>x, y in 0..1 from the bottom left; z is the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>Pixels, y from the bottom; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector2 ScreenToViewportPoint(Vector2 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight);

    /// <summary>The ray from the near plane through a pixel (y from the bottom).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var rot = Node.Rotation;
        Vector3 originCam, dirCam;
        if (Orthographic)
        {
            originCam = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClipPlane);
            dirCam = Vector3.UnitZ;
        }
        else
        {
            float tv = MathF.Tan(FieldOfView * Quat.Deg2Rad * 0.5f);
            dirCam = new Vector3(nx * tv * Aspect, ny * tv, 1f);
            originCam = dirCam * NearClipPlane;
            dirCam = Vector3.Normalize(dirCam);
        }
        return new Ray(Node.Position + rot.Rotate(originCam), rot.Rotate(dirCam));
    }

    /// <summary>Left, right, bottom, top, near, far; normals point into the view (n·p + d ≥ 0 inside).</summary>
    public Plane[] FrustumPlanes()
    {
        var planes = new Plane[6];
        FrustumPlanes(planes);
        return planes;
    }

    /// <summary>The six planes of <see cref="FrustumPlanes()"/> written into <paramref name="planes"/> (at least six long), for a caller that draws every frame.</summary>
    public void FrustumPlanes(Span<Plane> planes) => Frustum.PlanesOf(ViewProjection, planes);

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Plane> planes, Bounds box)
    {
        foreach (var p in planes)
        {
            var n = p.Normal;
            var e = box.Extents;
            float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
            if (Vector3.Dot(n, box.Center) + p.D + reach < 0f) return false;
        }
        return true;
    }

    /// <summary>The active cameras of every loaded scene, in drawing order (depth, then scene order).</summary>
    public static List<Camera> AllActive(SceneManager scenes)
    {
        var list = new List<Camera>();
        AllActive(scenes, list);
        return list;
    }

    /// <summary>As <see cref="AllActive(SceneManager)"/>, into <paramref name="into"/> (cleared first): nothing allocated once it has grown.</summary>
    public static void AllActive(SceneManager scenes, List<Camera> into)
    {
        into.Clear();
        var all = scenes.Scenes;
        for (int s = 0; s < all.Count; s++)
        {
            var scene = all[s];
            if (!scene.IsLoaded) continue;
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) CollectActive(roots[i], into);
        }
        // Stable: equal depths keep scene order. An insertion sort, as there are only a few.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].Depth.CompareTo(c.Depth) > 0; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    // Depth first, as the scene lists its nodes; below an inactive node nothing is active.
    static void CollectActive(Node node, List<Camera> into)
    {
        if (!node.ActiveSelf) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Camera cam && cam.IsActiveAndEnabled) into.Add(cam);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i], into);
    }
}
