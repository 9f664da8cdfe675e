/*
 * Turns a finished ReportData into one Markdown text, built from top to bottom in a StringBuilder.
 * Write computes the totals from the single runs, but takes the table rows from the per-man Stats
 * and the course-wide rates from Charts. The small helpers below it format counts, percentages and
 * times, with a dash for a missing time. Numbers go through Inv, so the text does not change with
 * the machine's culture. Nothing is written to disk here; the caller saves the string.
 */
using System.Globalization;
using System.Text;

namespace Ragsprint.Tools.Report;

/// <summary>Writes report.md: the summary, the charts, one table per course, and what changed since an earlier report.</summary>
public static class Markdown
{
    /// <summary>
    /// A null changes list means no comparison was asked for and drops both the extra column and
    /// the "Since" section. An empty list means a comparison was made and found nothing, which is
    /// said in words.
    /// </summary>
    public static string Write(ReportData data, IReadOnlyList<Change>? changes, string? comparedWith, IReadOnlyList<string> errors)
    {
        var md = new StringBuilder();
        var runs = data.Runs;
        int cleared = runs.Count(r => r.Cleared);
        md.AppendLine("# Balancing report").AppendLine();
        md.AppendLine(Inv($"{data.Created} · table {data.Table} · {Count(data.Courses.Count, "course")} × {Count(data.Men.Count, "man", "men")} ({string.Join(", ", data.Men)}) × {Count(data.Seeds, "seed")} = {runs.Count} runs · {data.Workers} workers · {data.WallSeconds:F0} s wall time"));
        md.AppendLine().AppendLine("## Summary").AppendLine();
        md.AppendLine(Inv($"- Cleared: **{cleared} of {runs.Count} runs ({Percent(runs.Count > 0 ? (double)cleared / runs.Count : 0)})**."));
        // The sort is stable, so causes with equal counts stay in the order in which the runs
        // first show them.
        var causes = runs.Where(r => !r.Cleared).GroupBy(r => r.Cause).OrderByDescending(g => g.Count()).Select(g => Inv($"{g.Key} {g.Count()}"));
        md.AppendLine("- Failed runs by cause: " + (runs.Any(r => !r.Cleared) ? string.Join(", ", causes) : "none") + ".");
        var fail = data.Courses.Select(c => 1 - Charts.Rate(data, c)).ToList();
        // NaN stands in for a course without a time, so that positions still match data.Courses;
        // the index found by LargestRelativeRise is used below to look up course names.
        var perMetre = data.Courses.Select(c => Charts.SecondsPerMetre(data, c) ?? double.NaN).ToList();
        // Two courses could only give a rank correlation of 1 or -1, which says nothing about a
        // trend.
        if (data.Courses.Count >= 3)
        {
            var known = perMetre.Where(double.IsFinite).ToList();
            md.AppendLine(Inv($"- Along the table, rank correlation with the table order: failure rate {Rho(fail)}, seconds per metre {Rho(known)} (1 is a steady rise)."));
            var (fi, fs) = Trend.LargestRise(fail);
            // The index points at the later course of the pair, so index - 1 may be used only once
            // a rise above 0 was found.
            if (fs > 0) md.AppendLine(Inv($"- Largest rise in failure rate from one course to the next: {Percent(fs)} ({data.Courses[fi - 1]} → {data.Courses[fi]})."));
            var (ti, ts) = LargestRelativeRise(perMetre);
            if (ts > 0) md.AppendLine(Inv($"- Largest rise in seconds per metre from one course to the next: +{ts * 100:F0}% ({data.Courses[ti - 1]} → {data.Courses[ti]})."));
        }
        md.AppendLine(Inv($"- Median step cost: {CourseStats.Median([.. runs.Where(r => r.StepMicros > 0).Select(r => r.StepMicros)]):F0} µs per fixed step (wall clock, depends on the machine's load)."));
        if (errors.Count > 0) md.AppendLine(Inv($"- {errors.Count} runs could not be played; see the end of this report."));
        md.AppendLine().AppendLine("| # | Course | Length | Clear rate | Median time | Worst time | s/m | Deaths | Step µs |" + (changes != null ? " Since then |" : ""));
        md.AppendLine("|---|---|---:|---:|---:|---:|---:|---|---:|" + (changes != null ? "---|" : ""));
        for (int i = 0; i < data.Courses.Count; i++)
        {
            var c = data.Courses[i];
            var stats = data.Stats.Where(s => s.Course == c).ToList();
            // The course row shows the median of the men's medians, not of all runs: men with
            // medians of 10 s and 20 s give 15 s, however many runs each cleared.
            var times = stats.Where(s => s.MedianTime != null).Select(s => s.MedianTime!.Value).ToList();
            // Max throws on an empty sequence of plain doubles, so NaN marks "no man cleared" and
            // is turned back into null, and so a dash, in the row below.
            var worst = stats.Where(s => s.WorstTime != null).Select(s => s.WorstTime!.Value).DefaultIfEmpty(double.NaN).Max();
            var deaths = Deaths(stats.SelectMany(s => s.Deaths));
            // Carries its own closing bar, because the row's template ends without one for this
            // optional column. Distinct keeps a mark from repeating when several men share it.
            string marks = changes == null ? "" : " " + string.Join(" ", changes.Where(x => x.Course == c).SelectMany(x => x.Marks).Distinct()) + " |";
            md.AppendLine(Inv($"| {i + 1} | {c} | {stats.FirstOrDefault()?.Length ?? 0:F0} m | {Percent(Charts.Rate(data, c))} | {Seconds(times.Count > 0 ? CourseStats.Median(times) : null)} | {Seconds(double.IsNaN(worst) ? null : worst)} | {PerMetre(Charts.SecondsPerMetre(data, c))} | {deaths} | {CourseStats.Median([.. stats.Select(s => s.StepMicros)]):F0} |{marks}"));
        }
        if (changes != null)
        {
            md.AppendLine().AppendLine("## Since " + comparedWith).AppendLine();
            if (changes.Count == 0) md.AppendLine("Nothing got harder, easier, slower or faster.");
            foreach (var ch in changes) md.AppendLine(Inv($"- {ch.Course} / {ch.Man}: **{string.Join(", ", ch.Marks)}** ({ch.Detail})"));
        }
        md.AppendLine().AppendLine("## Charts").AppendLine();
        md.AppendLine(Inv($"![clear rate]({Charts.ClearRateFile})")).AppendLine();
        md.AppendLine(Inv($"![time per course]({Charts.TimeFile})")).AppendLine();
        md.AppendLine(Inv($"![deaths by cause]({Charts.DeathsFile})")).AppendLine();
        md.AppendLine(Inv($"![difficulty along the table]({Charts.DifficultyFile})")).AppendLine();
        md.AppendLine("## Courses");
        foreach (var c in data.Courses)
        {
            var stats = data.Stats.Where(s => s.Course == c).ToList();
            md.AppendLine().AppendLine(Inv($"### {c} ({stats.FirstOrDefault()?.Length ?? 0:F0} m)")).AppendLine();
            md.AppendLine("| Man | Cleared | Clear rate | Median time | Worst time | s/m | Median progress | Deaths | Step µs |");
            md.AppendLine("|---|---:|---:|---:|---:|---:|---:|---|---:|");
            foreach (var s in stats)
                md.AppendLine(Inv($"| {s.Man} | {s.Cleared}/{s.Runs} | {Percent(s.ClearRate)} | {Seconds(s.MedianTime)} | {Seconds(s.WorstTime)} | {PerMetre(s.SecondsPerMetre)} | {s.MedianProgress * 100:F0}% | {Deaths(s.Deaths)} | {s.StepMicros:F0} |"));
        }
        if (errors.Count > 0)
        {
            md.AppendLine().AppendLine("## Runs that could not be played").AppendLine();
            // Escapes pipes, which RunPool puts between the stderr lines it quotes in a message.
            foreach (var e in errors) md.AppendLine("- " + e.Replace("|", "\\|", StringComparison.Ordinal));
        }
        return md.ToString();
    }

