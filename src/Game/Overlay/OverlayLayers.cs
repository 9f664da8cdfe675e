using Ragsprint.Engine.Scenes;

namespace Ragsprint.Overlay;

/// <summary>The overlay's nodes sit on a layer of their own, so its camera draws them and nothing of the game.</summary>
public static class OverlayLayers
{
    public static void Apply(Node root)
    {
        foreach (var n in root.SelfAndDescendants()) n.Layer = OverlayScene.Layer;
    }
}
