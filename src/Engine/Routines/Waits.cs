namespace Ragsprint.Engine.Routines;

/// <summary>Something a routine can wait on; done once <see cref="IsDone"/> reads true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Waits this many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time (runs on while the game is paused, and counts long frames in full).</summary>
public sealed class WaitSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
