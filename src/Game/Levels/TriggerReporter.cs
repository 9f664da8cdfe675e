using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

/// <summary>Passes trigger entries of this node's colliders on to an owner elsewhere in the tree.</summary>
public sealed class TriggerReporter : Component, ITriggerHandler
{
    public interface IReceiver
    {
        void OnEnter(TriggerReporter reporter, Collider collider);
    }

    [NonSerialized] public IReceiver? receiver;

    public void ManualStart(IReceiver? receiver) => this.receiver = receiver;

    void ITriggerHandler.OnTriggerEnter(Collider other) => receiver?.OnEnter(this, other);

    void ITriggerHandler.OnTriggerExit(Collider other) { }
}
