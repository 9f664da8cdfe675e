/*
 * Starts a fixed number of workers that draw run indexes from one shared queue until it is empty.
 * For each index PlayOneAsync starts the game, collects its output and lets RunResult read the
 * result line; a run that cannot start, takes too long or prints no result becomes a failed result
 * plus a message in Errors. Each worker has its own scratch folder, and all of them are deleted
 * when PlayAsync ends. Read Errors after PlayAsync has finished, since the workers add to it while
 * they run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Ragsprint.Tools.Report;

/// <summary>
/// Plays runs in parallel, each as its own game process: the game's worlds share static state, so one process holds
/// one run. Results come back in plan order whatever order the processes finish in.
/// </summary>
public sealed class RunPool(string gameDll, int workers, float? timeLimit)
{
    /// <summary>A run that takes longer than this in wall-clock time is stopped and counted as a worker error.</summary>
    public TimeSpan RunTimeout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Where the children keep their logs and save data, so they never touch the user's own.</summary>
    public string ScratchDir { get; init; } = Path.Combine(Path.GetTempPath(), "ragsprint-report-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Gets at most one message per run, which lets ReportCommand compare its count with the number
    /// of runs.
    /// </summary>
    public List<string> Errors { get; } = [];

    /// <summary>
    /// Calls finished for one run at a time, in the order in which runs end. After a cancel the
    /// list can be shorter than the plan, because runs still queued are left out.
    /// </summary>
    public async Task<List<RunResult>> PlayAsync(IReadOnlyList<PlannedRun> runs, Action<RunResult>? finished = null, CancellationToken cancel = default)
    {
        var results = new RunResult[runs.Count];
        // Queues indexes rather than runs, so that a worker can put each result into its own slot;
        // no two workers write the same slot, and the array needs no lock.
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, runs.Count));
        var gate = new object();
        async Task Worker(int id)
        {
            while (!cancel.IsCancellationRequested && queue.TryDequeue(out int i))
            {
                var r = await PlayOneAsync(runs[i], id, cancel);
                results[i] = r;
                lock (gate) finished?.Invoke(r);
            }
        }
        try
        {
            // Starts no more workers than there are runs: 8 workers for 3 runs become 3. With no
            // runs a single worker starts and finds the queue empty.
            await Task.WhenAll(Enumerable.Range(0, Math.Max(1, Math.Min(workers, runs.Count))).Select(Worker));
        }
        finally
        {
            // Runs only after the workers have ended. A folder that was never made or cannot be
            // deleted must not cost the results, so these exceptions are dropped.
            try { Directory.Delete(ScratchDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return [.. results.Where(r => r != null)];
    }

    async Task<RunResult> PlayOneAsync(PlannedRun run, int worker, CancellationToken cancel)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(gameDll)!,
        };
        // Arguments go as a list, never through a shell; the names were checked against the table and the assets.
        foreach (var a in Arguments(run)) psi.ArgumentList.Add(a);
        // One folder per worker is enough, as a worker plays its runs one after another; processes
        // running side by side get different folders.
        var scratch = Path.Combine(ScratchDir, "w" + worker.ToString(CultureInfo.InvariantCulture));
        psi.Environment["RAGSPRINT_STATE_DIR"] = Path.Combine(scratch, "state");
        psi.Environment["RAGSPRINT_DATA_DIR"] = Path.Combine(scratch, "data");
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        try { p.Start(); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Error($"{Name(run)}: cannot start dotnet: {ex.Message}");
            return RunResult.Failed(run, 0);
        }
        // Both streams are read from the start, because a child that fills a pipe nobody reads
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var stderr = p.StandardError.ReadToEndAsync(CancellationToken.None);
        // Fires on the caller's cancel as well as on the timeout, so both end in the catch below
        // and are reported as a stopped run.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(RunTimeout);
        try { await p.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            // Waits without a token until the process is really gone, since the worker's next run
            // uses the same scratch folder.
            await p.WaitForExitAsync(CancellationToken.None);
            Error($"{Name(run)}: stopped after {clock.Elapsed.TotalSeconds:F0} s");
            return RunResult.Failed(run, clock.Elapsed.TotalSeconds);
        }
        var output = await stdout;
        var errors = await stderr;
        var result = RunResult.FromLine(run, output, clock.Elapsed.TotalSeconds);
        if (result == null)
        {
            // Quotes the last three non-empty stderr lines, enough for a hint at the cause without
            // flooding the report.
            var tail = string.Join(" | ", errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(3));
            Error($"{Name(run)}: exit code {p.ExitCode} and no result line ({tail})");
            return RunResult.Failed(run, clock.Elapsed.TotalSeconds);
        }
        return result;
    }

    IEnumerable<string> Arguments(PlannedRun run)
    {
        // The dll path has to come first, as dotnet hands what follows it to the game.
        yield return gameDll;
        yield return "--headless";
        yield return "--autoplay";
        yield return "--course";
        yield return run.Course;
        yield return "--man";
        yield return run.Man;
        yield return "--seed";
        yield return run.Seed.ToString(CultureInfo.InvariantCulture);
        if (timeLimit is { } t)
        {
            yield return "--time-limit";
            // The invariant culture keeps 2.5 from being passed as "2,5" on some machines.
            yield return t.ToString(CultureInfo.InvariantCulture);
        }
    }

    void Error(string message)
    {
        lock (Errors) Errors.Add(message);
    }

    static string Name(PlannedRun r) => $"{r.Course}/{r.Man}/seed {r.Seed}";
}
