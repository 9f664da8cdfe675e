/*
 * Models the screen's widgets as plain flags and numbers, grouped in GameWidgets so that one
 * object carries the whole set. Calls such as Show, Hide and SetDelta change the state at once,
 * while the ManualStart and ManualUpdate hooks do nothing until a subclass overrides them. Clicks
 * are latched: Click raises a flag that remains readable until ResetClick.
 */
namespace Ragsprint;

/// <summary>
/// The on-screen widgets as the controller uses them. These hold the state only; the drawn widgets
/// implement the same members.
/// </summary>
public class MoneyView
{
    /// <summary>
    /// The setters here are private, so an override of Show, Hide or SetDelta has to call the base
    /// method to keep this state current.
    /// </summary>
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
    /// <summary>
    /// Adds to the running total, so each gain must be passed once: Show(100) then SetDelta(20)
    /// gives Shown 120 and LastDelta 20. A later Show replaces the total but leaves LastDelta.
    /// </summary>
    public virtual void SetDelta(double delta)
    {
        LastDelta = delta;
        Shown += delta;
    }
}

public class RetryButton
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

public class SettingsButton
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

public class SpeedMeter
{
    /// <summary>
    /// Starts true, unlike the other widgets' flags, so the meter shows without a Show call.
    /// </summary>
    public bool Visible { get; protected set; } = true;
    public float Smoothed { get; protected set; }
    public virtual void ManualStart(int version) { }
    public virtual void Show() => Visible = true;
    public virtual void Hide() => Visible = false;
    /// <summary>
    /// Closes a share of the gap per step. From 0 toward 10 with a step of 0.02 the share is 0.08,
    /// giving 0.8 and then 1.536.
    /// </summary>
    public virtual void ManualFixedUpdate(float deltaTime, float speed) => Smoothed += (speed - Smoothed) * Math.Clamp(deltaTime * 4f, 0f, 1f);
    public virtual void ManualUpdate(float deltaTime, bool retryVisible) { }
    public virtual void ResetSmoothing(float speed) => Smoothed = speed;
}

/// <summary>A banner or text that is shown and hidden (level complete, the fail text, the debug text, the call to action).</summary>
public class Banner
{
    public bool Visible { get; protected set; }
    public virtual void Show() => Visible = true;
    public virtual void Hide() => Visible = false;
}

/// <summary>The widgets of the game's screen.</summary>
public sealed class GameWidgets
{
    /// <summary>
    /// Defaults to the state-only widget, which works without drawing; an object initializer can
    /// supply a subclass, and the reference is fixed afterwards.
    /// </summary>
    public MoneyView MoneyView { get; init; } = new();
    public RetryButton RetryButton { get; init; } = new();
    public SettingsButton SettingsButton { get; init; } = new();
    public SpeedMeter SpeedMeter { get; init; } = new();
    public Banner LevelComplete { get; init; } = new();
    public Banner FailText { get; init; } = new();
    public Banner DebugText { get; init; } = new();
    public Banner CtaButton { get; init; } = new();
}
