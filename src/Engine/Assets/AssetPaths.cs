using System.Globalization;
using System.Text;

namespace Ragsprint.Engine.Assets;

/// <summary>Checks for names and paths that come from data (levels, tables) before they touch the file system.</summary>
public static class AssetPaths
{
    /// <summary>A single file name: any Unicode text, but no separators, no "..", no control characters, not rooted.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Trim().Length == 0) return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var ch in name) if (char.IsControl(ch)) return false;
        return !Path.IsPathRooted(name);
    }

    /// <summary>A relative path of safe names joined by '/'.</summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\')) return false;
        foreach (var part in path.Split('/'))
            if (!IsSafeName(part)) return false;
        return true;
    }

    /// <summary>The text with control characters escaped, for log lines.</summary>
    public static string Printable(string? s)
    {
        if (s == null) return "";
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (char.IsControl(ch)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:x4}");
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
