namespace Ragsprint.Commands;

/// <summary>
/// What a stuck player does: a run that has not ended after <see cref="Limit"/> simulated seconds is given up with
/// the retry button, so an endless headless session cannot hang on one run (a man wedged alive, a ball caught in a
/// saw) the way a window would wait for its player.
/// </summary>
public sealed class StuckRunWatch(double limit)
{
    int runsSeen;
    double runTime;
    bool pressed;

    public double Limit { get; } = limit;

    /// <summary>Advances the current run by <paramref name="deltaTime"/>; true once when it is to be given up.</summary>
    public bool Tick(int runsEnded, double deltaTime)
    {
        if (runsEnded != runsSeen)
        {
            runsSeen = runsEnded;
            runTime = 0;
            pressed = false;
        }
        runTime += deltaTime;
        if (pressed || runTime < Limit) return false;
        pressed = true;
        return true;
    }
}
