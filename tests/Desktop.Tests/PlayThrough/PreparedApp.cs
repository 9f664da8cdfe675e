using System.Text.RegularExpressions;

namespace Ragsprint.Desktop.Tests.PlayThrough;

/// <summary>What the game logs about the men a prepared copy of the program leaves without assets on purpose.</summary>
static partial class PreparedApp
{
    [GeneratedRegex(@"Can't Load Man: (\S+)")]
    private static partial Regex MissingMan();

    /// <summary>The exception lines of the log, but for "Can't Load Man" of a man the copy in <paramref name="app"/> has no asset for.</summary>
    public static List<string> Exceptions(IEnumerable<string> lines, string app)
    {
        var men = Directory.GetFiles(Path.Combine(app, "assets", "Men"), "*.json").Select(Path.GetFileNameWithoutExtension).ToHashSet();
        return lines.Where(l => l.Contains("[Exception]", StringComparison.Ordinal)
            && !(MissingMan().Match(l) is { Success: true } m && !men.Contains(m.Groups[1].Value))).ToList();
    }
}
