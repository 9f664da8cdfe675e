namespace Ragsprint.Engine.Scenes;

/// <summary>Behaviour or data attached to a <see cref="Node"/>. Serialized fields are public fields.</summary>
public abstract class Component
{
    /// <summary>The node this component is attached to; set once by <see cref="Node.AddComponent{T}()"/>.</summary>
    public Node Node { get; internal set; } = null!;

    public bool Enabled { get; set; } = true;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component exists, is enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && Enabled && Node.ActiveInHierarchy;

    public string Name => Node.Name;

    public Scene Scene => Node.Scene;

    /// <summary>Called once, right after the component is attached (or cloned).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the component is torn down at the end of the frame.</summary>
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public void Destroy() => Node.Scene.Manager.DestroyComponent(this);
}

public static class Alive
{
    /// <summary>A destroyed node or component reads as absent.</summary>
    public static bool Exists(this Node? node) => node is { IsDestroyed: false };

    public static bool Exists(this Component? c) => c is { IsDestroyed: false } && !c.Node.IsDestroyed;
}
