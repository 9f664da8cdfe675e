using Ragsprint.Engine.Core;

namespace Orvane;

/// <summary>
/// A fixed set of below-normal-priority worker threads serving a first-in-first-out queue of jobs,
/// each with a completion event the main thread can wait on.
/// </summary>
public sealed class ThreadPool : IDisposable
{
    /// <summary>A unit of work. Its completion event is set once it has run, whether or not it threw.</summary>
    public abstract class Job
    {
        internal readonly ManualResetEventSlim completeEvent = new(false);

        /// <summary>The error the job raised, if any.</summary>
        public Exception? Error { get; internal set; }

        /// <summary>True when the job raised an error or could not run (queued on a disposed pool).</summary>
        public bool Failed { get; internal set; }

        public bool Complete => completeEvent.IsSet;

        public abstract void Execute();

        public void Wait() => completeEvent.Wait();
    }

    readonly AutoResetEvent nonEmptyEvent = new(false);
    readonly Thread[] threads;
    readonly Queue<Job?> queue = new();
    // Released once by every worker that ends, so waiting counts ended workers, not thread indices.
    readonly SemaphoreSlim endedWorkers = new(0);
    bool disposed;

    public ThreadPool(int threadCount)
    {
        threads = new Thread[Math.Max(0, threadCount)];
        for (int i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Worker)
            {
                Name = $"ModelWorker{i}",
                Priority = ThreadPriority.BelowNormal,
                IsBackground = true,
            };
            threads[i].Start(i);
        }
    }

    public int ThreadCount => threads.Length;

    public void Add(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        job.completeEvent.Reset();
        job.Error = null;
        job.Failed = false;
        lock (queue)
        {
            if (!disposed && threads.Length > 0)
            {
                queue.Enqueue(job);
                nonEmptyEvent.Set();
                return;
            }
        }
        // Nobody would ever run it: finish it now so its waiter does not hang.
        Log.Error($"ThreadPool.Add() : the pool is {(disposed ? "disposed" : "without workers")}; {job.GetType().Name} fails without running.");
        job.Failed = true;
        job.completeEvent.Set();
    }

    void Worker(object? indexObject)
    {
        try
        {
            while (true)
            {
                Job? job;
                bool got;
                lock (queue) got = queue.TryDequeue(out job);
                if (!got)
                {
                    nonEmptyEvent.WaitOne();
                    continue;
                }
                if (job == null) return;
                try
                {
                    job.Execute();
                }
                catch (Exception ex)
                {
                    job.Error = ex;
                    job.Failed = true;
                    Log.Exception(ex);
                }
                job.completeEvent.Set();
            }
        }
        finally
        {
            endedWorkers.Release();
        }
    }

    /// <summary>
    /// Stops the workers, giving all of them together about 500 ms. Jobs queued before this still
    /// run (they are ahead of the stop markers); jobs added afterwards fail at once.
    /// </summary>
    public void Dispose()
    {
        lock (queue)
        {
            if (disposed) return;
            disposed = true;
        }
        int n = threads.Length;
        if (n == 0) return;
        int budget = 500 / n;
        for (int i = 0; i < n; i++) JoinThread(budget);
    }

    /// <summary>Queues one stop marker and waits up to <paramref name="maxWaitMs"/> for one more worker to end.</summary>
    bool JoinThread(int maxWaitMs)
    {
        lock (queue) queue.Enqueue(null);
        nonEmptyEvent.Set();
        if (endedWorkers.Wait(maxWaitMs)) return true;
        Log.Exception(new TimeoutException("ThreadPool.Dispose() : Timeout"));
        return false;
    }
}
