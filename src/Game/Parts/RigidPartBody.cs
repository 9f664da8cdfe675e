using System.Numerics;
using Ragsprint.Engine.Physics;

namespace Ragsprint;

/// <summary>A body part's view of a plain rigid body, perhaps held to its parent by a joint.</summary>
public sealed class RigidPartBody(Rigidbody body) : IPartBody
{
    public Rigidbody Body { get; } = body;

    public Vector3 Velocity { get => Body.Velocity; set => Body.Velocity = value; }
    public Vector3 AngularVelocity { get => Body.AngularVelocity; set => Body.AngularVelocity = value; }
    public Vector3 MassCenter => Body.WorldCenterOfMass;
    public float Mass { get => Body.Mass; set => Body.Mass = value; }
    public Vector3 InertiaTensor => Body.InertiaTensor;
    public float SleepThreshold { get => Body.SleepThreshold; set => Body.SleepThreshold = value; }
    public float MaxAngularVelocity { get => Body.MaxAngularVelocity; set => Body.MaxAngularVelocity = value; }

    public void AddForce(Vector3 force) => Body.AddForce(force);
    public void AddTorque(Vector3 torque) => Body.AddTorque(torque);
    public void AddForceAtPosition(Vector3 force, Vector3 position) => Body.AddForceAtPosition(force, position);
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body.GetPointVelocity(worldPoint);

    public void WakeUp() => Body.WakeUp();
    public void Sleep() => Body.Sleep();

    public Vector3 AnchorPosition => Body.Joint?.Anchor ?? Vector3.Zero;
    public bool IsRoot => Body.Joint == null;

    /// <summary>No joint coordinates: a kinematic round trip drops the solver's memory, then the body stops.</summary>
    public void ResetPhysicsBranch()
    {
        Body.IsKinematic = true;
        Body.IsKinematic = false;
        Stop(Body);
    }

    public void ResetVelocity() => ResetPhysicsBranch();

    /// <summary>Places the body at the pose; every part below follows its node and starts at rest.</summary>
    public void TeleportRoot(Vector3 position, Quaternion pose)
    {
        Body.IsKinematic = true;
        Body.Node.SetPositionAndRotation(position, pose);
        foreach (var part in Body.Node.GetComponentsInChildren<ManPart>())
        {
            if (part.rigidBody is not { } rb || rb == Body) continue;
            rb.IsKinematic = true;
            rb.IsKinematic = false;
            Stop(rb);
        }
        Body.IsKinematic = false;
        Stop(Body);
    }

    static void Stop(Rigidbody rb)
    {
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = Vector3.Zero;
    }
}
