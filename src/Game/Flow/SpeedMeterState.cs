/*
 * Eases a stored speed toward the measured one, starting visible at zero; ResetSmoothing skips the
 * easing.
 */
namespace Ragsprint.Flow;

public class SpeedMeterState
{
    public bool Visible { get; protected set; } = true;
    public float Smoothed { get; protected set; }
    public virtual void ManualStart(int version) { }
    public virtual void Show() => Visible = true;
    public virtual void Hide() => Visible = false;
    /// <summary>
    /// The clamp prevents overshoot: a step of 0.25 or longer lands exactly on speed.
    /// </summary>
    public virtual void ManualFixedUpdate(float deltaTime, float speed) => Smoothed += (speed - Smoothed) * Math.Clamp(deltaTime * 4f, 0f, 1f);
    public virtual void ManualUpdate(float deltaTime, bool retryVisible) { }
    public virtual void ResetSmoothing(float speed) => Smoothed = speed;
}
