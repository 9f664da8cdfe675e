namespace Ragsprint.Engine.Time;

/// <summary>
/// Frame and fixed-step clocks. Inside a fixed step <see cref="DeltaTime"/> reads the fixed step,
/// so code shared between passes sees the length of the step it runs in.
/// </summary>
public sealed class GameTime
{
    float fixedDeltaTime = 0.02f;
    float timeScale = 1f;
    float maximumDeltaTime = 1f / 3f;
    double accumulator;

    /// <summary>Scaled length of the current frame (or the fixed step, inside one).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled length of the current frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real length of the current frame, ignoring <see cref="TimeScale"/> (still capped by <see cref="MaximumDeltaTime"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start (at the current fixed step, inside one).</summary>
    public double Time => InFixedStep ? FixedTime : FrameTime;

    public double FrameTime { get; private set; }

    public double FixedTime { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, as reported by the host (not capped).</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>The current frame's number: 1 in the first frame, 0 before it.</summary>
    public int FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Length of one fixed step in seconds (1 / physics rate). Must be positive.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be a positive number of seconds");
            fixedDeltaTime = value;
        }
    }

    /// <summary>0 pauses scaled time; negative values read as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>A longer frame (a hitch, a debugger pause) counts as this long.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = value > 0 ? value : maximumDeltaTime;
    }

    /// <summary>Fixed steps that fell due but were dropped by the per-frame cap.</summary>
    public long DroppedFixedSteps { get; private set; }

    /// <summary>Starts a frame of <paramref name="realSeconds"/>; returns how many fixed steps are due (at most <paramref name="maxSteps"/>).</summary>
    public int BeginFrame(double realSeconds, int maxSteps)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        RealtimeSinceStartup += realSeconds;
        var dt = (float)Math.Min(realSeconds, maximumDeltaTime);
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        FrameDeltaTime = dt * timeScale;
        FrameTime += FrameDeltaTime;
        FrameCount++;

        accumulator += FrameDeltaTime;
        // A tiny slack so that frames equal to the step do not lose a step to rounding.
        var due = (long)Math.Floor((accumulator + 1e-9) / fixedDeltaTime);
        var steps = (int)Math.Min(due, Math.Max(0, maxSteps));
        if (due > steps)
        {
            DroppedFixedSteps += due - steps;
            accumulator -= due * (double)fixedDeltaTime;
        }
        else accumulator -= steps * (double)fixedDeltaTime;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void BeginFixedStep()
    {
        InFixedStep = true;
        FixedStepCount++;
        FixedTime += fixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedStep = false;
}
