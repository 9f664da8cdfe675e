using System.Numerics;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Tests.Physics;

/// <summary>A fresh scene manager and main-scene world per test.</summary>
internal sealed class PhysicsTestScene
{
    public const float Dt = 1f / 240f;

    public SceneManager Manager { get; } = new();
    public Scene Scene => Manager.Main;
    public PhysicsWorld World => Scene.Physics;

    public void Step(int steps = 1, Action? beforeEachStep = null)
    {
        for (int i = 0; i < steps; i++)
        {
            beforeEachStep?.Invoke();
            World.Step(Dt);
        }
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var node = Scene.CreateNode(name);
        node.Position = position;
        node.AddComponent<SphereCollider>().Radius = radius;
        var body = node.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    public BoxCollider Ground(float y = 0f, Vector3? size = null)
    {
        var node = Scene.CreateNode("Ground");
        var s = size ?? new Vector3(40f, 1f, 40f);
        node.Position = new Vector3(0f, y - s.Y * 0.5f, 0f);
        var box = node.AddComponent<BoxCollider>();
        box.Size = s;
        return box;
    }
}

/// <summary>Records contact and trigger callbacks.</summary>
internal sealed class ContactProbe : Component, ICollisionHandler, ICollisionExitHandler, ITriggerHandler
{
    public readonly List<(string kind, Collider other, Vector3 normal, Vector3 relativeVelocity, long step)> Events = [];

    long Step => Scene.Physics.StepCount;

    public void OnCollisionEnter(Collision c) => Events.Add(("enter", c.Collider, c.GetContact(0).Normal, c.RelativeVelocity, Step));
    public void OnCollisionStay(Collision c) => Events.Add(("stay", c.Collider, c.GetContact(0).Normal, c.RelativeVelocity, Step));
    public void OnCollisionExit(Collider other) => Events.Add(("exit", other, default, default, Step));
    public void OnTriggerEnter(Collider other) => Events.Add(("trigger-enter", other, default, default, Step));
    public void OnTriggerExit(Collider other) => Events.Add(("trigger-exit", other, default, default, Step));

    public int Count(string kind) => Events.Count(e => e.kind == kind);
}

/// <summary>
/// Jitter2 has mutable static and thread-local state, and a chaotic test (a limp ragdoll) once came out differently
/// while other physics tests ran beside it. The game steps every world on the main thread; these tests run one at a time
/// so their exact outcomes do not depend on what else is running.
/// </summary>
[CollectionDefinition("Physics")]
public sealed class PhysicsCollection;
