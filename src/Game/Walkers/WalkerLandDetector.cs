using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Walkers;

/// <summary>On a lower leg: passes its contacts, first and continued alike, to the walker that owns the leg.</summary>
public abstract class LandDetectorBase<TWalker> : Component, ICollisionHandler where TWalker : WalkerBase
{
    public TWalker? owner;
    public PhysicsBody? body;

    void ICollisionHandler.OnCollisionEnter(Collision collision) => Report(collision);

    void ICollisionHandler.OnCollisionStay(Collision collision) => Report(collision);

    void Report(Collision collision)
    {
        if (owner != null && body != null) owner.OnLandDetectorCollisionStay(false, collision, body);
    }
}

/// <summary>The lower legs' contact sensor of <see cref="Walker"/>.</summary>
public sealed class WalkerLandDetector : LandDetectorBase<Walker> { }

/// <summary>The lower legs' contact sensor of <see cref="Walker2"/>.</summary>
public sealed class WalkerLandDetector2 : LandDetectorBase<Walker2> { }
