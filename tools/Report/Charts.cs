/*
 * Draws four PNG charts from the report data: clear rate, times, deaths and difficulty. WriteAll
 * builds each plot in turn and saves it at a width shared by all four. NewPlot fixes the common x
 * axis, where course i sits at x = i, and the chart methods rely on those positions. GroupedBars
 * and GroupX set the men side by side around each course, while Rate and SecondsPerMetre merge a
 * course's stats over all men for the difficulty lines.
 */
using ScottPlot;

namespace Ragsprint.Tools.Report;

/// <summary>The report's PNG charts: courses along the x axis in table order, one colour per man or cause.</summary>
public static class Charts
{
    public const string ClearRateFile = "clear-rate.png";
    public const string TimeFile = "time.png";
    public const string DeathsFile = "deaths.png";
    public const string DifficultyFile = "difficulty.png";

    /// <summary>
    /// Picked by the man's index, so an eleventh man repeats the first colour and reordering the
    /// men recolours them.
    /// </summary>
    static readonly string[] SeriesColors = ["#1f77b4", "#ff7f0e", "#2ca02c", "#d62728", "#9467bd", "#8c564b", "#e377c2", "#17becf", "#bcbd22", "#7f7f7f"];

    /// <summary>
    /// The order of entries matters as well as the colours: Order uses it to stack the causes, the
    /// first at the bottom.
    /// </summary>
    static readonly Dictionary<string, string> CauseColors = new(StringComparer.Ordinal)
    {
        ["Fall"] = "#4c72b0",
        ["Crash"] = "#dd8452",
        ["OtherBlade"] = "#c44e52",
        ["MyBlade"] = "#8172b3",
        ["time-limit"] = "#937860",
        ["missing-asset"] = "#7f7f7f",
        [RunResult.WorkerError] = "#222222",
    };

    /// <summary>Writes every chart into <paramref name="dir"/>; returns the file names written.</summary>
    public static List<string> WriteAll(ReportData data, string dir)
    {
        // Grows with the number of bars, in integer arithmetic: 20 courses and 3 men give 240 + 20
        // * 34 * 3 / 2 = 1260 pixels. Max keeps a report without men from cancelling the course
        // term.
        int width = Math.Clamp(240 + data.Courses.Count * 34 * Math.Max(1, data.Men.Count) / 2, 800, 2400);
        var written = new List<string>();
        void Save(Plot plot, string file)
        {
            plot.SavePng(Path.Combine(dir, file), width, 520);
            // Added after saving, so the list names just the files that were written.
            written.Add(file);
        }
        Save(ClearRate(data), ClearRateFile);
        Save(Times(data), TimeFile);
        Save(Deaths(data), DeathsFile);
        Save(Difficulty(data), DifficultyFile);
        return written;
    }

    static Plot ClearRate(ReportData data)
    {
        var plot = NewPlot(data, "Clear rate per course and man", "cleared runs (%)");
        GroupedBars(plot, data, s => s.ClearRate * 100);
        // Stops above 100 to leave room over full bars.
        plot.Axes.SetLimitsY(0, 110);
        return plot;
    }

