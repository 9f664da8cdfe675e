using System.Globalization;

namespace Ragsprint.Engine.Core;

public enum LogLevel { Info, Warning, Error, Exception }

/// <param name="Repeats">0 for a line as logged; otherwise this entry summarises that many repeats of it, held back since it was last written.</param>
/// <param name="Thread">the managed thread that logged the line (a summary may come out on another thread); 0 when unknown.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime TimeUtc, int Repeats = 0, int Thread = 0)
{
    /// <summary>The line as the file shows it (stack trace apart).</summary>
    public string Line() => $"{TimeUtc:O} {Text()}";

    /// <summary>The line as the console shows it.</summary>
    public string Text() => Repeats == 0
        ? $"[{Level}] {Message}"
        : Repeats == 1 ? $"[{Level}] {Message} [repeated once more]"
        : string.Create(CultureInfo.InvariantCulture, $"[{Level}] {Message} [repeated {Repeats} more times]");
}

/// <summary>
/// Process-wide log. Thread-safe; subscribers are called on the thread that logged.
/// Also appended to a file when <see cref="OpenFile(string)"/> has been called. A line that the same thread repeats
/// within a second is held back and counted, then written once as a summary, so one fault every frame cannot flood.
/// </summary>
public static class Log
{
    /// <summary>How long a repeated line is held back before its count is written.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    static readonly object Gate = new();
    static readonly LogRepeats Repeats = new(RepeatWindow);
    static readonly List<LogEntry> Ready = [];
    static Action<LogEntry>[] subscribers = [];
    static LogFile? file;
    [ThreadStatic] static int depth;

    public static string? FilePath { get; private set; }

    /// <summary>Mirror every message to stderr (the desktop host turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(string message) => Write(LogLevel.Exception, message);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.GetType().Name + ": " + ex.Message, ex.StackTrace ?? "");

    public static void Subscribe(Action<LogEntry> subscriber)
    {
        lock (Gate) subscribers = [.. subscribers, subscriber];
    }

    public static void Unsubscribe(Action<LogEntry> subscriber)
    {
        lock (Gate) subscribers = subscribers.Where(s => s != subscriber).ToArray();
    }

    public static void Write(LogLevel level, string message, string? stackTrace = null)
    {
        var entry = new LogEntry(level, message, stackTrace ?? "", DateTime.UtcNow, Thread: Environment.CurrentManagedThreadId);
        Emit(entry, static (e, ready) => Repeats.Offer(e, Environment.CurrentManagedThreadId, ready));
    }

    /// <summary>Writes the counts of repeats whose second has passed. Cheap when none are held; the loop calls it every frame.</summary>
    public static void FlushRepeats()
    {
        if (Repeats.Pending == 0) return;
        Emit(DateTime.UtcNow, static (now, ready) => Repeats.Sweep(now, ready));
    }

    /// <summary>Writes every held-back count and forgets past lines, so the next line of each kind is delivered whole.</summary>
    public static void ForgetRepeats() => Emit(DateTime.UtcNow, static (now, ready) => Repeats.Forget(now, ready));

    // The state is passed on, not captured, so a held-back repeat allocates nothing here.
    static void Emit<T>(T state, Action<T, List<LogEntry>> collect)
    {
        Action<LogEntry>[] current;
        LogEntry single = default;
        LogEntry[]? many = null;
        lock (Gate)
        {
            collect(state, Ready);
            if (Ready.Count == 0) return;
            current = subscribers;
            if (Ready.Count == 1) single = Ready[0];
            else many = [.. Ready];
            Ready.Clear();
            if (many == null) WriteOut(single);
            else foreach (var e in many) WriteOut(e);
        }
        if (many == null) Deliver(current, single);
        else foreach (var e in many) Deliver(current, e);
    }

    static void WriteOut(in LogEntry entry)
    {
        if (file != null)
        {
            file.WriteLine(entry.Line());
            if (entry.Repeats == 0 && entry.StackTrace.Length > 0) file.WriteLine(entry.StackTrace);
        }
        if (EchoToConsole) Console.Error.WriteLine(entry.Text());
    }

    static void Deliver(Action<LogEntry>[] current, LogEntry entry)
    {
        // A subscriber that logs must not recurse without bound.
        if (depth > 4) return;
        depth++;
        try
        {
            foreach (var s in current)
            {
                try { s(entry); }
                catch (Exception ex) when (depth <= 1)
                {
                    lock (Gate) file?.WriteLine($"log subscriber failed: {ex.Message}");
                }
            }
        }
        finally { depth--; }
    }

    /// <summary>Start appending to a log file (folder is created). Failure leaves the log memory-only.</summary>
    public static void OpenFile(string path) => OpenFile(path, rotate: false);

    public const string DefaultFileName = "ragsprint.log";

    /// <summary>Past this size the log moves to ".1" (the one before to ".2") and a fresh file starts, at start-up and while running.</summary>
    public const long RotateBytes = LogFile.DefaultCapBytes;

    /// <summary>Opens the log file in the user's state folder (<see cref="UserDirs.State"/>), rotating a large old one.</summary>
    public static void OpenDefaultFile() => OpenFile(Path.Combine(UserDirs.State, DefaultFileName), rotate: true);

    /// <summary>Start appending to a log file; with <paramref name="rotate"/>, a file past <see cref="RotateBytes"/> is rotated first.</summary>
    public static void OpenFile(string path, bool rotate)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = LogFile.Open(path, RotateBytes, LogFile.DefaultKeep, rotate);
            FilePath = file?.Path;
        }
    }

    public static void CloseFile()
    {
        ForgetRepeats();
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }
}
