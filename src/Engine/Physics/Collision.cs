using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

/// <summary>One contact point of a collider pair, seen from the receiving collider.</summary>
public struct ContactPoint
{
    public Vector3 Point;

    /// <summary>Points from the other collider into the receiving one (a body resting on the ground sees +y).</summary>
    public Vector3 Normal;

    /// <summary>Negative when penetrating.</summary>
    public float Separation;

    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A contact report for one collider pair, seen from one side. Instances are pooled by the world:
/// they are valid only during the callback; copy what you need.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;
    internal readonly ContactPoint[] contacts = new ContactPoint[MaxContacts];
    internal int contactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The receiving collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, if any.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    public Node Node => Collider.Node;

    /// <summary>Velocity of the receiving side relative to the other, at the first contact, before the step resolved it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount => contactCount;

    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)contactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));
}

/// <summary>Implemented by components that want contact reports of the colliders on their node (or of their body's colliders).</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
}

/// <summary>Optional: told when a collider pair stops touching.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collider other);
}

/// <summary>Implemented by components that want trigger overlaps of the colliders on their node (or of their body's colliders).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