    /// <summary>
    /// Gives the index of the later value and the rise as a fraction, or (0, 0) when nothing rises.
    /// For 0.5, 0.4, 0.6 the last step wins with 0.6 / 0.4 - 1 = 0.5 at index 2. A NaN rules out
    /// the pairs on both sides of it, so no rise is measured across a gap. Of equal rises the first
    /// one stays.
    /// </summary>
    static (int, double) LargestRelativeRise(List<double> values)
    {
        (int, double) best = (0, 0);
        for (int i = 1; i < values.Count; i++)
            if (double.IsFinite(values[i]) && double.IsFinite(values[i - 1]) && values[i - 1] > 0 && values[i] / values[i - 1] - 1 > best.Item2)
                best = (i, values[i] / values[i - 1] - 1);
        return best;
    }

    /// <summary>
    /// Ranks of identical values have no spread to correlate, so one distinct value, or none, is
    /// reported as flat.
    /// </summary>
    static string Rho(List<double> values) => values.Distinct().Count() <= 1 ? "flat" : Inv($"ρ = {Trend.RankCorrelation(values):F2}");

    /// <summary>
    /// Adds up equal causes, so it serves one man's dictionary as well as those of several men
    /// strung together: two entries for one cause with 2 and 1 print as 3.
    /// </summary>
    static string Deaths(IEnumerable<KeyValuePair<string, int>> deaths)
    {
        var list = deaths.GroupBy(d => d.Key).Select(g => Inv($"{g.Key} {g.Sum(x => x.Value)}")).ToList();
        return list.Count == 0 ? "–" : string.Join(", ", list);
    }

    /// <summary>
    /// Without a plural of its own the word gets an "s": 1 gives "1 seed", 0 gives "0 seeds", and
    /// "man" needs "men" passed in.
    /// </summary>
    static string Count(int n, string one, string? many = null) => Inv($"{n} {(n == 1 ? one : many ?? one + "s")}");

    /// <summary>
    /// Takes a fraction, not a percentage, and rounds to whole percent, so 0.996 already prints as
    /// 100%.
    /// </summary>
    public static string Percent(double rate) => Inv($"{rate * 100:F0}%");

    public static string Seconds(double? s) => s is { } v ? Inv($"{v:F1} s") : "–";

    static string PerMetre(double? s) => s is { } v ? Inv($"{v:F3}") : "–";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied; an
    /// ordinary string argument would already carry the machine's decimal sign.
    /// </summary>
    static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
