using System.Numerics;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Parts;

/// <summary>A body part's view of one link of an articulated chain.</summary>
public sealed class ArticulatedPartBody(ArticulationBody body) : PartBody<ArticulationBody>(body), IPartBody
{
    public Vector3 AnchorPosition => Body.AnchorPosition;
    public bool IsRoot => Body.IsRoot;

    public void ResetPhysicsBranch() => ArticulationBodyUtility.ResetBranch(Body);

    public void ResetVelocity() => ArticulationBodyUtility.ResetVelocityBranch(Body);

    /// <summary>Moves the chain so its root lands at the pose, then puts every joint back at rest.</summary>
    public void TeleportRoot(Vector3 position, Quaternion pose)
    {
        Body.TeleportRoot(position, pose);
        ArticulationBodyUtility.ResetBranch(Body.Root);
    }
}
