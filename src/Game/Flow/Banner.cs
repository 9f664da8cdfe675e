namespace Ragsprint.Flow;

/// <summary>A banner or text that is shown and hidden (level complete, the fail text, the debug text, the call to action).</summary>
public class Banner
{
    public bool Visible { get; protected set; }
    public virtual void Show() => Visible = true;
    public virtual void Hide() => Visible = false;
}
