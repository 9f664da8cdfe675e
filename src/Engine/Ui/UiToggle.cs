using Ragsprint.Engine.Input;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Engine.Ui;

/// <summary>An on/off widget; a click flips it. <see cref="Graphic"/> (the check mark) is shown while on.</summary>
public sealed class UiToggle : Component, IPointerClickHandler
{
    bool isOn;

    public bool Interactable = true;
    public UiGraphic? Graphic;

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiGroups.Interactable(Node);

    /// <summary>Sets the state; <paramref name="notify"/> false changes it without raising <see cref="Changed"/>.</summary>
    public void Set(bool on, bool notify)
    {
        if (Graphic != null) Graphic.Enabled = on;
        if (isOn == on) return;
        isOn = on;
        if (notify) Changed?.Invoke(on);
    }

    protected internal override void OnAttached()
    {
        if (Graphic != null) Graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable) IsOn = !isOn;
    }
}
