namespace Ragsprint.Engine.Scenes;

public enum SceneKind { Main, Additive }

/// <summary>A set of root nodes. Each scene owns its own physics world (attached by the physics layer).</summary>
public sealed partial class Scene
{
    readonly List<Node> roots = [];

    public string Name { get; }
    public SceneKind Kind { get; }
    public SceneManager Manager { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The hidden scene that holds templates: never listed, drawn or simulated.</summary>
    public bool IsTemplateStore { get; internal init; }
    public IReadOnlyList<Node> Roots => roots;

    internal Scene(string name, SceneKind kind, SceneManager manager)
    {
        Name = name;
        Kind = kind;
        Manager = manager;
    }

    /// <summary>Creates a root node in this scene.</summary>
    public Node CreateNode(string name) => new(name, this);

    internal void AddRoot(Node n) => roots.Add(n);
    internal void RemoveRoot(Node n) => roots.Remove(n);
    internal int RootIndex(Node n) => roots.IndexOf(n);

    internal void SetRootIndex(Node n, int index)
    {
        roots.Remove(n);
        roots.Insert(Math.Clamp(index, 0, roots.Count), n);
    }

    /// <summary>All nodes of the scene, depth first.</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in roots.ToArray())
            foreach (var n in r.SelfAndDescendants()) yield return n;
    }

    public override string ToString() => Name;
}
