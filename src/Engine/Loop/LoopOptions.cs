namespace Ragsprint.Engine.Loop;

public sealed class LoopOptions
{
    /// <summary>Cap on fixed steps in one frame; the rest are dropped so a slow frame cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>
    /// After the same error in this many frames in a row the loop stops (0: never). Five seconds at 60 fps: a glitch
    /// of a few frames (a level change, a late asset) passes well before, a fault in every frame will not mend itself.
    /// </summary>
    public int StopAfterSameErrorFrames { get; init; } = 300;

    /// <summary>Initial fixed step (the game may change <c>GameTime.FixedDeltaTime</c> later).</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>True: frames last as long as the host measures (a window). False: every frame lasts <see cref="SimulatedDeltaTime"/>.</summary>
    public bool RealTime { get; init; }

    public double SimulatedDeltaTime { get; init; } = 1.0 / 60.0;

    /// <summary>Seed of the shared random generator.</summary>
    public int RandomSeed { get; init; } = 1;

    /// <summary>Asset root; null finds it (next to the program, else up from the current folder).</summary>
    public string? AssetRoot { get; init; }

    public static LoopOptions Headless => new();

    public static LoopOptions Window => new() { RealTime = true };
}
