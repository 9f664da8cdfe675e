/*
 * Checks what SceneManager.Instantiate does with a subtree: which references are redirected to the
 * copies, which stay, and which data is duplicated. Build makes a small tree whose Rig component
 * holds node and component references in single fields, arrays, lists, a dictionary and a nested
 * data object, some pointing inside the tree and one kind pointing outside. The tests clone that
 * tree and compare the copy with the source. Others cover placement, the attach callback, events
 * and nodes that are pending destruction or destroyed.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Tests.Maths;

namespace Ragsprint.Engine.Tests.Scenes;

public class CloneTests
{
    /// <summary>
    /// A plain data object, neither node nor component. The copy needs its own instance, and the
    /// Aim inside it must be redirected as well.
    /// </summary>
    [Serializable]
    public sealed class Gains
    {
        public float P = 1;
        public Node? Aim;
    }

    public sealed class Rig : Component
    {
        public Node? Head;
        public Rig? Self;
        public Node? Outside;
        public Node[] Limbs = [];
        public List<Probe> Probes = [];
        public List<float> Weights = [];
        public Dictionary<string, Node> ByName = [];
        public Gains Gains = new();
        public Vector3 Offset;
        public string Label = "";
        /// <summary>
        /// Private and readonly, filled only through Seen; it checks that cloning is not limited to
        /// public, writable fields.
        /// </summary>
        readonly List<Node> seen = [];
        public event Action? Fired;

        /// <summary>
        /// Left out of cloning, so the copy counts from 0 and a result of 1 means its own callback
        /// ran once.
        /// </summary>
        [NonSerialized] public int AttachedCalls;
        /// <summary>
        /// Keeps what Head was at the moment of the callback. In a copy it must already be the
        /// copied head, which shows that references are set before OnAttached runs.
        /// </summary>
        public Node? HeadAtAttach;
        public List<Node> Seen => seen;
        public void Fire() => Fired?.Invoke();

        protected internal override void OnAttached()
        {
            AttachedCalls++;
            HeadAtAttach = Head;
        }
    }

    public sealed class Probe : Component
    {
        public Rig? Owner;
    }

    sealed record Built(SceneManager Scenes, Node Root, Node Head, Node Arm, Node Leg, Node Outside, Rig Rig);

    /// <summary>
    /// The tree is man with head and arm, and an inactive leg under arm; "world" stands outside it.
    /// The fields are filled after AddComponent, so the source's own OnAttached sees a null Head.
    /// </summary>
    static Built Build()
    {
        var scenes = new SceneManager();
        var outside = scenes.CreateNode("world");
        var root = scenes.CreateNode("man");
        root.LocalPosition = new Vector3(1, 2, 3);
        var head = new Node("head", root) { LocalPosition = new Vector3(0, 1.7f, 0) };
        var arm = new Node("arm", root);
        var leg = new Node("leg", arm);
        leg.SetActive(false);
        var rig = root.AddComponent<Rig>();
        rig.Head = head;
        rig.Self = rig;
        rig.Outside = outside;
        // Mixes inside and outside nodes in one array, so redirecting has to be decided per
        // element and must keep the order.
        rig.Limbs = [arm, leg, outside];
        var p1 = arm.AddComponent<Probe>();
        var p2 = leg.AddComponent<Probe>();
        p1.Owner = rig;
        p2.Owner = rig;
        rig.Probes = [p1, p2];
        rig.Weights = [0.5f, 2f];
        rig.ByName = new() { ["head"] = head, ["world"] = outside };
        rig.Gains = new Gains { P = 3, Aim = head };
        rig.Offset = new Vector3(4, 5, 6);
        rig.Label = "runner";
        rig.Seen.Add(head);
        return new Built(scenes, root, head, arm, leg, outside, rig);
    }

    [Fact]
    public void References_inside_the_subtree_point_at_the_copies()
    {
        var b = Build();
        var copy = b.Scenes.Instantiate(b.Root);
        var rig = copy.GetComponent<Rig>()!;
        var head = copy.Find("head")!;
        var arm = copy.Find("arm")!;
        var leg = arm.Find("leg")!;

        Assert.NotSame(b.Rig, rig);
        Assert.Same(head, rig.Head);
        Assert.Same(rig, rig.Self);
        Assert.Equal([arm, leg, b.Outside], rig.Limbs);
        Assert.Equal([arm.GetComponent<Probe>()!, leg.GetComponent<Probe>()!], rig.Probes);
        // References must also lead back up: each copied probe names the copied rig as its owner,
        // not the source's.
        Assert.All(rig.Probes, p => Assert.Same(rig, p.Owner));
        Assert.Same(head, rig.ByName["head"]);
        Assert.Same(head, rig.Seen[0]);
        Assert.Same(head, rig.Gains.Aim);
    }

    [Fact]
    public void References_outside_the_subtree_stay()
    {
        var b = Build();
        var rig = b.Scenes.Instantiate(b.Root).GetComponent<Rig>()!;
        Assert.Same(b.Outside, rig.Outside);
        Assert.Same(b.Outside, rig.ByName["world"]);
    }

    [Fact]
    public void Collections_and_data_classes_are_copies_not_shared()
    {
        var b = Build();
        var rig = b.Scenes.Instantiate(b.Root).GetComponent<Rig>()!;
        Assert.NotSame(b.Rig.Limbs, rig.Limbs);
        Assert.NotSame(b.Rig.Weights, rig.Weights);
        Assert.NotSame(b.Rig.Gains, rig.Gains);
        Assert.NotSame(b.Rig.Seen, rig.Seen);
        // Writing to the copy and reading the source shows any sharing that the identity checks
        // above could miss.
        rig.Weights[0] = 9;
        rig.Gains.P = 7;
        Assert.Equal(0.5f, b.Rig.Weights[0]);
        Assert.Equal(3f, b.Rig.Gains.P);
        Assert.Equal(new Vector3(4, 5, 6), rig.Offset);
        Assert.Equal("runner", rig.Label);
    }

    [Fact]
    public void The_copy_keeps_names_order_local_poses_and_active_flags()
    {
        var b = Build();
        var parent = b.Scenes.CreateNode("holder");
        parent.LocalPosition = new Vector3(100, 0, 0);
        // The copy keeps its local position (1, 2, 3) under the new parent, so with the holder at
        // x = 100 it stands at (101, 2, 3) in the world.
        var copy = b.Scenes.Instantiate(b.Root, parent);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(["head", "arm"], copy.Children.Select(c => c.Name));
        Approx.Equal(new Vector3(101, 2, 3), copy.Position);
        Approx.Equal(new Vector3(0, 1.7f, 0), copy.Find("head")!.LocalPosition);
        Assert.False(copy.Find("arm")!.Find("leg")!.ActiveSelf);
    }

    [Fact]
    public void Instantiating_at_a_pose_places_the_copy_in_world_space()
    {
        var b = Build();
        // The given pose replaces the root's own (1, 2, 3), while the children keep their local
        // poses below it.
        var copy = b.Scenes.Instantiate(b.Root, new Vector3(0, 0, 50), Quat.AngleAxis(90, Vec.Up));
        Approx.Equal(new Vector3(0, 0, 50), copy.Position);
        // the head sits 1.7 above the root whatever the yaw
        Approx.Equal(new Vector3(0, 1.7f, 50), copy.Find("head")!.Position);
    }

    [Fact]
    public void The_attach_callback_runs_once_after_the_copy_is_wired()
    {
        var b = Build();
        var rig = b.Scenes.Instantiate(b.Root).GetComponent<Rig>()!;
        Assert.Equal(1, rig.AttachedCalls);
        Assert.Same(rig.Head, rig.HeadAtAttach);
    }

    [Fact]
    public void Event_subscribers_are_not_carried_into_the_copy()
    {
        var b = Build();
        int fired = 0;
        // A field-like event stores its subscribers in a hidden delegate field of Rig. Copying
        // that field with the others would make Fire on the copy call this handler.
        b.Rig.Fired += () => fired++;
        var rig = b.Scenes.Instantiate(b.Root).GetComponent<Rig>()!;
        rig.Fire();
        Assert.Equal(0, fired);
    }

    [Fact]
    public void A_part_pending_destruction_is_still_copied_and_its_copy_survives()
    {
        var b = Build();
        // Destroy only marks the head; it stays in the tree until FlushDestroyed, so the clone
        // made in between still includes it. The mark must not be copied along, or the flush would
        // remove the new head too.
        b.Head.Destroy();
        var copy = b.Scenes.Instantiate(b.Root);
        b.Scenes.FlushDestroyed();
        Assert.False(b.Head.Exists());
        var head = copy.Find("head");
        Assert.True(head.Exists());
        Assert.Same(head, copy.GetComponent<Rig>()!.Head);
    }

    [Fact]
    public void A_destroyed_source_is_refused()
    {
        var b = Build();
        b.Root.Destroy();
        // Only after the flush is the root really gone, and from then on Instantiate must throw
        // instead of copying a dead node.
        b.Scenes.FlushDestroyed();
        Assert.Throws<InvalidOperationException>(() => b.Scenes.Instantiate(b.Root));
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_copy()
    {
        var b = Build();
        var probe = b.Arm.GetComponent<Probe>()!;
        // Passing a component clones the node it sits on and returns the counterpart on the new
        // node. The copy gets no parent, although the source arm hangs below the man.
        var copy = b.Scenes.Instantiate(probe);
        Assert.NotSame(probe, copy);
        Assert.Equal("arm", copy.Node.Name);
        Assert.Null(copy.Node.Parent);
        // the rig was outside the copied subtree
        Assert.Same(b.Rig, copy.Owner);
    }
}
