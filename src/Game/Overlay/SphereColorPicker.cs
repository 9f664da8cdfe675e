using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Orvane;

/// <summary>
/// The shop's colour ball: every colour lies somewhere on its surface (<see cref="ColorUtility.NormalToColor"/>),
/// and the colour chosen is the one facing the camera. Dragging spins it; tapping a point turns that point to the camera.
/// </summary>
public sealed class SphereColorPicker : Component
{
    static readonly Vector3 TowardsCamera = new(0, 0, -1);

    public PidSettings pid = new(100, 10, 20, 0);
    public int div = 8;
    public float rotationK = 400f;
    public float rotationDUp = 2f;
    public float rotationDDown = 8f;
    public float dragThreshold = 0.005f;
    public MeshFilter? meshFilter;
    public Node? sphereTransform;
    public Rigidbody? body;

    bool prevPointerDown;
    Quaternion? goal;
    PidControllerRotation pidController = null!;

    public Quaternion? Goal => goal;

    public void ManualStart()
    {
        if (meshFilter != null) meshFilter.Mesh = BuildMesh(div);
        if (body != null)
        {
            body.MaxAngularVelocity = 3.4028235e38f;
            body.UseGravity = false;
        }
        pidController = new PidControllerRotation(pid, Quaternion.Identity);
    }

    /// <summary>The cube-based sphere, each vertex painted with the colour of its direction.</summary>
    public static Mesh BuildMesh(int division)
    {
        var mesh = MeshGenerator.GenerateCubeBasedSphere("SphereColorPicker", null, null, Math.Max(1, division));
        var normals = mesh.Normals;
        var colors = new Color32[normals.Length];
        for (int i = 0; i < normals.Length; i++)
        {
            var c = ColorUtility.NormalToColor(normals[i]);
            colors[i] = new Color32((byte)(c.X * 255 + 0.5f), (byte)(c.Y * 255 + 0.5f), (byte)(c.Z * 255 + 0.5f), 255);
        }
        mesh.Colors = colors;
        return mesh;
    }

    Quaternion Rotation => body?.Node.Rotation ?? Node.Rotation;

    public void ManualUpdate(float deltaTime, Vector3 pointerDelta, bool pointerDown, Node cameraTransform)
    {
        if (body == null) return;
        var torque = Vector3.Zero;
        if (pointerDown)
        {
            torque = new Vector3(pointerDelta.Y, -pointerDelta.X, 0f) * rotationK;
            if (torque.Length() > dragThreshold) goal = null;
            body.AngularDrag = rotationDDown;
        }
        else body.AngularDrag = rotationDUp;
        if (goal is { } g) torque += pidController.Update(Rotation, g, deltaTime, 1f, 0f);
        // Spin relative to the view, not the world: the drag turns the ball as the player sees it.
        body.AddTorque(cameraTransform.Rotation.Rotate(torque), ForceMode.Acceleration);
        body.Velocity = Vector3.Zero;
        prevPointerDown = pointerDown;
    }

    public bool PrevPointerDown => prevPointerDown;

    /// <summary>Turns the ball so that the touched point ends up facing the camera.</summary>
    public void RotateTo(Vector3 pointOnSphere)
    {
        var center = (sphereTransform ?? Node).Position;
        var q = Quat.FromToRotation(center - pointOnSphere, -TowardsCamera);
        goal = q * Rotation;
        pidController.Reset();
    }

    public void SetColor(Vector3 color)
    {
        var r = Quat.FromToRotation(ColorUtility.ColorToNormal(color), TowardsCamera);
        if (body != null)
        {
            body.Node.Rotation = r;
            body.AngularVelocity = Vector3.Zero;
        }
        else Node.Rotation = r;
        goal = null;
    }

    public Vector3 GetColor() => ColorUtility.NormalToColor(Quaternion.Inverse(Rotation).Rotate(TowardsCamera));
}
