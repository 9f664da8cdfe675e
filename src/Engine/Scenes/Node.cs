/*
 * Builds the scene tree, where a node's place is recorded at both ends: in its Parent, and in the
 * parent's child list or, when Parent is null, the scene's root list. SetParent has to change both
 * ends together. Only local position, rotation and scale are stored, so reading a world value
 * walks up to the root, and writing one is converted through the parent first. Destroy merely
 * queues the node with the scene manager, which later detaches it and flags it and its components;
 * component lookups skip the flagged ones.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Engine.Scenes;

/// <summary>
/// A scene-graph node: name, activation, transform, children and components.
/// World values are computed from the parent chain on demand.
/// </summary>
public sealed partial class Node
{
    /// <summary>
    /// List order is sibling order, which SetSiblingIndex edits and the depth-first searches
    /// follow.
    /// </summary>
    readonly List<Node> children = [];
    readonly List<Component> components = [];
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public Scene Scene { get; private set; }
    public IReadOnlyList<Node> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set by SceneManager.DestroyNode so that a second Destroy in the same frame does not queue
    /// the node twice.
    /// </summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Free for callers (layers, tags); not interpreted by the graph.</summary>
    public int Layer { get; set; }

    /// <summary>Bumped whenever this node's own local transform changes.</summary>
    public int TransformVersion { get; private set; }

    /// <summary>Creates a root node in <paramref name="scene"/>.</summary>
    public Node(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>Creates a child of <paramref name="parent"/> at its local origin.</summary>
    public Node(string name, Node parent)
    {
        Name = name;
        // A child takes its parent's scene; SetParent and MoveToScene keep the two equal later by
        // updating the whole subtree.
        Scene = parent.Scene;
        Parent = parent;
        parent.children.Add(this);
    }

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the node inactive, while its own ActiveSelf
            // stays untouched and counts again once that ancestor is reactivated.
            for (var n = this; n != null; n = n.Parent)
                if (!n.ActiveSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active) => ActiveSelf = active;

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    // ---- transform ----

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; TransformVersion++; } }
    /// <summary>
    /// The setters bump the version even when the value is unchanged. Moving a parent does not bump
    /// its children, so a cached world value has to watch the ancestors' versions too.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; TransformVersion++; } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; TransformVersion++; } }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        // The world value is converted into the parent's space and stored through LocalPosition,
        // so the version is bumped as well.
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        // World rotation is parent times local, so local is the parent's inverse times world.
        // Normalizing keeps rounding errors from building up in the stored quaternion.
        set => LocalRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 Forward => Rotation.Rotate(Vec.Forward);
    public Vector3 Right => Rotation.Rotate(Vec.Right);
    public Vector3 Up => Rotation.Rotate(Vec.Up);

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale comes first, then rotation, then translation, and the result climbs one parent at
        // a time. With scale 2, no rotation and position (5,0,0), the point (1,0,0) becomes
        // (7,0,0).
        var local = localRotation.Rotate(p * localScale) + localPosition;
        return Parent == null ? local : Parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // The inverse undoes the outermost ancestor first, then this node's translation, rotation
        // and scale, in that order. With scale 2, no rotation and position (5,0,0), (7,0,0) gives
        // (2,0,0) and then (1,0,0).
        var inParent = Parent == null ? p : Parent.InverseTransformPoint(p);
        var unrotated = Quaternion.Inverse(localRotation).Rotate(inParent - localPosition);
        return SafeDivide(unrotated, localScale);
    }

    /// <summary>Rotates a direction; scale is ignored.</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation.Rotate(d);

    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation).Rotate(d);

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v)
    {
        var local = localRotation.Rotate(v * localScale);
        return Parent == null ? local : Parent.TransformVector(local);
    }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        // Same order as InverseTransformPoint, but no position is subtracted, because a vector has
        // no origin.
        var inParent = Parent == null ? v : Parent.InverseTransformVector(v);
        return SafeDivide(Quaternion.Inverse(localRotation).Rotate(inParent), localScale);
    }

    /// <summary>Column-vector local-to-world matrix (System.Numerics stores it transposed: use with Vector3.Transform).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // System.Numerics multiplies row vectors from the left, so the factor applied first
            // stands leftmost: scale, rotation, translation, then the parent's matrix.
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return Parent == null ? m : m * Parent.LocalToWorld;
        }
    }

    /// <summary>
    /// An axis scaled to 0 cannot be inverted, so it yields 0 here instead of infinity or NaN,
    /// which would otherwise spread into stored transforms.
    /// </summary>
    static Vector3 SafeDivide(Vector3 v, Vector3 s) =>
        new(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);

    // ---- hierarchy ----

    /// <summary>Moves this node under <paramref name="newParent"/> (null: a root of its scene).</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        // Reparenting to the current parent changes nothing, not even the sibling position.
        if (newParent == Parent) return;
        // The walk starts at the new parent itself, so parenting a node to itself is refused too.
        // It runs before any list is touched, so the exception leaves the tree as it was.
        for (var n = newParent; n != null; n = n.Parent)
            if (n == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");

        // The world pose has to be read before relinking, since these getters go through Parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;

        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);

        Parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // Parent is already set here, so MoveToScene leaves the root lists alone and only
            // updates Scene throughout the subtree.
            if (newParent.Scene != Scene) MoveToScene(newParent.Scene);
        }
        else Scene.AddRoot(this);

        if (worldPositionStays)
        {
            // The setters now convert through the new parent, which restores the old world pose. A
            // world scale of 4 under a parent of scale 2 becomes a local scale of 2. Without
            // worldPositionStays the local values are kept and the node may jump in the world.
            Rotation = rot;
            Position = pos;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = SafeDivide(scale, ps);
        }
    }

    /// <summary>Moves a root node to another scene.</summary>
    public void MoveToScene(Scene scene)
    {
        // Only a node without a parent appears in a root list, so only then is there an entry to
        // move.
        if (Parent == null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        SetSceneRecursive(scene);
    }

    void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    public int SiblingIndex => Parent == null ? Scene.RootIndex(this) : Parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        // The index counts positions after this node has been taken out. With three siblings,
        // index 99 is clamped to 2, which is the end, and a negative index means the front.
        var list = Parent?.children;
        if (list == null) { Scene.SetRootIndex(this, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Looks at direct children only and returns the first exact match, or null.
    /// </summary>
    public Node? Find(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search below this node (excluding itself).</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child is tested before its own subtree, so a match deep under the first child wins
            // over a later direct child.
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>This node and every descendant, depth first, parents before children.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        // Enumeration is lazy over the live lists, so adding or removing children midway makes it
        // throw; take a copy first, as SceneManager does when destroying.
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    /// <summary>
    /// The node stays in the tree with IsDestroyed false until the manager flushes its queue or
    /// unloads the scene.
    /// </summary>
    public void Destroy() => Scene.Manager.DestroyNode(this);

    /// <summary>
    /// Unlinks only the top of the doomed subtree. Parent and Scene keep their values, so
    /// OnDestroyed callbacks can still read them, and the links below stay for the manager's walk.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Component component) => AttachComponent(component);

    Component AttachComponent(Component component)
    {
        // Node is not cleared when a component is removed, so a component belongs to one node for
        // good and cannot be attached again.
        if (component.Node != null) throw new InvalidOperationException($"component {component.GetType().Name} is already attached to '{component.Node.Name}'");
        // Node and the list entry are set before OnAttached runs, because the callback may use
        // both.
        component.Node = this;
        components.Add(component);
        // Templates are inert: their components wake up only in clones.
        if (!Scene.IsTemplateStore) component.OnAttached();
        return component;
    }

    /// <summary>Attaches without the attach callback (the cloner calls it once the whole copy is wired).</summary>
    internal void AttachSilently(Component component)
    {
        component.Node = this;
        components.Add(component);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // Returns the earliest attached match; T may also be an interface. A component is flagged
        // before its OnDestroyed runs and while still listed, so the check hides it from lookups
        // made in that callback.
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this node or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this node and ignores whether nodes are active.
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First component of type T on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node cuts off its whole subtree. Only ActiveSelf is tested from here down,
        // so an inactive ancestor above the starting node does not matter.
        if (!includeInactive && !ActiveSelf) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in children)
        {
            var d = ch.GetComponentInChildren<T>(includeInactive);
            if (d != null) return d;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Fills one shared list through the recursion, with the same pruning and order as
    /// GetComponentInChildren.
    /// </summary>
    void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var ch in children) ch.CollectComponents(list, includeInactive);
    }

    public override string ToString() => Name;
}
