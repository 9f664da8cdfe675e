using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Replays;

/// <summary>
/// A plain camera that follows the man from behind and above: for watching a run recorded without the physical
/// rig (a headless run), which must not gain a body in the world it replays.
/// </summary>
public sealed class ViewCamera
{
    public Vector3 offset = new(0, 3.5f, -7f);
    public float smoothing = 4f;

    readonly Camera camera;

    public ViewCamera(Scene scene)
    {
        camera = new Node("ReplayView", scene).AddComponent<Camera>();
        camera.FieldOfView = 55f;
    }

    public Camera Camera => camera;

    public void Follow(Vector3 target, Quaternion facing, float deltaTime, bool snap)
    {
        var flat = facing.Rotate(Vec.Forward);
        flat.Y = 0;
        var yaw = flat.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(flat), Vec.Up) : Quaternion.Identity;
        var want = target + yaw.Rotate(offset);
        var node = camera.Node;
        float k = snap ? 1f : Math.Clamp(deltaTime * smoothing, 0f, 1f);
        node.Position = Vector3.Lerp(node.Position, want, k);
        var look = target + new Vector3(0, 1f, 0) - node.Position;
        if (look.LengthSquared() > 1e-6f) node.Rotation = Quat.LookRotation(Vector3.Normalize(look), Vec.Up);
    }
}
