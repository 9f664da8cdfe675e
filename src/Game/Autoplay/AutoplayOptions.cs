using System.Globalization;
using Ragsprint.Engine.Assets;

namespace Ragsprint.Autoplay;

/// <summary>What an autoplay run plays: "--autoplay --course NAME [--man NAME] [--seed N] [--root R] [--headless]".</summary>
public sealed record AutoplayOptions
{
    public string Course { get; init; } = "";
    public string Man { get; init; } = "Runner";
    public int Seed { get; init; } = 1;
    /// <summary>Folder under Levels/ that holds the courses.</summary>
    public string Root { get; init; } = "Main";
    /// <summary>Simulated seconds after which a run that has not ended counts as failed.</summary>
    public float TimeLimit { get; init; } = 240;

    public string LevelPath => AssetFolder + Root + "/" + Course + ".json";

    public const string AssetFolder = "Levels/";

    /// <summary>Null with a message on bad input. Flags that choose the host (--autoplay, --headless, --window…) are left to it.</summary>
    public static AutoplayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AutoplayOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is not ("--course" or "--man" or "--seed" or "--root" or "--time-limit")) continue;
            if (i + 1 >= args.Count) { error = a + " needs a value"; return null; }
            var v = args[++i];
            switch (a)
            {
                case "--course":
                    if (!AssetPaths.IsSafeName(v)) { error = $"--course: not a course name: \"{AssetPaths.Printable(v)}\""; return null; }
                    o = o with { Course = v };
                    break;
                case "--man":
                    if (!AssetPaths.IsSafeName(v)) { error = $"--man: not a man name: \"{AssetPaths.Printable(v)}\""; return null; }
                    o = o with { Man = v };
                    break;
                case "--root":
                    if (!AssetPaths.IsSafeName(v)) { error = $"--root: not a folder name: \"{AssetPaths.Printable(v)}\""; return null; }
                    o = o with { Root = v };
                    break;
                case "--seed":
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) { error = $"--seed: expected an integer, got \"{AssetPaths.Printable(v)}\""; return null; }
                    o = o with { Seed = n };
                    break;
                case "--time-limit":
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 3600) { error = $"--time-limit: expected seconds in (0, 3600], got \"{AssetPaths.Printable(v)}\""; return null; }
                    o = o with { TimeLimit = s };
                    break;
            }
        }
        if (o.Course.Length == 0) { error = "--course NAME is required"; return null; }
        return o;
    }
}
