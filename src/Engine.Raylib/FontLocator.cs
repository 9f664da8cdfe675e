using System.Diagnostics;
using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>Finds a system font through fontconfig: a .ttf/.otf file, or a collection (.ttc/.otc) whose first face is used.</summary>
public static class FontLocator
{
    /// <summary>
    /// A sans-serif face for Latin text, digits and the grouping separators of most cultures. Asking for a CJK
    /// language instead can rank a CJK-only fallback face first, in which every label draws blank.
    /// </summary>
    public const string Pattern = "sans-serif";

    /// <summary>The first usable file in fontconfig's ranked list, or null (raylib's own font is then used).</summary>
    public static string? Find()
    {
        var lines = RunFcMatch();
        var file = Pick(lines, File.Exists);
        if (file == null) Log.Warning("No system font found through fontconfig; using the built-in font");
        return file;
    }

    /// <summary>The first candidate that is a font file raylib can be given and that exists.</summary>
    public static string? Pick(IEnumerable<string> candidates, Func<string, bool> exists)
    {
        foreach (var raw in candidates)
        {
            var path = raw.Trim();
            if (path.Length == 0) continue;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) continue;
            if (exists(path)) return path;
        }
        return null;
    }

    static IReadOnlyList<string> RunFcMatch()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-s", "-f", "%{file}\n", Pattern }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return [];
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return [];
            }
            return output.Result.Split('\n');
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return [];
        }
    }
}
