using System.Collections;
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Overlay;

/// <summary>
/// Root of the "OverlayScene" asset: its own camera, light and background quad (the blurred still of the game), and
/// the contents being shown. The game controller routes frames and fixed steps here while contents are attached.
/// </summary>
public sealed class OverlayScene : MultiPhysicsScene, IOverlayScene
{
    public const int Layer = 8;

    public float backgroundDistance = 100f;
    public Camera? camera;
    public MeshRenderer? background;

    OverlayContents? contents;
    Vector3 cameraDefaultPosition;
    Quaternion cameraDefaultRotation = Quaternion.Identity;
    Material? backgroundMaterial;

    public bool HasContents => contents != null;
    public OverlayContents? Contents => contents;
    public Camera? Camera => camera;

    public override void ManualStart()
    {
        if (camera == null) return;
        camera.Enabled = false;
        camera.CullingMask = 1 << Layer;
        cameraDefaultPosition = camera.Node.LocalPosition;
        cameraDefaultRotation = camera.Node.LocalRotation;
        if (background != null)
        {
            var filter = background.Node.GetComponent<MeshFilter>() ?? background.Node.AddComponent<MeshFilter>();
            filter.Mesh ??= Ragsprint.Overlay.QuadMesh.Create("quad");
            backgroundMaterial = new Material("OverlayBackground", ShaderKind.Unlit) { DoubleSided = true };
            background.SharedMaterial = backgroundMaterial;
        }
    }

    /// <summary>Puts the camera back, fits the background to the view, and runs the contents' routine to its end.</summary>
    public IEnumerator CoShow(OverlayContents contents, Texture? backgroundTexture, SaveData saveData, LevelTable levelTable,
        SystemService systemService, int currentLevelIndex, bool budgeVisible)
    {
        this.contents = contents;
        if (camera != null)
        {
            camera.Enabled = true;
            camera.Node.LocalPosition = cameraDefaultPosition;
            camera.Node.LocalRotation = cameraDefaultRotation;
            if (background != null)
            {
                background.Node.LocalScale = CalcBackgroundScale(camera.FieldOfView, camera.Aspect, backgroundDistance);
                background.Node.LocalPosition = new Vector3(0, 0, backgroundDistance);
                background.Node.LocalRotation = Quaternion.Identity;
                background.Node.SetActive(backgroundTexture != null);
                if (backgroundMaterial != null) backgroundMaterial.MainTexture = backgroundTexture;
            }
            yield return contents.CoShow(saveData, levelTable, systemService, currentLevelIndex, camera, this, budgeVisible);
            camera.Enabled = false;
        }
    }

    /// <summary>The quad's scale that exactly fills a view of vertical field <paramref name="fovDegrees"/> at <paramref name="distance"/>.</summary>
    public static Vector3 CalcBackgroundScale(float fovDegrees, float aspect, float distance)
    {
        float h = 2f * MathF.Tan(fovDegrees * Quat.Deg2Rad * 0.5f) * distance;
        return new Vector3(h * aspect, h, 1f);
    }

    public void ManualUpdate(float deltaTime, bool rewardedReady, FullScreenInputHandler inputHandler, SystemService systemService,
        SaveData saveData, LevelTable levelTable)
    {
        // The window may change shape while an overlay shows (F11): the background keeps filling the view.
        if (camera != null && background is { Node.ActiveSelf: true })
            background.Node.LocalScale = CalcBackgroundScale(camera.FieldOfView, camera.Aspect, backgroundDistance);
        if (contents != null && camera != null)
            contents.ManualUpdate(deltaTime, rewardedReady, inputHandler, systemService, saveData, levelTable, camera, this);
    }

    protected override void OnFixedUpdate(float deltaTime)
    {
        if (contents != null && camera != null) contents.ManualFixedUpdate(deltaTime, camera);
    }

    public void DestroyContents()
    {
        if (contents == null) return;
        contents.ManualStop();
        contents.Node.SetActive(false);
        contents.Node.Destroy();
        contents = null;
    }

    /// <summary>A unit quad in the xy plane facing the camera (−z), uv 0..1 from the bottom left.</summary>
}
