/*
 * Checks a scene that steps a physics world of its own and picks objects in it from a screen
 * point. `Stage` builds an additive scene with a `CountingScene` host and a camera. The stepping
 * tests call `ManualFixedUpdate` by hand and compare the steps counted with the time scale. The
 * casting tests place boxes along the z axis and look for a `Target` on a node that owns one of
 * them.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Overlay;

[Collection("Physics")]
public class MultiPhysicsSceneTests
{
    const float Step = 1f / 240f;

    /// <summary>
    /// Counts the private steps through the hook that the host calls once for each.
    /// </summary>
    sealed class CountingScene : MultiPhysicsScene
    {
        public int Steps;
        protected override void OnFixedUpdate(float deltaTime) => Steps++;
    }

    /// <summary>Marks what the casts look for.</summary>
    sealed class Target : Component { }

    static (Scene scene, CountingScene host, Camera camera) Stage()
    {
        var scenes = new SceneManager();
        var scene = scenes.CreateAdditive("Stage");
        var host = scene.CreateNode("Root").AddComponent<CountingScene>();
        host.FixedStepLength = Step;
        var camera = scene.CreateNode("Camera").AddComponent<Camera>();
        return (scene, host, camera);
    }

    /// <summary>
    /// Every call adds scale * Step to the time owed, and whole steps are taken from it. At scale
    /// 0.5, seven calls owe 3.5 steps, so three are taken and half a step is carried over.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, 1)]
    [InlineData(0.5f, 7, 3)]
    [InlineData(0f, 10, 0)]
    [InlineData(1f, 3, 3)]
    [InlineData(2f, 3, 6)]
    public void The_private_world_steps_at_its_time_scale_and_carries_leftover_time(float scale, int calls, int expectedSteps)
    {
        var (scene, host, _) = Stage();
        var ball = scene.CreateNode("Ball");
        ball.Position = new Vector3(0, 10, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<Rigidbody>();
        host.SetPhysicsTimeScale(scale);
        for (int i = 0; i < calls; i++) host.ManualFixedUpdate(Step);
        Assert.Equal(expectedSteps, host.Steps);
        // Gravity acted for exactly the private steps taken.
        Assert.Equal(-9.81f * Step * expectedSteps, body.Velocity.Y, 4);
    }

    [Fact]
    public void A_huge_time_scale_takes_at_most_the_capped_steps_per_call_and_says_so_once()
    {
        using var log = new LogCapture();
        var (_, host, _) = Stage();
        host.SetPhysicsTimeScale(1e30f);
        host.ManualFixedUpdate(Step);
        host.ManualFixedUpdate(Step);
        // Two calls at this scale take the cap twice. The time still owed is dropped, leaving less
        // than one step, so the backlog cannot pile up from call to call.
        Assert.Equal(2 * MultiPhysicsScene.MaxStepsPerCall, host.Steps);
        Assert.True(host.PhysicsTime < Step);
        // Both calls went over the cap, but the warning is expected once.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("owes more than", StringComparison.Ordinal));
    }

    /// <summary>
    /// With a parent, the collider belongs to a child node, so a cast has to look up from the
    /// collider to find the owner. The box is 0.2 deep, which puts its near face 0.1 in front of z.
    /// </summary>
    static Node Box(Scene scene, float z, Node? parent = null)
    {
        var node = parent == null ? scene.CreateNode("Box") : new Node("Box", parent);
        node.Position = new Vector3(0, 0, z);
        node.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.2f);
        return node;
    }

    [Fact]
    public void A_ray_that_hits_only_colliders_without_an_owner_finds_none_and_leaves_the_point_at_zero()
    {
        var (scene, host, camera) = Stage();
        Box(scene, 5);
        Box(scene, 8);
        var hit = host.Raycast<Target>(out var point, new Vector2(270, 480), camera, Layers.Unbounded, Layers.AllLayers);
        Assert.Null(hit);
        Assert.Equal(Vector3.Zero, point);

        var owner = scene.CreateNode("Owner").AddComponent<Target>();
        Box(scene, 10, owner.Node);
        // The ray passes through the two boxes without an owner and reports the third, whose near
        // face is at 10 - 0.1 = 9.9.
        Assert.Same(owner, host.Raycast<Target>(out point, new Vector2(270, 480), camera, Layers.Unbounded, Layers.AllLayers));
        Assert.Equal(10 - 0.1f, point.Z, 3);
        Assert.Same(owner, host.SphereCast<Target>(new Vector2(270, 480), 0.1f, camera, Layers.Unbounded, Layers.AllLayers));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Only_the_first_capacity_hits_are_considered(int capacity, bool found)
    {
        var (scene, host, camera) = Stage();
        // Three boxes without an owner stand before the owned one. With room for three hits they
        // use it all up and nothing is found; with room for four the owner is reached.
        for (int i = 0; i < 3; i++) Box(scene, 3 + i);
        var owner = scene.CreateNode("Owner").AddComponent<Target>();
        Box(scene, 20, owner.Node);
        host.raycastResultCapacity = capacity;
        var hit = host.Raycast<Target>(new Vector2(270, 480), camera, Layers.Unbounded, Layers.AllLayers);
        Assert.Equal(found, hit != null);
    }

    [Fact]
    public void A_world_of_another_scene_is_not_picked()
    {
        var (_, host, camera) = Stage();
        // The owned box stands in the main scene, straight ahead of the camera, so a cast that
        // looked beyond the host's own world would find it.
        var other = host.Scene.Manager.Main;
        var owner = other.CreateNode("Owner").AddComponent<Target>();
        Box(other, 5, owner.Node);
        Assert.Null(host.Raycast<Target>(new Vector2(270, 480), camera, Layers.Unbounded, Layers.AllLayers));
    }
}
