/*
 * Keeps a button's visibility and a latched click: Click sets the flag, and it stays set through
 * Hide and Show until ResetClick clears it.
 */
namespace Ragsprint.Flow;

public class RetryButtonState
{
    public bool Visible { get; protected set; }
    public bool Clicked { get; protected set; }
    public virtual void ManualStart(int retryVersion) { }
    public virtual void ManualUpdate(float deltaTime, bool anyDown, IRunPlayer? player) { }
    public virtual void Hide() => Visible = false;
    public virtual void Show() => Visible = true;
    public void Click() => Clicked = true;
    public void ResetClick() => Clicked = false;
}
