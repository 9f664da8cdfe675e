namespace Ragsprint.Engine.Core;

/// <summary>
/// Holds back a line that the same thread already wrote within <see cref="Window"/> and counts it; the count comes out
/// as one summary entry (<see cref="LogEntry.Repeats"/>) once the window has passed. Lines that differ are never held.
/// Remembers the last few distinct lines of each thread, so two errors that alternate every frame are both summarised,
/// and a chatty worker cannot push the main thread's flood out of memory. Not thread-safe; <see cref="Log"/> guards it.
/// </summary>
public sealed class LogRepeats
{
    /// <summary>Distinct lines remembered per thread.</summary>
    public const int Remembered = 8;

    /// <summary>Lines remembered over all threads.</summary>
    public const int Capacity = 64;

    struct Seen
    {
        public int Thread;
        public LogEntry Entry;
        public DateTime WindowStart;
        public int Held;
        public long LastUsed;
    }

    readonly Seen[] seen = new Seen[Capacity];
    long uses;

    public LogRepeats(TimeSpan window) => Window = window;

    public TimeSpan Window { get; }

    /// <summary>How many remembered lines have repeats held back (read without the lock to skip an idle sweep).</summary>
    public int Pending => pending;
    volatile int pending;

    /// <summary>Adds to <paramref name="output"/> what is to be written now for <paramref name="entry"/>: itself, a summary, or nothing.</summary>
    public void Offer(LogEntry entry, int thread, List<LogEntry> output)
    {
        var now = entry.TimeUtc;
        int i = Find(entry, thread);
        if (i >= 0)
        {
            ref var s = ref seen[i];
            s.LastUsed = ++uses;
            if (now - s.WindowStart < Window)
            {
                if (s.Held++ == 0) pending++;
                return;
            }
            if (s.Held > 0)
            {
                s.Held++;
                Summarise(ref s, now, output);
            }
            else
            {
                s.WindowStart = now;
                output.Add(entry);
            }
            return;
        }
        Sweep(now, output);
        i = Victim(thread);
        if (seen[i].Held > 0) Summarise(ref seen[i], now, output);
        seen[i] = new Seen { Thread = thread, Entry = entry, WindowStart = now, LastUsed = ++uses };
        output.Add(entry);
    }

    /// <summary>Summaries of held-back repeats whose window has passed by <paramref name="now"/>.</summary>
    public void Sweep(DateTime now, List<LogEntry> output)
    {
        if (pending == 0) return;
        for (int i = 0; i < seen.Length; i++)
            if (seen[i].Held > 0 && now - seen[i].WindowStart >= Window) Summarise(ref seen[i], now, output);
    }

    /// <summary>Summaries of every held-back repeat, then forgets all lines: the next of each kind is written whole.</summary>
    public void Forget(DateTime now, List<LogEntry> output)
    {
        for (int i = 0; i < seen.Length; i++)
            if (seen[i].Held > 0) Summarise(ref seen[i], now, output);
        Array.Clear(seen);
    }

    void Summarise(ref Seen s, DateTime now, List<LogEntry> output)
    {
        output.Add(s.Entry with { TimeUtc = now, Repeats = s.Held });
        s.Held = 0;
        s.WindowStart = now;
        pending--;
    }

    int Find(in LogEntry entry, int thread)
    {
        for (int i = 0; i < seen.Length; i++)
        {
            ref var s = ref seen[i];
            if (s.LastUsed != 0 && s.Thread == thread && s.Entry.Level == entry.Level
                && string.Equals(s.Entry.Message, entry.Message, StringComparison.Ordinal)
                && string.Equals(s.Entry.StackTrace, entry.StackTrace, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The thread's least recently used line once it has its share; else a free slot, else the oldest line of all.</summary>
    int Victim(int thread)
    {
        int mine = 0, oldestMine = -1, free = -1, oldest = 0;
        for (int i = 0; i < seen.Length; i++)
        {
            ref var s = ref seen[i];
            if (s.LastUsed == 0)
            {
                if (free < 0) free = i;
                continue;
            }
            if (s.LastUsed < seen[oldest].LastUsed) oldest = i;
            if (s.Thread != thread) continue;
            mine++;
            if (oldestMine < 0 || s.LastUsed < seen[oldestMine].LastUsed) oldestMine = i;
        }
        if (mine >= Remembered) return oldestMine;
        return free >= 0 ? free : oldest;
    }
}
