using System.Reflection;

namespace Ragsprint.Desktop;

/// <summary>The program's version and the commit it was built from, as stamped into the assembly at build time.</summary>
public static class AppVersion
{
    /// <summary>"Ragsprint 0.9.0 (commit 1a2b3c4)", or "(commit unknown)" for a build made outside a git checkout.</summary>
    public static string Text => Describe(typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    public static string Describe(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "Ragsprint (version unknown)";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? informational : informational[..plus];
        var commit = plus < 0 ? "" : informational[(plus + 1)..];
        return $"Ragsprint {version} (commit {(commit.Length == 0 ? "unknown" : commit[..Math.Min(12, commit.Length)])})";
    }
}
