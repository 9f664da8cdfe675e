using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

/// <summary>Turns its node about a local axis at a steady rate (a saw's disc); the level turns it once a frame.</summary>
public sealed class Spinner : Component
{
    public Vector3 axis = Vector3.UnitX;
    public float degreesPerSecond = 360f;

    [NonSerialized] Quaternion rest = Quaternion.Identity;
    [NonSerialized] Vector3 unitAxis = Vector3.UnitX;
    [NonSerialized] float angle;

    /// <summary>Radians turned from the rest pose, kept within one turn.</summary>
    public float Angle => angle;

    public void ManualStart()
    {
        rest = Node.LocalRotation;
        unitAxis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
        angle = 0f;
    }

    public void ManualUpdate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || !float.IsFinite(degreesPerSecond)) return;
        angle = (angle + degreesPerSecond * (MathF.PI / 180f) * deltaTime) % MathF.Tau;
        Node.LocalRotation = rest * Quaternion.CreateFromAxisAngle(unitAxis, angle);
    }
}
