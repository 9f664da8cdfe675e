using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Physics;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit (for sphere casts: on the surface that was hit).</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit, pointing back towards the cast.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the cast direction.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly PhysicsBody? Body => Collider?.AttachedBody;

    public readonly Node Node => Collider.Node;
}
