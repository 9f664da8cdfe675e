namespace Ragsprint.Tools.Report;

/// <summary>What changed for one course and man since an earlier report.</summary>
public sealed record Change(string Course, string Man, IReadOnlyList<string> Marks, string Detail);

/// <summary>Marks courses that got harder or easier (clear rate) and slower or faster (median clearing time) than before.</summary>
public static class Comparison
{
    /// <summary>A median time counts as changed beyond this fraction; shorter swings are seed noise.</summary>
    public const double TimeTolerance = 0.05;

    public const string Harder = "harder", Easier = "easier", Slower = "slower", Faster = "faster", New = "new";

    public static List<Change> Of(ReportData now, ReportData old)
    {
        var changes = new List<Change>();
        foreach (var s in now.Stats)
        {
            var before = old.Find(s.Course, s.Man);
            if (before == null)
            {
                changes.Add(new Change(s.Course, s.Man, [New], "not in the earlier report"));
                continue;
            }
            var marks = new List<string>();
            var detail = new List<string>();
            if (s.ClearRate < before.ClearRate - 1e-9) marks.Add(Harder);
            else if (s.ClearRate > before.ClearRate + 1e-9) marks.Add(Easier);
            if (marks.Count > 0) detail.Add($"clear rate {Markdown.Percent(before.ClearRate)} → {Markdown.Percent(s.ClearRate)}");
            if (s.MedianTime is { } t && before.MedianTime is { } t0 && t0 > 0)
            {
                if (t > t0 * (1 + TimeTolerance)) marks.Add(Slower);
                else if (t < t0 * (1 - TimeTolerance)) marks.Add(Faster);
                if (marks.Contains(Slower) || marks.Contains(Faster)) detail.Add($"median time {Markdown.Seconds(t0)} → {Markdown.Seconds(t)}");
            }
            if (marks.Count > 0) changes.Add(new Change(s.Course, s.Man, marks, string.Join(", ", detail)));
        }
        return changes;
    }
}
