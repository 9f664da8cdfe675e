using System.Numerics;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Parts;

/// <summary>A body part's view of a plain rigid body, perhaps held to its parent by a joint.</summary>
public sealed class RigidPartBody(Rigidbody body) : PartBody<Rigidbody>(body), IPartBody
{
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
