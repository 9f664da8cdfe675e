using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Parts;

/// <summary>Anything a man may stand on. Soft ground lands without impact damage.</summary>
public interface IGround
{
    bool Soft { get; }
}

/// <summary>The finish gate.</summary>
public interface IGoal { }

/// <summary>A cutting edge; a blade carried by a man does not cut that man.</summary>
public interface IBlade
{
    Node Node { get; }

    /// <summary>Direction along the cutting edge: the blade node's up.</summary>
    Vector3 EdgeVector => Node.Up;

    /// <summary>The middle of the edge: the blade node's position.</summary>
    Vector3 EdgeCenter => Node.Position;
}

/// <summary>The first contact of a collision as a body part sees it.</summary>
/// <param name="Point">world contact point</param>
/// <param name="Normal">pointing from the other collider into this part</param>
/// <param name="RelativeVelocity">velocity of the two bodies relative to each other</param>
public readonly record struct PartContact(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);
