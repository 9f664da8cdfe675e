using Orvane;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Flow;

/// <summary>The physical camera rig and its modes, following the running course's player.</summary>
public sealed class CameraRig : IGameCamera
{
    readonly Main main;
    readonly CameraModes modes = new();
    PhysicCameraController? rig;
    Camera? camera;

    public CameraRig(Main main) => this.main = main;

    public Camera? MainCamera => camera;
    public CameraModes Modes => modes;
    public PhysicCameraController? Controller => rig;

    public void ManualStart()
    {
        rig = CameraRigBuilder.Build(main.Context.Scenes.Main, modes, out var cam);
        camera = cam;
        if (main.LevelTable is { } t)
        {
            modes.TableCameraVersion = t.CameraVersion;
            modes.ViewRadiusMultiplier = t.ViewRadiusMultiplier;
            modes.ViewAngleXModifier = t.ViewAngleXModifier;
        }
        modes.AbCameraVersion = main.AbTests.CameraVersion;
        rig.ManualStart();
    }

    public void UpdateCamera(float deltaTime, ILevelRun level)
    {
        if (rig == null || level is not LevelAdapter a) return;
        modes.UpdateCamera(deltaTime, a.Level, rig);
        // The snap step comes once per level load.
        if (deltaTime == float.MaxValue) CameraRigBuilder.ApplyCourseView(camera, a.Level, main.Context.Scenes.Main.RenderSettings());
    }

    public void ManualFixedUpdate(float deltaTime) => rig?.ManualFixedUpdate(deltaTime);
    public void ManualUpdate() => rig?.ManualUpdate();
    public void Converge() => rig?.Converge();
}
