using System.Globalization;

namespace Orvane.HyperCasual;

/// <summary>A read-only view over the stored slot texts, each "prefix_value".</summary>
public sealed class AbTestValueList(IReadOnlyList<string> values)
{
    public IReadOnlyList<string> Values { get; } = values;

    public string? GetTestGroupRawValue(int index) =>
        index >= 0 && index < Values.Count ? Values[index] : null;

    public bool TryGetTestGroupStringValue(int index, string prefix, out string value)
    {
        value = "";
        var raw = GetTestGroupRawValue(index);
        string head = prefix + "_";
        if (raw == null || !raw.StartsWith(head, StringComparison.Ordinal)) return false;
        value = raw[head.Length..];
        return true;
    }

    public bool HasTestGroupValue(AbTestEntry entry) => TryGetTestGroupStringValue(entry.Index, entry.Prefix, out _);

    /// <summary>The stored value, else the entry's default (empty when it has none).</summary>
    public string GetTestGroupStringValue(AbTestEntry entry) =>
        TryGetTestGroupStringValue(entry.Index, entry.Prefix, out var v) ? v : entry.Values.Count > 0 ? entry.Values[0] : "";

    /// <summary>0 when the value is empty, "null" or no integer.</summary>
    public int GetTestGroupIntValue(AbTestEntry entry) =>
        int.TryParse(GetTestGroupStringValue(entry), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    public bool GetTestGroupBoolValue(AbTestEntry entry) =>
        string.Equals(GetTestGroupStringValue(entry), "on", StringComparison.OrdinalIgnoreCase);
}
