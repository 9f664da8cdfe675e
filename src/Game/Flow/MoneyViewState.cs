namespace Ragsprint.Flow;

/// <summary>
/// The money counter as the controller uses it. The state bases of the on-screen widgets hold the state only;
/// the drawn widgets in the Ui folder derive from them.
/// </summary>
public class MoneyViewState
{
    public bool Visible { get; private set; }
    public double Shown { get; private set; }
    public double LastDelta { get; private set; }
    public virtual void ManualStart() { }
    public virtual void ManualUpdate(float deltaTime) { }
    public virtual void Show(double money)
    {
        Visible = true;
        Shown = money;
    }
    public virtual void Hide() => Visible = false;
    public virtual void SetDelta(double delta)
    {
        LastDelta = delta;
        Shown += delta;
    }
}