    static Plot Times(ReportData data)
    {
        var plot = NewPlot(data, "Time per course: median of cleared runs (bar), worst (dot)", "simulated seconds");
        // A man with no median time gets a bar of zero height; without a worst time he gets no dot
        // either.
        GroupedBars(plot, data, s => s.MedianTime ?? 0);
        for (int m = 0; m < data.Men.Count; m++)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            for (int c = 0; c < data.Courses.Count; c++)
                if (data.Find(data.Courses[c], data.Men[m])?.WorstTime is { } worst)
                {
                    // The same GroupX call as in GroupedBars centres the dot on the man's bar, so
                    // the two must stay in step.
                    xs.Add(GroupX(c, m, data.Men.Count));
                    ys.Add(worst);
                }
            var dots = plot.Add.ScatterPoints(xs.ToArray(), ys.ToArray());
            dots.Color = Color.FromHex("#222222");
            dots.MarkerSize = 5;
        }
        plot.Axes.Margins(bottom: 0);
        return plot;
    }

    static Plot Deaths(ReportData data)
    {
        var plot = NewPlot(data, "Failed runs by cause (all men and seeds)", "failed runs");
        // Causes without a colour of their own share the last rank; the stable sort keeps them in
        // the order they came, above the known ones.
        var causes = data.Stats.SelectMany(s => s.Deaths.Keys).Distinct().OrderBy(Order).ToList();
        var bars = new List<Bar>();
        var under = new double[data.Courses.Count];
        foreach (var cause in causes)
        {
            var color = Color.FromHex(CauseColors.GetValueOrDefault(cause, "#aaaaaa"));
            for (int c = 0; c < data.Courses.Count; c++)
            {
                int n = data.Stats.Where(s => s.Course == data.Courses[c]).Sum(s => s.Deaths.GetValueOrDefault(cause));
                if (n == 0) continue;
                bars.Add(new Bar { Position = c, ValueBase = under[c], Value = under[c] + n, FillColor = color, Size = 0.7 });
                // Holds the top of each course's stack so far: 3 falls and then 2 crashes draw
                // bars from 0 to 3 and from 3 to 5.
                under[c] += n;
            }
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = cause, FillColor = color });
        }
        if (bars.Count > 0) plot.Add.Bars(bars);
        // At least 1 before the headroom, so a report without failures still gets an axis with
        // some height.
        plot.Axes.SetLimitsY(0, Math.Max(1, under.DefaultIfEmpty(0).Max()) * 1.15);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    /// <summary>The two signs of a hard course along the table: how often the bot fails, and how slowly it clears.</summary>
    static Plot Difficulty(ReportData data)
    {
        var plot = NewPlot(data, "Difficulty along the table (all men)", "failed runs (%)");
        var xs = Enumerable.Range(0, data.Courses.Count).Select(i => (double)i).ToArray();
        var fail = data.Courses.Select(c => 100 * (1 - Rate(data, c))).ToArray();
        // NaN marks a course without a figure; a zero would read as an extremely fast one.
        var perMetre = data.Courses.Select(c => SecondsPerMetre(data, c) ?? double.NaN).ToArray();
        var failLine = plot.Add.Scatter(xs, fail);
        failLine.Color = Color.FromHex("#c44e52");
        failLine.LegendText = "failed runs (%)";
        failLine.LineWidth = 2;
        var timeLine = plot.Add.Scatter(xs, perMetre);
        timeLine.Color = Color.FromHex("#1f77b4");
        timeLine.LegendText = "median seconds per metre (right axis)";
        timeLine.LineWidth = 2;
        timeLine.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "seconds per metre";
        plot.Axes.SetLimitsY(0, 100, plot.Axes.Left);
        // NaN values are left out of the maximum, and 0.1 stands in when no course has a figure,
        // since Max would throw on an empty sequence.
        double top = perMetre.Where(double.IsFinite).DefaultIfEmpty(0.1).Max();
        plot.Axes.SetLimitsY(0, top * 1.2, plot.Axes.Right);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    internal static double Rate(ReportData data, string course)
    {
        var s = data.Stats.Where(x => x.Course == course).ToList();
        int runs = s.Sum(x => x.Runs);
        // Runs are pooled, so a man with more runs weighs more: 9 of 10 and 0 of 30 give 22.5%,
        // not 45%. A course without runs gives 0, which Difficulty draws as 100% failed.
        return runs > 0 ? (double)s.Sum(x => x.Cleared) / runs : 0;
    }

    internal static double? SecondsPerMetre(ReportData data, string course)
    {
        // Each man's figure counts once, however many runs lie behind it.
        var values = data.Stats.Where(x => x.Course == course && x.SecondsPerMetre != null).Select(x => x.SecondsPerMetre!.Value).ToList();
        return values.Count > 0 ? CourseStats.Median(values) : null;
    }

    static Plot NewPlot(ReportData data, string title, string yLabel)
    {
        var plot = new Plot();
        plot.Title(title);
        plot.YLabel(yLabel);
        var ticks = data.Courses.Select((c, i) => new Tick(i, c)).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Bottom.TickLabelStyle.Rotation = 90;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleLeft;
        plot.Axes.Bottom.MinimumSize = 70;
        // Leaves 0.7 beyond the first and last course, enough for bar groups that reach 0.4 to
        // either side.
        plot.Axes.SetLimitsX(-0.7, data.Courses.Count - 0.3);
        return plot;
    }

    /// <summary>
    /// Splits a band 0.8 wide around the course into equal slots and returns a slot's centre: two
    /// men land at -0.2 and +0.2, four at -0.3, -0.1, +0.1 and +0.3.
    /// </summary>
    static double GroupX(int course, int man, int men) => course + (men == 1 ? 0 : -0.4 + 0.8 * (man + 0.5) / men);

    static void GroupedBars(Plot plot, ReportData data, Func<CourseStats, double> value)
    {
        int men = data.Men.Count;
        var bars = new List<Bar>();
        for (int m = 0; m < men; m++)
        {
            var color = Color.FromHex(SeriesColors[m % SeriesColors.Length]);
            // Bars fill 90% of their slot, so two men get bars 0.36 wide with 0.04 between them. A
            // man without stats on a course leaves his slot empty, and the others keep their
            // places.
            for (int c = 0; c < data.Courses.Count; c++)
                if (data.Find(data.Courses[c], data.Men[m]) is { } s)
                    bars.Add(new Bar { Position = GroupX(c, m, men), Value = value(s), FillColor = color, Size = 0.8 / men * 0.9 });
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = data.Men[m], FillColor = color });
        }
        if (bars.Count > 0) plot.Add.Bars(bars);
        plot.ShowLegend(Alignment.UpperRight);
    }

    /// <summary>
    /// 99 places unknown causes last as long as CauseColors has fewer entries than that.
    /// </summary>
    static int Order(string cause) => CauseColors.Keys.ToList().IndexOf(cause) is var i and >= 0 ? i : 99;
}
