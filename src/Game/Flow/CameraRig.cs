using Orvane;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Flow;

/// <summary>The physical camera rig and its modes, following the running course's player.</summary>
public sealed class CameraRig : IGameCamera
{
    readonly Scene scene;
    readonly Action<CameraModes>? tune;
    readonly CameraModes modes = new();
    PhysicCameraController? rig;
    Camera? camera;

    /// <param name="tune">sets the modes' versions and view values once the rig is built</param>
    public CameraRig(Scene scene, Action<CameraModes>? tune = null)
    {
        this.scene = scene;
        this.tune = tune;
    }

    /// <summary>The game's rig, tuned by the level table and the A/B camera version.</summary>
    public CameraRig(Main main) : this(main.Context.Scenes.Main, modes => Tune(modes, main)) { }

    public Camera? MainCamera => camera;
    public CameraModes Modes => modes;
    public PhysicCameraController? Controller => rig;

    static void Tune(CameraModes modes, Main main)
    {
        if (main.LevelTable is { } t)
        {
            modes.TableCameraVersion = t.CameraVersion;
            modes.ViewRadiusMultiplier = t.ViewRadiusMultiplier;
            modes.ViewAngleXModifier = t.ViewAngleXModifier;
        }
        modes.AbCameraVersion = main.AbTests.CameraVersion;
    }

    public void ManualStart()
    {
        rig = CameraRigBuilder.Build(scene, modes, out var cam);
        camera = cam;
        tune?.Invoke(modes);
        rig.ManualStart();
    }

    public void UpdateCamera(float deltaTime, ILevelRun level)
    {
        if (rig != null && level.Course is { } course) modes.UpdateCamera(deltaTime, course, rig);
    }

    public void Snap(ILevelRun level)
    {
        if (rig == null || level.Course is not { } course) return;
        CameraRigBuilder.ApplyCourseView(camera, course, scene.RenderSettings());
        modes.Snap(course, rig);
        rig.Converge();
    }

    public void ManualFixedUpdate(float deltaTime) => rig?.ManualFixedUpdate(deltaTime);
    public void ManualUpdate() => rig?.ManualUpdate();
}
