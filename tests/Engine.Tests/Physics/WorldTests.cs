/*
 * Checks the life of a physics world: one per scene, stepped only by its owner, gone when the
 * scene is unloaded. Bodies and colliders are followed as they move between worlds, are destroyed,
 * or hand their mesh data on to a successor. The tests with two scenes drive a SceneManager
 * directly, and the rest use PhysicsTestScene. Destroying is deferred, so Destroy is followed by
 * FlushDestroyed before the result is checked.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Engine.Tests.Physics;

[Collection("Physics")]
public class WorldTests
{
    /// <summary>
    /// Takes the scene as a parameter because the tests need balls in several scenes of one
    /// manager.
    /// </summary>
    static Rigidbody BallIn(Scene scene, Vector3 at)
    {
        var node = scene.CreateNode("Ball");
        node.Position = at;
        node.AddComponent<SphereCollider>();
        return node.AddComponent<Rigidbody>();
    }

    [Fact]
    public void Each_scene_has_its_own_world_with_its_own_gravity_and_steps_only_when_told()
    {
        var manager = new SceneManager();
        var overlay = manager.CreateAdditive("Overlay");
        Assert.NotSame(manager.Main.Physics, overlay.Physics);
        Assert.Equal(new Vector3(0f, -9.81f, 0f), overlay.Physics.Gravity);
        overlay.Physics.Gravity = new Vector3(0f, 0f, 5f);

        var mainBall = BallIn(manager.Main, new Vector3(0f, 10f, 0f));
        var overlayBall = BallIn(overlay, new Vector3(0f, 10f, 0f));
        for (int i = 0; i < 120; i++) overlay.Physics.Step(1f / 240f);

        Assert.Equal(new Vector3(0f, 10f, 0f), mainBall.Node.Position); // the main world was never stepped
        // Half a second at 5 along Z moves the ball about 0.6. The unchanged height checked next
        // shows that the new gravity replaced the default and was not added to it.
        Assert.True(overlayBall.Node.Position.Z > 0.1f);
        Assert.Equal(10f, overlayBall.Node.Position.Y, 4);
    }

    [Fact]
    public void Body_moved_to_another_scene_moves_to_that_scene_world_with_its_motion()
    {
        var manager = new SceneManager();
        var overlay = manager.CreateAdditive("Overlay");
        var ball = BallIn(manager.Main, new Vector3(0f, 10f, 0f));
        manager.Main.Physics.Step(1f / 240f);
        ball.Velocity = new Vector3(2f, 0f, 0f);
        ball.Node.MoveToScene(overlay);
        // Steps the old world after the move. Had it kept the ball, this step would still act on
        // it and change its motion.
        manager.Main.Physics.Step(1f / 240f);

        Assert.Contains(ball, overlay.Physics.Bodies);
        Assert.DoesNotContain(ball, manager.Main.Physics.Bodies);
        Assert.Equal(2f, ball.Velocity.X, 4);
        for (int i = 0; i < 60; i++) overlay.Physics.Step(1f / 240f);
        // 60 steps at 2 m/s cover 0.5 m, so the overlay world really does carry the velocity on.
        Assert.True(ball.Node.Position.X > 0.4f);
        Assert.True(overlay.Physics.Raycast(new Vector3(ball.Node.Position.X, 20f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(ball.Node.GetComponent<SphereCollider>(), hit.Collider);
    }

    [Fact]
    public void Unloading_an_additive_scene_disposes_its_world()
    {
        var manager = new SceneManager();
        var overlay = manager.CreateAdditive("Overlay");
        // The reference is kept so that the world can still be examined, and stepped, after its
        // scene has been unloaded.
        var world = overlay.Physics;
        BallIn(overlay, Vector3.Zero);
        world.Step(1f / 240f);
        manager.Unload(overlay);
        Assert.True(world.IsDisposed);
        using var log = new LogCapture();
        world.Step(1f / 240f);
        // Stepping a disposed world logs one error and does not throw.
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_step_lengths_are_refused(float dt)
    {
        var s = new PhysicsTestScene();
        var ball = s.Ball(new Vector3(0f, 3f, 0f));
        using var log = new LogCapture();
        s.World.Step(dt);
        Assert.Single(log.Messages(LogLevel.Error));
        // The refused step must not be counted either, and the ball must not have moved at all.
        Assert.Equal(0, s.World.StepCount);
        Assert.Equal(new Vector3(0f, 3f, 0f), ball.Node.Position);
    }

    [Fact]
    public void Destroyed_body_leaves_the_world_and_its_colliders_turn_static()
    {
        var s = new PhysicsTestScene();
        var ball = s.Ball(new Vector3(0f, 3f, 0f));
        s.Step(10);
        // Destroys the Rigidbody alone. The node and its collider live on, which is why both can
        // still be read and hit below.
        ball.Destroy();
        s.Manager.FlushDestroyed();
        s.Step(60);
        // The height is recorded only after 60 steps without the body, then compared after 60
        // more, so any leftover motion would show.
        var y = ball.Node.Position.Y;
        s.Step(60);
        Assert.Equal(y, ball.Node.Position.Y);
        Assert.Null(ball.Node.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.True(s.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(ball.Node.GetComponent<SphereCollider>(), hit.Collider);
    }

    [Fact]
    public void A_reloaded_level_takes_over_the_parked_road_shapes()
    {
        var s = new PhysicsTestScene();
        // Builds the mesh data by hand, so that two colliders in turn can be given the same
        // instance.
        var (vertices, indices) = RoadGrid.Build(20, 20, 1f);
        var data = TriangleMeshData.Build(vertices, indices)!;
        var first = s.Scene.CreateNode("Road").AddComponent<TriangleMeshCollider>();
        first.Data = data;
        s.Step();
        var jitterBody = data.Shapes0Body();

        first.Node.Destroy();
        s.Manager.FlushDestroyed();
        var ball = s.Ball(new Vector3(0f, 1f, 0f));
        s.Step(120);
        // In half a second the ball falls about 1.2 from y = 1, ending below 0. A road still in
        // the simulation would have stopped it above that.
        Assert.True(ball.Node.Position.Y < 0f, "parked shapes take no part");
        Assert.False(s.World.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, out _, 20f));

        var second = s.Scene.CreateNode("Road").AddComponent<TriangleMeshCollider>();
        second.Data = data;
        var other = s.Ball(new Vector3(3f, 1f, 3f), name: "Other");
        s.Step(240);
        // The second collider gets the very Jitter body that the first one used, so the shapes
        // were taken over and not built again.
        Assert.Same(jitterBody, data.Shapes0Body());
        // A ball of radius 0.5 at rest on the road has its centre at 0.5, so the parked shapes
        // collide again and don't just answer casts.
        Assert.InRange(other.Node.Position.Y, 0.45f, 0.55f);
        Assert.True(s.World.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, out var hit));
        Assert.Same(second, hit.Collider);
    }

    /// <summary>
    /// The three inputs are too few points for a triangle, an index of 5 with just three vertices,
    /// and three points on one line, which enclose no area. Each returns null and accounts for one
    /// of the three errors.
    /// </summary>
    [Fact]
    public void Triangle_data_with_bad_input_logs_and_builds_nothing()
    {
        using var log = new LogCapture();
        Assert.Null(TriangleMeshData.Build([Vector3.Zero, Vector3.UnitX], [0, 1]));
        Assert.Null(TriangleMeshData.Build([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 5]));
        Assert.Null(TriangleMeshData.Build([Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX], [0, 1, 2]));
        Assert.Equal(3, log.Messages(LogLevel.Error).Count());
    }
}
