using Ragsprint.Engine.Input;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

/// <summary>A pressable widget: a click is a press and a release on the same button.</summary>
public sealed class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;

    /// <summary>The graphic tinted while pressed (defaults to an image on the same node).</summary>
    public UiGraphic? TargetGraphic;

    /// <summary>Tint while held; none leaves the graphic as it is.</summary>
    public ColorF? PressTint;

    public event Action? Clicked;

    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not inside a non-interactable group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiGroups.Interactable(Node);

    UiGraphic? Target => TargetGraphic ?? Node.GetComponent<UiGraphic>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable) return;
        IsPressed = true;
        if (PressTint is { } tint && Target is { } g) g.StateTint = tint;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (PressTint is not null && Target is { } g) g.StateTint = ColorF.White;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    /// <summary>Clicks as if pressed and released (bots, keyboard shortcuts).</summary>
    public void Click()
    {
        if (IsInteractable) Clicked?.Invoke();
    }
}
