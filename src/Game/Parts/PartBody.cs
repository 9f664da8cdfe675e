/*
 * Forwards reads, writes and forces straight to one physics body and keeps no copy, so a change
 * made on the body elsewhere shows here at once.
 */
using System.Numerics;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Parts;

/// <summary>What both kinds of part body share: the physics body's own state and forces, passed straight through.</summary>
public abstract class PartBody<T>(T body) where T : PhysicsBody
{
    /// <summary>
    /// Set once at construction with no setter, so a part body stays tied to the same physics body.
    /// The type parameter lets RigidPartBody reach Rigidbody members such as Joint and IsKinematic
    /// without a cast.
    /// </summary>
    public T Body { get; } = body;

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
}
