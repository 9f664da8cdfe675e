/*
 * Exercises the scene graph through SceneManager, Node and Component: parenting, component lookup,
 * destruction and additive scenes. Each test builds its own SceneManager, so no graph passes from
 * one test to another. The destruction tests depend on an order of calls: Destroy only queues an
 * object, and FlushDestroyed, which stands for the end of a frame, makes Exists turn false and
 * detaches it. Unload is the exception, since it destroys the nodes of its scene at once.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Tests.Maths;

namespace Ragsprint.Engine.Tests.Scenes;

public class GraphTests
{
    sealed class Marker : Component;

    /// <summary>
    /// Parent scales are uniform because a rotated child under a non-uniform scale would be
    /// sheared, and no local position, rotation and scale could then reproduce its world pose.
    /// </summary>
    public static TheoryData<Vector3, float, float> Parents => new()
    {
        // parent position, parent yaw, parent uniform scale
        { new Vector3(5, 0, 0), 0, 1 },
        { new Vector3(1, 2, 3), 90, 1 },
        { new Vector3(-4, 1, 7), 37, 2 },
        { Vector3.Zero, -120, 0.5f },
    };

    [Theory, MemberData(nameof(Parents))]
    public void Reparenting_keeps_the_world_pose(Vector3 parentPos, float parentYaw, float parentScale)
    {
        var scenes = new SceneManager();
        var parent = scenes.CreateNode("parent");
        parent.LocalPosition = parentPos;
        parent.LocalRotation = Quat.AngleAxis(parentYaw, Vec.Up);
        parent.LocalScale = new Vector3(parentScale);
        var child = scenes.CreateNode("child");
        child.Position = new Vector3(3, -1, 2);
        child.Rotation = Quat.Euler(10, 20, 30);
        // Sampled before the reparent so that the later comparison covers scale too: under a
        // parent scaled by 2, the child's local scale must halve for this point to stay where it
        // is.
        var worldPoint = child.TransformPoint(new Vector3(1, 1, 1));

        child.SetParent(parent);

        Approx.Equal(new Vector3(3, -1, 2), child.Position);
        Approx.SameRotation(Quat.Euler(10, 20, 30), child.Rotation);
        Approx.Equal(worldPoint, child.TransformPoint(new Vector3(1, 1, 1)), 1e-3f);
        Assert.Same(parent, child.Parent);
        Assert.DoesNotContain(child, scenes.Main.Roots);

        // A null parent makes the node a root of its scene again, and the world pose is kept here
        // as well because worldPositionStays is left out.
        child.SetParent(null);
        Approx.Equal(new Vector3(3, -1, 2), child.Position);
        Assert.Contains(child, scenes.Main.Roots);
    }

    [Fact]
    public void Reparenting_without_keeping_the_pose_keeps_local_values()
    {
        var scenes = new SceneManager();
        var parent = scenes.CreateNode("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var child = scenes.CreateNode("child");
        child.LocalPosition = new Vector3(1, 0, 0);
        child.SetParent(parent, worldPositionStays: false);
        // The untouched local 1 is added to the parent's 10, giving 11; keeping the world pose
        // would have left the child at 1.
        Approx.Equal(new Vector3(11, 0, 0), child.Position);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var scenes = new SceneManager();
        var a = scenes.CreateNode("a");
        var b = new Node("b", a);
        // Since b already hangs under a, accepting this would close a loop, and a walk up the
        // parents would never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Components_are_found_on_the_node_and_up_its_parents()
    {
        var scenes = new SceneManager();
        var root = scenes.CreateNode("root");
        var mid = new Node("mid", root);
        var leaf = new Node("leaf", mid);
        var m = root.AddComponent<Marker>();

        Assert.Null(leaf.GetComponent<Marker>());
        Assert.Same(m, leaf.GetComponentInParent<Marker>());
        // This second marker sits between leaf and the one on root, so the upward search must stop
        // at the nearest match.
        var near = mid.AddComponent<Marker>();
        Assert.Same(near, leaf.GetComponentInParent<Marker>());
        // The count of 2 takes in the marker on root itself as well as the one on mid.
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Count);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_then_reads_as_absent()
    {
        var scenes = new SceneManager();
        var root = scenes.CreateNode("root");
        var child = new Node("child", root);
        var c = child.AddComponent<Marker>();

        // Only the root is destroyed explicitly; the child and its component must go with it when
        // the queue is flushed.
        root.Destroy();
        Assert.True(root.Exists());
        Assert.True(c.Exists());
        Assert.Contains(root, scenes.Main.Roots);

        scenes.FlushDestroyed();
        Assert.False(root.Exists());
        Assert.False(child.Exists());
        Assert.False(c.Exists());
        Assert.Empty(scenes.Main.Roots);
        // Holding on to a reference to a dead node does not bring its components back: the lookup
        // gives null.
        Assert.Null(child.GetComponent<Marker>());
    }

    [Fact]
    public void A_destroyed_component_leaves_its_node()
    {
        var scenes = new SceneManager();
        var n = scenes.CreateNode("n");
        var c = n.AddComponent<Marker>();
        c.Destroy();
        Assert.Same(c, n.GetComponent<Marker>());
        scenes.FlushDestroyed();
        Assert.Null(n.GetComponent<Marker>());
        Assert.True(n.Exists());
    }

    [Fact]
    public void New_objects_go_to_the_active_scene_and_unloading_returns_to_main()
    {
        var scenes = new SceneManager();
        var extra = scenes.CreateAdditive("extra");
        scenes.SetActive(extra);
        var n = scenes.CreateNode("n");
        Assert.Same(extra, n.Scene);
        // The scene being unloaded is the active one, so Active has to fall back to Main; no
        // FlushDestroyed is needed before n reads as gone.
        scenes.Unload(extra);
        Assert.Same(scenes.Main, scenes.Active);
        Assert.False(n.Exists());
        Assert.DoesNotContain(extra, scenes.Scenes);
    }

    sealed class Fragile : Component
    {
        protected internal override void OnDestroyed() => throw new InvalidOperationException("teardown failed");
    }

    [Fact]
    public void A_throwing_teardown_is_logged_and_the_rest_is_still_destroyed()
    {
        var scenes = new SceneManager();
        var a = scenes.CreateNode("a");
        var fragile = a.AddComponent<Fragile>();
        // Queued between two objects whose teardown throws, so it is reached only if the flush
        // carries on after the first exception.
        var other = scenes.CreateNode("b").AddComponent<Marker>();
        var n = scenes.CreateNode("c");
        // This Fragile is torn down through its node rather than destroyed directly, which covers
        // the second way into OnDestroyed.
        n.AddComponent<Fragile>();
        using var log = new LogCapture();
        fragile.Destroy();
        other.Destroy();
        n.Destroy();
        scenes.FlushDestroyed();
        Assert.False(fragile.Exists());
        Assert.False(other.Exists());
        Assert.False(n.Exists());
        // One log entry for each Fragile; the throw does not stop either of them from counting as
        // destroyed.
        Assert.Equal(2, log.Messages(LogLevel.Exception).Count(m => m.Contains("teardown failed")));
    }

    [Fact]
    public void Unloading_a_scene_leaves_other_pending_destructions_for_the_end_of_the_frame()
    {
        var scenes = new SceneManager();
        var extra = scenes.CreateAdditive("extra");
        var inExtra = new Node("x", extra);
        var inMain = scenes.CreateNode("m");
        inMain.Destroy();
        // Unload must finish off its own nodes without flushing the shared queue, where inMain is
        // still waiting.
        scenes.Unload(extra);
        Assert.False(inExtra.Exists());
        Assert.True(inMain.Exists());
        scenes.FlushDestroyed();
        Assert.False(inMain.Exists());
    }
}
