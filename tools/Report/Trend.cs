namespace Ragsprint.Tools.Report;

/// <summary>How difficulty moves along the table: rank correlation with the table order, and the largest step between neighbours.</summary>
public static class Trend
{
    /// <summary>Spearman's rank correlation of the values against their order (1: strictly rising); 0 for fewer than three values.</summary>
    public static double RankCorrelation(IReadOnlyList<double> values)
    {
        int n = values.Count;
        if (n < 3) return 0;
        var ranks = Ranks(values);
        double mean = (n - 1) / 2.0, sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < n; i++)
        {
            double dx = i - mean, dy = ranks[i] - mean;
            sxy += dx * dy;
            sxx += dx * dx;
            syy += dy * dy;
        }
        return syy > 0 ? sxy / Math.Sqrt(sxx * syy) : 0;
    }

    /// <summary>Average ranks from 0, ties sharing the mean of their places.</summary>
    static double[] Ranks(IReadOnlyList<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && values[order[j + 1]] == values[order[i]]) j++;
            for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0;
            i = j + 1;
        }
        return ranks;
    }

    /// <summary>The index i where values[i] - values[i - 1] is largest, and that step; (0, 0) for fewer than two values.</summary>
    public static (int Index, double Step) LargestRise(IReadOnlyList<double> values)
    {
        (int, double) best = (0, 0);
        for (int i = 1; i < values.Count; i++)
            if (values[i] - values[i - 1] > best.Item2) best = (i, values[i] - values[i - 1]);
        return best;
    }
}
