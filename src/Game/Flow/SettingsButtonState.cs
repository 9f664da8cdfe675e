/*
 * Holds visibility, click and badge as three independent flags, so hiding the button clears
 * neither the badge nor a click still waiting for ResetClick.
 */
namespace Ragsprint.Flow;

public class SettingsButtonState
{
    public bool Visible { get; protected set; }
    public bool Clicked { get; protected set; }
    public bool BadgeVisible { get; protected set; }
    public virtual void ManualStart(int iconVersion) { }
    public virtual void Show() => Visible = true;
    public virtual void Hide() => Visible = false;
    public virtual void ShowBadge() => BadgeVisible = true;
    public virtual void HideBadge() => BadgeVisible = false;
    public void Click() => Clicked = true;
    public void ResetClick() => Clicked = false;
}
