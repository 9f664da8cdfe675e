namespace Ragsprint.Engine.Platform;

/// <summary>
/// Tells subscribers when the process runs short of memory. The loop polls the runtime's memory load; the
/// signal fires once when the load crosses the runtime's high-load threshold and again only after it fell below.
/// </summary>
public sealed class LowMemorySignal
{
    readonly List<Action> subscribers = [];
    bool high;

    public void Subscribe(Action onLowMemory)
    {
        if (!subscribers.Contains(onLowMemory)) subscribers.Add(onLowMemory);
    }

    public void Unsubscribe(Action onLowMemory) => subscribers.Remove(onLowMemory);

    /// <summary>Feeds one reading; returns true when it raised the signal.</summary>
    public bool Poll(long memoryLoadBytes, long highLoadThresholdBytes)
    {
        bool nowHigh = highLoadThresholdBytes > 0 && memoryLoadBytes >= highLoadThresholdBytes;
        bool raise = nowHigh && !high;
        high = nowHigh;
        if (raise) Raise();
        return raise;
    }

    /// <summary>Reads the runtime's figures from the last collection.</summary>
    public bool PollRuntime()
    {
        var info = GC.GetGCMemoryInfo();
        return Poll(info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes);
    }

    public void Raise()
    {
        foreach (var s in subscribers.ToArray()) s();
    }
}
