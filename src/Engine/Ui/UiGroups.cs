using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

static class UiGroups
{
    /// <summary>False when a canvas group on the node or its parents (up to its canvas) forbids interaction.</summary>
    public static bool Interactable(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false }) return false;
            if (n.GetComponent<Canvas>() != null) return true;
        }
        return true;
    }
}
