using Orvane;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Cameras;

/// <summary>The game's camera rig as the main scene sets it up: a light body with a collider and a proximity sphere, and the camera it carries.</summary>
public static class CameraRigBuilder
{
    /// <summary>Builds the rig and its camera in <paramref name="scene"/> and gives <paramref name="modes"/> the scene's tuning; call the rig's ManualStart afterwards.</summary>
    public static PhysicCameraController Build(Scene scene, CameraModes modes, out Camera camera)
    {
        var rigNode = scene.CreateNode("CameraRig");
        var body = rigNode.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 1f;
        var sphere = rigNode.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        var trigger = new Node("Proximity", rigNode).AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.01f;
        var cameraNode = scene.CreateNode("MainCamera");
        camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 400f;
        var rig = rigNode.AddComponent<PhysicCameraController>();
        rig.rigidbody = body;
        rig.camera = camera;
        rig.controlTransform = cameraNode;
        rig.collider = sphere;
        rig.proximityCollider = trigger;
        rig.positionPid = new PidSettings(60f, 0f, 14f, 0f);
        rig.rotationPid = new PidSettings(80f, 0f, 16f, 0f);
        modes.settings.cameraAngleX = 18f;
        modes.settings.viewRadius = 1.1f;
        modes.settings.positionSmoothing = 6f;
        modes.settings.viewSmoothing5 = 2f;
        return rig;
    }

    /// <summary>
    /// A course's look through the camera, on every load: its sky, fog colour and ambient light, and a draw distance
    /// its fog hides.
    /// </summary>
    public static void ApplyCourseView(Camera? camera, ICourseView level, RenderSettings settings)
    {
        level.Node.GetComponent<CourseAtmosphere>()?.Apply(camera, settings);
        if (camera != null && level.FogDensity > 0f) camera.FarClipPlane = FogFarClip(level.FogDensity);
    }

    /// <summary>The draw distance at which fog of <paramref name="density"/> leaves less than one level of 255 of a surface.</summary>
    public static float FogFarClip(float density) => Math.Clamp(MathF.Log(255f) / density, 60f, 600f);
}
