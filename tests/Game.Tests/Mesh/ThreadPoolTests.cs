/*
 * Checks the job pool and the model processor built on it, using real worker threads. ActionJob
 * turns a lambda into a job; a test adds it to a pool, blocks in Wait and then reads Complete,
 * Failed and Error. Log captures show what the pool reports about failing jobs, late workers and
 * jobs it can't run. The last two tests send cuts through AsyncModelProcessor and look at the
 * finished job's halves.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Core;
using static Ragsprint.Game.Tests.Mesh.ModelFixtures;

namespace Ragsprint.Game.Tests.Mesh;

public class ThreadPoolTests
{
    sealed class ActionJob(Action action) : Orvane.ThreadPool.Job
    {
        public override void Execute() => action();
    }

    /// <summary>
    /// Integer division by three with a floor of one: 8 gives 2, 64 gives 21, and 1 gives 0, which
    /// is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(8, 2)]
    [InlineData(15, 5)]
    [InlineData(64, 21)]
    public void The_level_pool_has_a_third_of_the_processors_or_one_worker(int processors, int workers)
    {
        Assert.Equal(workers, AsyncModelProcessor.DefaultThreadCount(processors));
    }

    [Fact]
    public void Jobs_on_one_worker_run_in_the_order_they_were_added()
    {
        using var pool = new Orvane.ThreadPool(1);
        var order = new ConcurrentQueue<int>();
        // ToList fixes the job objects. A lazy query would build new jobs for the second loop, and
        // those would never have been added to the pool.
        var jobs = Enumerable.Range(0, 50).Select(i => new ActionJob(() => order.Enqueue(i))).ToList();

        foreach (var j in jobs) pool.Add(j);
        foreach (var j in jobs) j.Wait();

        Assert.Equal(Enumerable.Range(0, 50), order);
        Assert.All(jobs, j => Assert.True(j.Complete && !j.Failed));
    }

    [Fact]
    public void A_job_that_throws_still_completes_and_its_error_is_logged()
    {
        string marker = "job failure " + Guid.NewGuid();
        // The job throws on a worker thread, so the capture covers all threads. The random marker
        // then tells this failure from messages of tests running at the same time.
        using var log = new LogCapture(allThreads: true);
        using var pool = new Orvane.ThreadPool(2);
        var bad = new ActionJob(() => throw new InvalidOperationException(marker));
        var good = new ActionJob(() => { });

        pool.Add(bad);
        pool.Add(good);
        bad.Wait();
        good.Wait();

        Assert.True(bad.Failed);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.False(good.Failed);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains(marker));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Disposing_an_idle_pool_ends_every_worker_without_a_timeout(int workers)
    {
        using var log = new LogCapture();
        var pool = new Orvane.ThreadPool(workers);

        pool.Dispose();

        Assert.DoesNotContain(log.Messages(LogLevel.Exception), m => m.Contains("ThreadPool.Dispose() : Timeout"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Only_a_worker_still_busy_at_disposal_is_reported_late_and_its_job_still_finishes(int workers)
    {
        using var log = new LogCapture();
        var pool = new Orvane.ThreadPool(workers);
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        // The started event proves that a worker holds the job before Dispose is called. Without
        // it, disposal could find only idle workers and report nobody.
        var busy = new ActionJob(() => { started.Set(); release.Wait(); });
        pool.Add(busy);
        started.Wait();

        pool.Dispose();
        // Released only after Dispose has returned, so the worker is sure to outlast the wait and
        // be reported. The job still uses the release event, so busy.Wait() has to finish before
        // the method's end disposes it.
        release.Set();
        busy.Wait();

        // Whichever worker took the job, the idle ones end in time and one late worker is reported.
        Assert.Single(log.Messages(LogLevel.Exception), m => m.Contains("ThreadPool.Dispose() : Timeout"));
        Assert.False(busy.Failed);
    }

    /// <summary>
    /// With no worker to run it, an accepted job would keep Wait blocked forever. Add therefore
    /// completes it as failed, logs the reason and never calls Execute.
    /// </summary>
    [Theory]
    [InlineData(2, true, "disposed")]
    [InlineData(0, false, "without workers")]
    public void A_job_nobody_would_run_completes_at_once_as_failed(int workers, bool dispose, string reason)
    {
        var pool = new Orvane.ThreadPool(workers);
        if (dispose) pool.Dispose();
        bool ran = false;
        var late = new ActionJob(() => ran = true);
        using var log = new LogCapture();

        pool.Add(late);
        late.Wait();

        Assert.True(late.Complete);
        Assert.True(late.Failed);
        Assert.False(ran);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(reason));
        // In the disposed case this is the second call, so Dispose has to tolerate being repeated.
        pool.Dispose();
    }

    [Fact]
    public void Background_cuts_match_cuts_on_the_calling_thread()
    {
        var src = Capsule(16, 4, sharp: true);
        var planes = Enumerable.Range(0, 8).Select(i => PlaneThrough(new Vector3(MathF.Cos(i), 1, MathF.Sin(i)), new Vector3(0, 0.02f * i, 0))).ToList();
        using var processor = new AsyncModelProcessor(3);

        // The jobs share one source model across three workers, so Cut must not change it. Each
        // job gets its own pair of output models.
        var jobs = planes.Select(p => processor.CutModel(src, new Model("f"), new Model("b"), p, 0f, 1, new Vector2(0.5f, 1), 0f)).ToList();
        foreach (var j in jobs) j.Wait();

        for (int i = 0; i < planes.Count; i++)
        {
            var front = new Model("f");
            var back = new Model("b");
            src.Cut(front, back, planes[i], 0f, 1, new Vector2(0.5f, 1), 0f);
            Assert.True(jobs[i].Cut);
            Assert.Equal(front.FaceCount, jobs[i].FrontOut.FaceCount);
            Assert.Equal(back.VertexCount, jobs[i].BackOut.VertexCount);
            // Compared without a tolerance, so a background cut has to do the same arithmetic in
            // the same order as a direct one.
            Assert.Equal(Volume(front), Volume(jobs[i].FrontOut));
        }
    }

    [Fact]
    public void A_background_cut_that_is_refused_completes_with_empty_halves()
    {
        using var processor = new AsyncModelProcessor(1);
        // A plane with a zero normal has no front or back. The refusal shows up as Cut being
        // false, while the job itself still completes and Wait returns.
        var job = processor.CutModel(UnitCube(), new Model("f"), new Model("b"), new System.Numerics.Plane(Vector3.Zero, 0), 0f, 0, Vector2.Zero, 0f);

        job.Wait();

        Assert.False(job.Cut);
        Assert.Equal(0, job.FrontOut.FaceCount + job.BackOut.FaceCount);
    }
}
