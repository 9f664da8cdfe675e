using System.Text;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

public partial class SystemService
{
    public const int MaxTracePieces = 8;

    void OnLogReceived(LogEntry entry)
    {
        if (entry.Level is not (LogLevel.Error or LogLevel.Exception)) return;
        // A summary of repeats was reported when its first line came; one fault every frame is one event.
        if (entry.Repeats > 0) return;
        if (Environment.CurrentManagedThreadId != mainThreadId)
        {
            // The queue is the main thread's: exceptions from workers are reported at the next frame.
            if (entry.Level == LogLevel.Exception && options.ReportLogsFromAllThreads) otherThreadExceptions.Enqueue(entry);
            return;
        }
        LastError = entry.Message;
        if (entry.Level == LogLevel.Exception) ReportException(entry.Message, entry.StackTrace);
    }

    void DrainOtherThreadExceptions()
    {
        while (otherThreadExceptions.TryDequeue(out var e))
        {
            LastError = e.Message;
            ReportException(e.Message, e.StackTrace);
        }
    }

    /// <summary>
    /// Queues "ov_exception". An exception logged while one is being reported (by a back end, say)
    /// is only logged: reporting it would recurse.
    /// </summary>
    void ReportException(string message, string stackTrace)
    {
        if (reporting || analytics == null) return;
        reporting = true;
        try
        {
            var pieces = SplitTrace(stackTrace);
            var ps = new List<Analytics.Param> { new("message", message) };
            var sb = new StringBuilder("Send Error to Firebase: ").Append(message).Append('\n');
            for (int i = 0; i < pieces.Count; i++)
            {
                string name = "trace" + (i + 1);
                ps.Add(new Analytics.Param(name, pieces[i]));
                sb.Append('\t').Append(name).Append(": ").Append(pieces[i]).Append('\n');
            }
            Log.Error(sb.ToString());
            analytics.AddEvent("ov_exception", ps);
        }
        catch (Exception ex)
        {
            Log.Error("SystemService: reporting an exception failed: " + ex.Message);
        }
        finally { reporting = false; }
    }

    /// <summary>The non-empty lines of a stack trace; the last of at most eight pieces holds the rest.</summary>
    public static List<string> SplitTrace(string? stackTrace)
    {
        var lines = (stackTrace ?? "").Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        if (lines.Count <= MaxTracePieces) return lines;
        var head = lines.Take(MaxTracePieces - 1).ToList();
        head.Add(string.Join("\n", lines.Skip(MaxTracePieces - 1)));
        return head;
    }
}
