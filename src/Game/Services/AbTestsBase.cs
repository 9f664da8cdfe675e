using System.Globalization;
using System.Text;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>A table of A/B tests keyed by prefix, in the order they were added.</summary>
public abstract class AbTestsBase
{
    /// <summary>Slots at or above this mean a broken table.</summary>
    public const int MaxSlots = 100;

    readonly List<AbTestEntry> order = [];
    readonly Dictionary<string, AbTestEntry> byPrefix = new(StringComparer.Ordinal);

    protected abstract void OnCreateEntries();

    protected void AddEntry(AbTestEntry entry)
    {
        if (byPrefix.TryGetValue(entry.Prefix, out var old)) order.Remove(old);
        byPrefix[entry.Prefix] = entry;
        order.Add(entry);
    }

    public AbTestEntry? GetEntry(string prefix) => byPrefix.GetValueOrDefault(prefix);

    public IReadOnlyList<AbTestEntry> Entries => order;

    /// <summary>Builds the table afresh and returns the active entry of each slot (places may be null).</summary>
    public AbTestEntry?[] CreateEntries()
    {
        order.Clear();
        byPrefix.Clear();
        OnCreateEntries();
        return ExtractActiveEntries(order);
    }

    public string? GetDefaultValue(string prefix)
    {
        var e = GetEntry(prefix);
        return e == null || e.Values.Count == 0 ? null : e.Values[0];
    }

    /// <summary>
    /// One entry per slot: a multi-valued test beats single-valued ones on its slot; of two multi-valued
    /// tests on one slot the first added stays (the clash is logged).
    /// </summary>
    public static AbTestEntry?[] ExtractActiveEntries(IEnumerable<AbTestEntry> entries)
    {
        var list = entries.ToList();
        int max = list.Count == 0 ? -1 : list.Max(e => e.Index);
        if (max >= MaxSlots)
        {
            Log.Exception("AB Test index over 100. BUG!");
            max = -1;
        }
        var places = new AbTestEntry?[max + 1];
        foreach (var e in list)
        {
            if (e.Index < 0 || e.Index > max) continue;
            var current = places[e.Index];
            if (current == null || current.Values.Count < 2) places[e.Index] = e;
            else if (e.Values.Count < 2) continue;
            else
                Log.Exception(string.Format(CultureInfo.InvariantCulture, "AB Test Index Duplication: {0}: {1} and {2} values:{3}",
                    e.Index, current.Prefix, e.Prefix, e.Values.Count));
        }
        var sb = new StringBuilder("[Active AB Tests]");
        for (int i = 0; i < places.Length; i++) sb.Append('\n').Append(i).Append('\t').Append(places[i]?.Prefix ?? "");
        Log.Info(sb.ToString());
        return places;
    }
}
