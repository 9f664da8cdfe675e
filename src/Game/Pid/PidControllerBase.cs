/*
 * Holds the memory that the derived controllers' Update methods pass by reference to
 * PidStep.Update, which rewrites it on each call.
 */
namespace Orvane;

/// <summary>Error memory and gains shared by the three controllers.</summary>
public abstract class PidControllerBase<T> : IPidController<T>
{
    private protected PidState<T> state;
    private protected PidSettings settings;
    private protected bool started;

    private protected PidControllerBase(PidSettings settings) => this.settings = settings;

    public PidState<T> State => state;
    public T ErrorSum => state.eSum;
    public T PrevError => state.prevE;

    /// <summary>
    /// Leaves started alone, so after Reset a restored prevE feeds the integral but gives no
    /// derivative until one update has run.
    /// </summary>
    public void Restore(PidState<T> state) => this.state = state;

    public void Reset()
    {
        state = default;
        started = false;
    }

    public void SetSettings(PidSettings settings) => this.settings = settings;
}
