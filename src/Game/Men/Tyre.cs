using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Men;

/// <summary>
/// A wheel below a lower leg. Its spin is its own number, shown by turning <see cref="rotationRoot"/> about the
/// wheel's axle (the node's up axis); touching the ground, the rim's slip against the ground pushes the leg and
/// changes the spin.
/// </summary>
public sealed class Tyre : Component
{
    public int division = 16;
    public float thickness = 0.1f;
    public float radius = 0.4f;
    public float angularDrag = 1;
    public float mass = 1;
    public float friction = 1;
    public Node? rotationRoot;
    public MeshCollider? collider;
    public MeshRenderer? debugRenderer;
    public MeshFilter? debugMeshFilter;
    public float angularVelocity;
    public float angle;

    /// <summary>Moment of inertia about the axle.</summary>
    public float Inertia => mass * radius * radius;

    /// <summary>Gives the collider and the shown mesh the wheel's cylinder.</summary>
    public void ManualStart()
    {
        var mesh = MeshGenerator.GenerateCylinder("Tyre", radius, Vec.Up, division, thickness);
        if (collider != null) collider.SharedMesh = mesh;
        if (debugMeshFilter != null) debugMeshFilter.Mesh = mesh;
    }

    /// <summary>Spins up by <paramref name="angularAccel"/>, loses a share angularDrag·deltaTime of its spin, and shows the angle.</summary>
    public void ManualFixedUpdate(float deltaTime, float angularAccel)
    {
        float d = angularDrag * deltaTime;
        angularVelocity = angularAccel * deltaTime + angularVelocity * (d < 0 ? 1 : 1 - MathF.Min(d, 1));
        angle = MathUtility.NormalizeRadian(angle + angularVelocity * deltaTime);
        if (rotationRoot != null) rotationRoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vec.Up, angle);
    }

    /// <summary>
    /// The wheel touches ground at <paramref name="contactPoint"/>: the rim's speed against the ground is rubbed away,
    /// pushing <paramref name="parentPart"/> at the rim and turning the spin by the reaction.
    /// Returns the force applied to the leg.
    /// </summary>
    public Vector3 Drive(ManPart parentPart, Vector3 contactPoint, float fixedDeltaTime)
    {
        var center = rotationRoot?.Position ?? Node.Position;
        var r = (contactPoint - center).Normalized() * radius;
        var p = Node.Position + r;
        var v = parentPart.GetPointVelocity(p);
        var a = Node.Up;
        float inertia = Inertia;
        var f = -friction * inertia * (v + angularVelocity * Vector3.Cross(a, r));
        parentPart.AddForceAtPosition(f, p);
        // The reaction's torque about the axle: its component along the wheel's own up axis.
        float tau = Vector3.Dot(Vector3.Cross(r, f), a);
        if (inertia > 0) angularVelocity += tau / inertia * fixedDeltaTime;
        return f;
    }
}
