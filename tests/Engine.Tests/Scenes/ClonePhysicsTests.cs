/*
 * Clones nodes that carry colliders or bodies, then uses raycasts and simulation steps to see
 * where the physics really has them. The scene's Physics is used before the clone as well as
 * after, so the original already takes part in the simulation when it is copied.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Tests.Scenes;

/// <summary>Copies of physical objects get simulation state of their own and leave the original's alone.</summary>
[Collection("Physics")]
public class ClonePhysicsTests
{
    static Node Wall(SceneManager scenes, float z)
    {
        var wall = scenes.CreateNode("wall");
        wall.Position = new Vector3(0, 0, z);
        // The wall is 1 thick, so its near face lies 0.5 before its centre: a ray from the origin
        // meets the wall at z = 10 after 9.5.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        return wall;
    }

    static float? HitDistance(Scene scene, Vector3 from) =>
        scene.Physics.Raycast(from, Vec.Forward, out var hit, 100f) ? hit.Distance : null;

    [Fact]
    public void A_copied_static_collider_stands_where_the_copy_is_and_the_original_still_collides()
    {
        var scenes = new SceneManager();
        var wall = Wall(scenes, 10);
        Assert.Equal(9.5f, HitDistance(scenes.Main, Vector3.Zero)!.Value, 3);

        scenes.Instantiate(wall, new Vector3(0, 0, 20), Quaternion.Identity);

        Assert.Equal(9.5f, HitDistance(scenes.Main, Vector3.Zero)!.Value, 3);
        // Starting at z = 15, behind the first wall, the ray can only meet the copy, whose face is
        // at 19.5.
        Assert.Equal(4.5f, HitDistance(scenes.Main, new Vector3(0, 0, 15))!.Value, 3);
    }

    [Fact]
    public void A_copied_body_falls_on_its_own()
    {
        var scenes = new SceneManager();
        var ball = scenes.CreateNode("ball");
        ball.Position = new Vector3(0, 10, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>();
        var physics = scenes.Main.Physics;
        // This extra step gives the original a head start, which is why it must end up lower than
        // the copy.
        physics.Step(0.02f);

        var copy = scenes.Instantiate(ball, new Vector3(5, 10, 0), Quaternion.Identity);
        for (int i = 0; i < 25; i++) physics.Step(0.02f);

        Assert.Equal(5f, copy.Position.X, 3);
        Assert.Equal(0f, ball.Position.X, 3);
        Assert.True(copy.Position.Y < 9f);
        Assert.True(ball.Position.Y < copy.Position.Y);
        // The copied collider must belong to the copied body; still tied to the original, it would
        // move with the wrong ball.
        Assert.NotSame(ball.GetComponent<Rigidbody>(), copy.GetComponent<SphereCollider>()!.AttachedBody);
        Assert.Same(copy.GetComponent<Rigidbody>(), copy.GetComponent<SphereCollider>()!.AttachedBody);
    }
}
