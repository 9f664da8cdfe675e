namespace Ragsprint.Engine.Core;

/// <summary>Collects log entries while alive; for tests and tools that assert on what was said.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = [];
    readonly int threadId;
    readonly bool allThreads;

    /// <param name="allThreads">false keeps only entries logged on the creating thread, so parallel tests do not see each other.</param>
    public LogCapture(bool allThreads = false)
    {
        this.allThreads = allThreads;
        threadId = Environment.CurrentManagedThreadId;
        // Lines logged just before by an earlier case would otherwise be held back here as repeats.
        Log.ForgetRepeats();
        Log.Subscribe(OnEntry);
    }

    void OnEntry(LogEntry e)
    {
        // A held-back repeat is summarised by whichever thread sweeps next: it belongs to the thread that logged it.
        if (!allThreads && (e.Thread != 0 ? e.Thread : Environment.CurrentManagedThreadId) != threadId) return;
        lock (entries) entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) => Messages(level).Any(m => m.Contains(fragment, StringComparison.Ordinal));

    /// <summary>How often <paramref name="message"/> was logged, repeats the log held back and summarised included.</summary>
    public int Times(LogLevel level, string message)
    {
        Log.ForgetRepeats();
        return Entries.Where(e => e.Level == level && e.Message == message).Sum(e => e.Repeats == 0 ? 1 : e.Repeats);
    }

    public void Dispose() => Log.Unsubscribe(OnEntry);
}
