namespace Ragsprint.Engine.Physics;

/// <summary>A free rigid body. Colliders on its node and below (without a nearer body) make up its shape.</summary>
public sealed class Rigidbody : PhysicsBody
{
    public Rigidbody() : base(7f) { }

    /// <summary>The joint on this node, if any.</summary>
    public Joint? Joint => Node.GetComponent<Joint>();
}
