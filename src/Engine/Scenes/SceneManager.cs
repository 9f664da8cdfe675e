namespace Ragsprint.Engine.Scenes;

/// <summary>
/// Owns the main scene, additive scenes and deferred destruction.
/// One instance per running game (tests make their own).
/// </summary>
public sealed partial class SceneManager
{
    readonly List<Scene> scenes = [];
    readonly List<Node> pendingNodes = [];
    readonly List<Component> pendingComponents = [];

    public SceneManager(string mainSceneName = "Main")
    {
        Main = new Scene(mainSceneName, SceneKind.Main, this);
        scenes.Add(Main);
        Active = Main;
    }

    public Scene Main { get; }

    /// <summary>The running engine this graph belongs to (null in bare tests and tools).</summary>
    public Loop.EngineContext? Context { get; internal set; }

    /// <summary>The scene new objects are created in.</summary>
    public Scene Active { get; private set; }

    public IReadOnlyList<Scene> Scenes => scenes;

    Scene? templates;

    /// <summary>Holds loaded templates; not part of <see cref="Scenes"/>, and components attached there stay asleep.</summary>
    public Scene Templates => templates ??= new Scene("Templates", SceneKind.Additive, this) { IsTemplateStore = true };

    /// <summary>Raised for every scene created, so layers (physics) can attach per-scene state.</summary>
    public event Action<Scene>? SceneCreated;

    /// <summary>Raised when an additive scene is unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    public Scene CreateAdditive(string name)
    {
        var s = new Scene(name, SceneKind.Additive, this);
        scenes.Add(s);
        SceneCreated?.Invoke(s);
        return s;
    }

    public Scene? Find(string name) => scenes.FirstOrDefault(s => s.Name == name && s.IsLoaded);

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        Active = scene;
    }

    /// <summary>Creates a root node in the active scene.</summary>
    public Node CreateNode(string name) => new(name, Active);

    /// <summary>Tears an additive scene down now; what other scenes marked for destruction still waits for the end of the frame.</summary>
    public void Unload(Scene scene)
    {
        if (scene.Kind == SceneKind.Main) throw new InvalidOperationException("the main scene cannot be unloaded");
        if (!scene.IsLoaded) return;
        foreach (var r in scene.Roots.ToArray()) DestroyNow(r);
        pendingNodes.RemoveAll(n => n.IsDestroyed);
        pendingComponents.RemoveAll(c => c.IsDestroyed);
        scene.IsLoaded = false;
        scenes.Remove(scene);
        if (Active == scene) Active = Main;
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Marks a node (and everything below it) for destruction at the end of the frame.</summary>
    public void DestroyNode(Node node)
    {
        if (node.IsDestroyed || node.DestroyPending) return;
        node.DestroyPending = true;
        pendingNodes.Add(node);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || pendingComponents.Contains(c)) return;
        pendingComponents.Add(c);
    }

    public int PendingDestroyCount => pendingNodes.Count + pendingComponents.Count;

    /// <summary>Carries out the deferred destructions; runs once at the end of each frame.</summary>
    public void FlushDestroyed()
    {
        // Destroy callbacks may destroy more; loop until nothing is pending.
        for (int guard = 0; guard < 64 && (pendingNodes.Count > 0 || pendingComponents.Count > 0); guard++)
        {
            var comps = pendingComponents.ToArray();
            pendingComponents.Clear();
            foreach (var c in comps)
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                try { c.OnDestroyed(); }
                catch (Exception ex) { Core.Log.Exception(ex); }
                c.Node.RemoveComponent(c);
            }

            var nodes = pendingNodes.ToArray();
            pendingNodes.Clear();
            foreach (var n in nodes) DestroyNow(n);
        }
    }

    void DestroyNow(Node n)
    {
        if (n.IsDestroyed) return;
        n.DetachForDestroy();
        foreach (var d in n.SelfAndDescendants().ToArray())
        {
            foreach (var c in d.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                try { c.OnDestroyed(); }
                catch (Exception ex) { Core.Log.Exception(ex); }
            }
            d.IsDestroyed = true;
        }
    }
}
