namespace Orvane.HyperCasual;

/// <summary>One A/B test: its slot, its name, its values (the first is the default) and what the device must have.</summary>
public sealed class AbTestEntry
{
    public enum RequiredFeature { None = 0, Vibrator = 1 }

    public AbTestEntry(int index, string prefix, IReadOnlyList<string>? values, RequiredFeature requiredFeature = RequiredFeature.None)
    {
        Index = index;
        Prefix = prefix ?? "";
        Values = values?.Select(v => v ?? "").ToArray() ?? [];
        Feature = requiredFeature;
    }

    public int Index { get; }
    public string Prefix { get; }
    public IReadOnlyList<string> Values { get; }
    public RequiredFeature Feature { get; }

    public static AbTestEntry CreateBool(int index, string prefix, RequiredFeature requiredFeature = RequiredFeature.None) =>
        new(index, prefix, ["on", "off"], requiredFeature);

    public override string ToString() => $"{Index}:{Prefix}[{string.Join(",", Values)}]";
}
