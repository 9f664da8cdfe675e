using System.Numerics;
using Ragsprint.Engine.Physics;
using Ragsprint.Flow;
using Ragsprint.Parts;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Obstacles;

/// <summary>A cutting edge along the node's up axis. A body part entering its trigger is told so, and cuts itself.</summary>
public sealed class Blade : Component, IBlade, ITriggerHandler
{
    public Vector3 EdgeVector => Node.Up;
    public Vector3 EdgeCenter => Node.Position;

    public void OnTriggerEnter(Collider other) => Main.GetOwner<ManPart>(other.Node)?.OnHitBladeTrigger(this);

    public void OnTriggerExit(Collider other) { }
}
