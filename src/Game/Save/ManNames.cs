namespace Ragsprint.Save;

/// <summary>Men whose names differ only in trailing digits ("Runner", "Runner3") are one kind of man.</summary>
public static class ManNames
{
    /// <summary>The name without its trailing run of ASCII decimal digits.</summary>
    public static string StripTrailingDigits(string name)
    {
        int end = name.Length;
        while (end > 0 && name[end - 1] is >= '0' and <= '9') end--;
        return end == name.Length ? name : name[..end];
    }

    public static bool SameKind(string a, string b) =>
        StripTrailingDigits(a).Equals(StripTrailingDigits(b), StringComparison.Ordinal);
}
