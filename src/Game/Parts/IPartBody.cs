using System.Numerics;

namespace Ragsprint.Parts;

/// <summary>
/// What a body part needs of its physics body. One implementation wraps an articulated link,
/// one a plain rigid body; the part never cares which.
/// </summary>
public interface IPartBody
{
    Vector3 Velocity { get; set; }
    Vector3 AngularVelocity { get; set; }
    /// <summary>World centre of mass.</summary>
    Vector3 MassCenter { get; }
    float Mass { get; set; }
    /// <summary>Principal moments of inertia.</summary>
    Vector3 InertiaTensor { get; }
    float SleepThreshold { get; set; }
    float MaxAngularVelocity { get; set; }

    void AddForce(Vector3 force);
    void AddTorque(Vector3 torque);
    void AddForceAtPosition(Vector3 force, Vector3 position);
    Vector3 GetPointVelocity(Vector3 worldPoint);

    void WakeUp();
    void Sleep();

    /// <summary>The joint anchor in the part's local frame; zero without a joint.</summary>
    Vector3 AnchorPosition { get; }
    bool IsRoot { get; }

    /// <summary>Zero joint positions and velocities of this body and everything below it.</summary>
    void ResetPhysicsBranch();
    /// <summary>Zero joint velocities of this branch.</summary>
    void ResetVelocity();
    /// <summary>Moves the whole body tree so the root sits at <paramref name="position"/>.</summary>
    void TeleportRoot(Vector3 position, Quaternion pose);
}
