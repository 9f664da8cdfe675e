namespace Orvane;

public interface IPidController<T>
{
    PidState<T> State { get; }
    T ErrorSum { get; }
    T PrevError { get; }

    /// <summary>Sets the error memory; whether the derivative term is active stays as it was.</summary>
    void Restore(PidState<T> state);

    /// <summary>Zero error memory, and the next update has no derivative term.</summary>
    void Reset();

    void SetSettings(PidSettings settings);
}
