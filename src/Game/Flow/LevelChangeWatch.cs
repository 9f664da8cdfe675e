using System.Globalization;
using Ragsprint.Engine.Core;

namespace Ragsprint.Flow;

/// <summary>
/// Measures the frames that follow each level change (the first load of a game is no change): the longest is
/// logged as "LevelChange: &lt;level&gt; longest frame N ms", so a hitch at a change shows in the frame report.
/// </summary>
public sealed class LevelChangeWatch
{
    /// <summary>Frames watched after a load; the load's own frame is the first of them.</summary>
    public const int FramesWatched = 30;

    int loads;
    int remaining;
    double longest;
    string name = "";
    double loadTime;

    public int Changes { get; private set; }

    /// <summary>The longest frame after any change so far, in seconds.</summary>
    public double LongestSeconds { get; private set; }

    /// <param name="loadSeconds">main-thread time the load itself took</param>
    public void OnLoad(string levelName, double loadSeconds)
    {
        if (loads++ == 0) return;
        loadTime = loadSeconds;
        remaining = FramesWatched;
        longest = 0;
        name = levelName;
    }

    /// <param name="seconds">the real length of the frame that just ended</param>
    public void OnFrame(double seconds)
    {
        if (remaining <= 0) return;
        longest = Math.Max(longest, seconds);
        if (--remaining > 0) return;
        Changes++;
        LongestSeconds = Math.Max(LongestSeconds, longest);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"LevelChange: {name} load {loadTime * 1000:F1} ms, longest frame {longest * 1000:F1} ms (change {Changes}, longest of all {LongestSeconds * 1000:F1} ms)"));
    }
}
