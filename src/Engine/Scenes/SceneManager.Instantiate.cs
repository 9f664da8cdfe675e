using System.Numerics;

namespace Ragsprint.Engine.Scenes;

public sealed partial class SceneManager
{
    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> (null: a root of the active scene), keeping its local pose.</summary>
    public Node Instantiate(Node template, Node? parent = null) => NodeCloner.Clone(template, parent, parent?.Scene ?? Active);

    /// <summary>A copy placed at a world pose.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var n = NodeCloner.Clone(template, parent, parent?.Scene ?? Active);
        n.SetPositionAndRotation(position, rotation);
        return n;
    }

    /// <summary>Copies the component's node and returns the copy's matching component.</summary>
    public T Instantiate<T>(T template, Node? parent = null) where T : Component
    {
        var root = Instantiate(template.Node, parent);
        return (T)Locate(template, template.Node, root);
    }

    /// <summary>The component in <paramref name="copyRoot"/> at the same place as <paramref name="c"/> in <paramref name="sourceRoot"/>.</summary>
    static Component Locate(Component c, Node sourceRoot, Node copyRoot)
    {
        var index = 0;
        foreach (var x in sourceRoot.Components)
        {
            if (x == c) break;
            if (!x.IsDestroyed) index++;
        }
        return copyRoot.Components[index];
    }
}
