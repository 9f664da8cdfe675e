namespace Ragsprint.Engine.Core;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime TimeUtc);

/// <summary>
/// Process-wide log. Thread-safe; subscribers are called on the thread that logged.
/// Also appended to a file when <see cref="OpenFile"/> has been called.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static Action<LogEntry>[] subscribers = [];
    static StreamWriter? file;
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
        var entry = new LogEntry(level, message, stackTrace ?? "", DateTime.UtcNow);
        Action<LogEntry>[] current;
        lock (Gate)
        {
            current = subscribers;
            if (file != null)
            {
                try
                {
                    file.WriteLine($"{entry.TimeUtc:O} [{level}] {message}");
                    if (entry.StackTrace.Length > 0) file.WriteLine(entry.StackTrace);
                    file.Flush();
                }
                catch (IOException) { }
            }
            if (EchoToConsole) Console.Error.WriteLine($"[{level}] {message}");
        }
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
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"cannot open log file {path}: {ex.Message}");
            }
        }
    }

    public const string DefaultFileName = "ragsprint.log";

    /// <summary>Past this size the previous run's log is kept as ".1" and a fresh file starts.</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    /// <summary>Opens the log file in the user's state folder (<see cref="UserDirs.State"/>), rotating a large old one.</summary>
    public static void OpenDefaultFile() => OpenFile(Path.Combine(UserDirs.State, DefaultFileName), rotate: true);

    /// <summary>Start appending to a log file; with <paramref name="rotate"/>, a file past <see cref="RotateBytes"/> is moved to ".1" first.</summary>
    public static void OpenFile(string path, bool rotate)
    {
        if (rotate)
        {
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > RotateBytes) File.Move(path, path + ".1", overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot rotate log file {path}: {ex.Message}");
            }
        }
        OpenFile(path);
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }
}
