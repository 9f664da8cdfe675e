using System.Text;
using System.Text.Json;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// The CPI kit's events on their way to the gateway, oldest first, one request at a time. Every event is on disk
/// ("cpi-events.jsonl" in the data folder) from the moment it is queued until the gateway took it, so events wait out
/// a gateway that is down, across restarts; retries back off from 2 s to 5 min. An event the gateway refuses for good
/// is dropped (logged), so it cannot hold up the rest. Driven by <see cref="Pump"/> on the main thread.
/// </summary>
public sealed class EventGatewayQueue : IDisposable
{
    public const string FileName = "cpi-events.jsonl";
    static readonly UTF8Encoding NoBom = new(encoderShouldEmitUTF8Identifier: false);
    public const int MaxQueued = 500;
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan MaxRetry = TimeSpan.FromMinutes(5);

    readonly EventGateway gateway;
    readonly Func<DateTime> utcNow;
    readonly List<EventGateway.EventBody> pending = [];
    Task<EventGateway.Outcome>? inFlight;
    DateTime nextAttempt = DateTime.MinValue;
    TimeSpan backoff = TimeSpan.Zero;
    bool writeFailed;

    public EventGatewayQueue(EventGateway gateway, string dataDirectory, Func<DateTime>? utcNow = null)
    {
        this.gateway = gateway;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        FilePath = Path.Combine(dataDirectory, FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Events not yet taken by the gateway, oldest first.</summary>
    public IReadOnlyList<EventGateway.EventBody> Pending => pending;

    public bool Sending => inFlight != null;

    public void Enqueue(EventGateway.EventBody body)
    {
        pending.Add(body);
        if (pending.Count > MaxQueued)
        {
            pending.RemoveAt(0);
            Log.Warning("EventGatewayQueue: more than " + MaxQueued + " events wait for the gateway; the oldest was dropped");
            Rewrite();
        }
        else Append(body);
        Pump();
    }

    /// <summary>Notices a finished request and starts the next one when it is due. Call once per frame.</summary>
    public void Pump()
    {
        if (inFlight is { IsCompleted: true } done)
        {
            inFlight = null;
            Finish(done.IsCompletedSuccessfully ? done.Result : EventGateway.Outcome.Retry);
        }
        if (inFlight != null || pending.Count == 0 || utcNow() < nextAttempt) return;
        inFlight = gateway.SendForOutcomeAsync(pending[0]);
    }

    /// <summary>Waits for the request under way, if any (tests and shutdown).</summary>
    public bool WaitForRequest(TimeSpan timeout)
    {
        var t = inFlight;
        if (t == null) return true;
        try { return t.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    void Finish(EventGateway.Outcome outcome)
    {
        switch (outcome)
        {
            case EventGateway.Outcome.Sent:
            case EventGateway.Outcome.Refused:
                if (outcome == EventGateway.Outcome.Refused) Log.Error("EventGatewayQueue: the gateway refused \"" + pending[0].EventName + "\"; it is dropped");
                pending.RemoveAt(0);
                Rewrite();
                backoff = TimeSpan.Zero;
                nextAttempt = DateTime.MinValue;
                break;
            default:
                backoff = backoff == TimeSpan.Zero ? FirstRetry : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxRetry.Ticks));
                nextAttempt = utcNow() + backoff;
                break;
        }
    }

    /// <summary>The wait before the next try after a failure; zero while the gateway answers.</summary>
    public TimeSpan Backoff => backoff;

    void Load()
    {
        string[] lines;
        try
        {
            if (!File.Exists(FilePath)) return;
            lines = File.ReadAllLines(FilePath, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("EventGatewayQueue: cannot read " + FilePath + ": " + ex.Message);
            return;
        }
        int bad = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            try
            {
                if (JsonSerializer.Deserialize<EventGateway.EventBody>(line) is { EventName.Length: > 0 } b) pending.Add(b with { Parameters = b.Parameters ?? "" });
                else bad++;
            }
            catch (JsonException) { bad++; }
        }
        // A line cut short by a crash mid-write is the usual cause; the rest are kept.
        if (bad > 0) Log.Warning("EventGatewayQueue: " + bad + " unreadable line(s) in " + FilePath + " were dropped");
        if (pending.Count > MaxQueued) pending.RemoveRange(0, pending.Count - MaxQueued);
        if (bad > 0 || pending.Count < lines.Length) Rewrite();
        if (pending.Count > 0) Log.Info("EventGatewayQueue: " + pending.Count + " event(s) from an earlier run wait for the gateway");
    }

    void Append(EventGateway.EventBody body) =>
        Write(() =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, JsonSerializer.Serialize(body) + "\n", NoBom);
        });

    void Rewrite() =>
        Write(() =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            string tmp = FilePath + ".tmp";
            var sb = new StringBuilder();
            foreach (var b in pending) sb.Append(JsonSerializer.Serialize(b)).Append('\n');
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                var bytes = NoBom.GetBytes(sb.ToString());
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        });

    void Write(Action write)
    {
        try
        {
            write();
            writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Still sent this run; only a restart before delivery would lose it.
            if (!writeFailed) Log.Error("EventGatewayQueue: cannot write " + FilePath + ": " + ex.Message);
            writeFailed = true;
        }
    }

    /// <summary>Gives the request under way a moment to end, so an event already taken is not sent again next run.</summary>
    public void Dispose()
    {
        WaitForRequest(TimeSpan.FromSeconds(1));
        if (inFlight is { IsCompleted: true } done)
        {
            inFlight = null;
            Finish(done.IsCompletedSuccessfully ? done.Result : EventGateway.Outcome.Retry);
        }
        gateway.Dispose();
    }
}
