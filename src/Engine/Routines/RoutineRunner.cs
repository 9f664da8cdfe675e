using System.Collections;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Time;

namespace Ragsprint.Engine.Routines;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Func<bool>? Waiting;
    internal double ResumeAt = double.NegativeInfinity;
    internal bool ResumeRealtime;
    internal int YieldFrame = int.MinValue;

    internal Routine(Component? owner) => Owner = owner;

    /// <summary>The routine stops when its owner is destroyed.</summary>
    public Component? Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;
}

/// <summary>
/// Resumable routines (C# iterators). A routine may yield null (next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitSecondsRealtime"/>, <see cref="WaitUntil"/>/<see cref="WaitWhile"/>, a nested
/// <see cref="IEnumerator"/> (run to its end first), or any <see cref="IAsyncOperation"/> (waits until done).
/// Anything else waits one frame. A routine that throws is logged and stopped.
/// </summary>
public sealed class RoutineRunner(GameTime time)
{
    const int MaxNesting = 256;
    readonly List<Routine> running = [];

    public int Count => running.Count;

    /// <summary>Starts a routine and runs it up to its first wait, right now.</summary>
    public Routine Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(owner);
        r.Stack.Push(routine);
        running.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null) return;
        routine.IsRunning = false;
        routine.Stack.Clear();
    }

    public void StopAll()
    {
        foreach (var r in running) Stop(r);
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running) if (r.Owner == owner) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during the tick first resume next tick.</summary>
    public void Tick()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.Owner != null && !r.Owner.Exists()) { Stop(r); continue; }
            if (!Ready(r)) continue;
            Advance(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    bool Ready(Routine r)
    {
        // Whatever it waits on, a routine never resumes in the frame it yielded in.
        if (time.FrameCount <= r.YieldFrame) return false;
        if (r.Waiting != null)
        {
            bool done;
            try { done = r.Waiting(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop(r);
                return false;
            }
            if (!done) return false;
            r.Waiting = null;
        }
        if (r.ResumeAt > double.NegativeInfinity)
        {
            var now = r.ResumeRealtime ? time.RealtimeSinceStartup : time.FrameTime;
            if (now < r.ResumeAt) return false;
            r.ResumeAt = double.NegativeInfinity;
        }
        return true;
    }

    void Advance(Routine r)
    {
        r.YieldFrame = time.FrameCount;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    if (r.Stack.Count >= MaxNesting)
                    {
                        Log.Error($"routine nested deeper than {MaxNesting}; stopped");
                        Stop(r);
                        return;
                    }
                    r.Stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    r.ResumeRealtime = false;
                    r.ResumeAt = time.FrameTime + w.Seconds;
                    return;
                case WaitSecondsRealtime w:
                    r.ResumeRealtime = true;
                    r.ResumeAt = time.RealtimeSinceStartup + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Waiting = w.Condition;
                    return;
                case WaitWhile w:
                    r.Waiting = Not(w.Condition);
                    return;
                case Routine other when other == r:
                    Log.Error("a routine cannot wait for itself; stopped");
                    Stop(r);
                    return;
                case IAsyncOperation op:
                    r.Waiting = DoneOf(op);
                    return;
                default:
                    return;
            }
        }
        r.IsRunning = false;
    }

    // Lambdas inside the switch above would share one closure object created on every pass of the loop, waits or not.
    static Func<bool> Not(Func<bool> condition) => () => !condition();

    static Func<bool> DoneOf(IAsyncOperation op) => () => op.IsDone;
}
