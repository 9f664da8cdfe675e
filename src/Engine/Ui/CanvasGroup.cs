using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

/// <summary>Fades and gates a whole subtree: alpha multiplies down the tree.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;

    /// <summary>False: widgets below cannot be pressed (they still draw).</summary>
    public bool Interactable = true;

    /// <summary>False: pointer hits pass through this subtree to whatever lies below.</summary>
    public bool BlocksRaycasts = true;
}
