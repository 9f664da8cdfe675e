using System.Numerics;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

/// <summary>
/// A cutting edge on the course. Its trigger volume tells body parts they were slashed; its solid collider is what
/// obstacle balls hit and are split by. The edge runs along the node's up direction.
/// </summary>
public sealed class Blade : Component, IBlade, ITriggerHandler
{
    public Vector3 EdgeVector => Node.Up;
    public Vector3 EdgeCenter => Node.Position;

    void ITriggerHandler.OnTriggerEnter(Collider other) => Main.GetOwner<ManPart>(other.Node)?.OnHitBladeTrigger(this);

    void ITriggerHandler.OnTriggerExit(Collider other) { }
}
