using Ragsprint.Engine.Physics;

namespace Ragsprint.Engine.Scenes;

public sealed partial class Scene
{
    PhysicsWorld? physics;

    /// <summary>This scene's own physics world, created on first use and disposed when the scene is unloaded.</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics != null) return physics;
            physics = new PhysicsWorld(this);
            Manager.SceneUnloaded += OnUnloadedForPhysics;
            return physics;
        }
    }

    /// <summary>True once something in the scene has used physics.</summary>
    public bool HasPhysics => physics != null;

    void OnUnloadedForPhysics(Scene scene)
    {
        if (scene != this) return;
        Manager.SceneUnloaded -= OnUnloadedForPhysics;
        physics?.Dispose();
    }
}
