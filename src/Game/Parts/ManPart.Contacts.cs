using Ragsprint.Engine.Physics;

namespace Ragsprint.Parts;

public partial class ManPart : ICollisionHandler
{
    /// <summary>The collider of this part that counts as a foot when landing.</summary>
    public Collider? footCollider;
    /// <summary>The part's link in the man's articulated chain.</summary>
    public ArticulationBody? body;
    /// <summary>The part's plain rigid body, used when it has no link.</summary>
    public Rigidbody? rigidBody;

    /// <summary>Wraps the serialized body (the link first) unless a body was given directly.</summary>
    internal void BindPhysics()
    {
        if (Physics != null) return;
        if (body != null) Physics = new ArticulatedPartBody(body);
        else if (rigidBody != null) Physics = new RigidPartBody(rigidBody);
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var c = collision.GetContact(0);
        OnContactBegin(collision.Node, new PartContact(c.Point, c.Normal, collision.RelativeVelocity), IsFoot(c));
    }

    void ICollisionHandler.OnCollisionStay(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var c = collision.GetContact(0);
        OnContactStay(collision.Node, new PartContact(c.Point, c.Normal, collision.RelativeVelocity), IsFoot(c));
    }

    bool IsFoot(in ContactPoint c) =>
        footCollider != null && (ReferenceEquals(c.ThisCollider, footCollider) || ReferenceEquals(c.OtherCollider, footCollider));
}
