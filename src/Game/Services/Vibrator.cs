using System.Diagnostics;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>The device's haptics as the kit needs them.</summary>
public interface IHapticsDevice
{
    bool HasVibrator { get; }
    void Vibrate(int milliseconds);
}

/// <summary>The desktop has no vibrator: nothing is felt, nothing fails.</summary>
public sealed class NoHapticsDevice : IHapticsDevice
{
    public static readonly NoHapticsDevice Instance = new();
    public bool HasVibrator => false;
    public void Vibrate(int milliseconds) { }
}

/// <summary>Weak and strong pulses the game asks the hub for.</summary>
public interface IVibrator
{
    void VibrateWeak();
    void VibrateStrong();
}

/// <summary>
/// Short weak and strong pulses, at most one per 0.125 s. The spacing is measured on a monotonic clock,
/// so a wall-clock change cannot silence the vibrator or let pulses bunch up.
/// </summary>
public sealed class Vibrator : IVibrator
{
    public const double MinInterval = 0.125;

    static readonly Lazy<Vibrator> instance = new(() => new Vibrator(NoHapticsDevice.Instance));

    readonly IHapticsDevice device;
    readonly Func<TimeSpan> clock;
    TimeSpan? lastFireTime;

    /// <param name="monotonicClock">elapsed time of a clock that never goes back; a stopwatch when null</param>
    public Vibrator(IHapticsDevice device, Func<TimeSpan>? monotonicClock = null)
    {
        this.device = device;
        if (monotonicClock == null)
        {
            var sw = Stopwatch.StartNew();
            monotonicClock = () => sw.Elapsed;
        }
        clock = monotonicClock;
        Enabled = SafeHasVibrator(device);
    }

    /// <summary>The process-wide vibrator (the desktop's, which has none).</summary>
    public static Vibrator Instance => instance.Value;

    public bool Enabled { get; set; }

    public int AndroidWeakDuration { get; set; } = 16;

    public int AndroidStrongDuration { get; set; } = 125;

    public Action<Exception>? OnError { get; set; }

    public void VibrateWeak() => Fire(AndroidWeakDuration);

    public void VibrateStrong() => Fire(AndroidStrongDuration);

    /// <summary>True (and the pulse time taken) when the last pulse is at least <see cref="MinInterval"/> ago.</summary>
    public bool CheckInterval()
    {
        var now = clock();
        if (lastFireTime is { } last && (now - last).TotalSeconds < MinInterval) return false;
        lastFireTime = now;
        return true;
    }

    void Fire(int milliseconds)
    {
        if (!CheckInterval()) return;
        try { device.Vibrate(milliseconds); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            OnError?.Invoke(ex);
        }
    }

    static bool SafeHasVibrator(IHapticsDevice device)
    {
        try { return device.HasVibrator; }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }
}
