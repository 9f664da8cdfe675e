namespace Ragsprint.Commands;

/// <summary>Why a run failed when no death caused it; a death passes the man's own cause name through.</summary>
public static class RunCause
{
    public const string None = "none";

    /// <summary>The man or the course could not be loaded, so nothing was played.</summary>
    public const string MissingAsset = "missing-asset";

    /// <summary>The run was stopped at its time limit, still going.</summary>
    public const string TimeLimit = "time-limit";
}
