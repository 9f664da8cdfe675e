/*
 * Turns the command line into a checked, immutable set of options. Parse walks the arguments once,
 * replaces the record with a changed copy for each option, and stops at the first mistake with a
 * message and a null result. It checks only the form of the values; whether a table, man or course
 * exists is settled later by RunPlan. An option given twice keeps its last value.
 */
using System.Globalization;

namespace Ragsprint.Tools.Report;

/// <summary>What the report plays and where it writes. "all" (or nothing) for men and courses is resolved against the level table.</summary>
public sealed record ReportOptions
{
    public string OutDir { get; init; } = "";
    /// <summary>
    /// The defaults here are repeated by hand in the Usage text, so change both together.
    /// </summary>
    public int Seeds { get; init; } = 3;
    /// <summary>Null: the table's first man. Empty: every man of the table whose asset exists.</summary>
    public IReadOnlyList<string>? Men { get; init; }
    /// <summary>Null or empty: every course of the table, in its order.</summary>
    public IReadOnlyList<string>? Courses { get; init; }
    public int Workers { get; init; } = Environment.ProcessorCount;
    public string? Compare { get; init; }
    public string Table { get; init; } = "52";
    /// <summary>
    /// Null leaves the limit to the game, as RunPool then does not pass the option on.
    /// </summary>
    public float? TimeLimit { get; init; }

    public const int MaxSeeds = 100;

    public const string Usage =
        "usage: Report DIR [--seeds N] [--men all|NAME,...] [--courses all|NAME,...] [--workers N] [--compare OLD.json]\n" +
        "              [--table NAME] [--time-limit S]\n" +
        "  plays every chosen course with every chosen man and seed through the game's headless autoplay bot and\n" +
        "  writes report.md, report.json and PNG charts into DIR.\n" +
        "  --seeds N        seeds 1..N per course and man (default 3)\n" +
        "  --men            \"all\" for every man of the table with an asset; default the table's first man\n" +
        "  --courses        default all courses of the table, in its order\n" +
        "  --workers N      runs at once, each in its own process (default: the machine's cores)\n" +
        "  --compare FILE   an earlier report.json: mark what got harder, easier or slower since then\n" +
        "  --table NAME     the level table under assets/LevelTables (default 52)\n" +
        "  --time-limit S   simulated seconds before a run counts as failed (default the game's)\n";

    /// <summary>Null with <paramref name="error"/> set when the command line is refused.</summary>
    public static ReportOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new ReportOptions();
        string? dir = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            // Splits "--seeds=5" into "--seeds" and "5", at the first equals sign only, so
            // "--compare=a=b.json" keeps "a=b.json" as its value. A folder name with an equals
            // sign in it is left whole.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Taking the value from the next argument moves i forward, so the loop does not meet
            // it again; a case must therefore call this just once. Null means that the line ended
            // without a value.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--seeds":
                    if (!TryInt(Value(), 1, MaxSeeds, out int seeds)) return Fail(out error, $"--seeds needs a whole number from 1 to {MaxSeeds}");
                    o = o with { Seeds = seeds };
                    break;
                case "--workers":
                    if (!TryInt(Value(), 1, 256, out int workers)) return Fail(out error, "--workers needs a whole number from 1 to 256");
                    o = o with { Workers = workers };
                    break;
                case "--men":
                    if (Value() is not { } men || !TryNames(men, out var manList)) return Fail(out error, "--men needs all or a list of names");
                    o = o with { Men = manList };
                    break;
                case "--courses":
                    if (Value() is not { } courses || !TryNames(courses, out var courseList)) return Fail(out error, "--courses needs all or a list of names");
                    o = o with { Courses = courseList };
                    break;
                case "--compare":
                    if (Value() is not { Length: > 0 } old) return Fail(out error, "--compare needs the path of an earlier report.json");
                    o = o with { Compare = old };
                    break;
                case "--table":
                    if (Value() is not { } table || !IsName(table)) return Fail(out error, "--table needs a table name");
                    o = o with { Table = table };
                    break;
                case "--time-limit":
                    // Written as a negated range so that NaN is refused too: a comparison with NaN
                    // is false, and "limit <= 0 || limit > 3600" would let it through.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float limit) || !(limit > 0 && limit <= 3600))
                        return Fail(out error, "--time-limit needs seconds above 0 and at most 3600");
                    o = o with { TimeLimit = limit };
                    break;
                default:
                    // Keeps a mistyped option from being taken for the output folder.
                    if (a.StartsWith('-')) return Fail(out error, "unknown option " + a);
                    if (dir != null) return Fail(out error, "only one output folder, got " + dir + " and " + a);
                    dir = a;
                    break;
            }
        }
        if (dir == null) return Fail(out error, "the output folder is missing");
        return o with { OutDir = dir };
    }

    /// <summary>
    /// Sets the message and gives null in one expression, so each refusal in Parse is a single
    /// return.
    /// </summary>
    static ReportOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5", " 5" and "1,000" are refused. A null
    /// from a missing value fails in the same way and gets the same message.
    /// </summary>
    static bool TryInt(string? s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;

    /// <summary>"all" gives an empty list; names must be plain asset names, so none can walk out of the asset folder.</summary>
    static bool TryNames(string s, out IReadOnlyList<string> names)
    {
        names = [];
        if (s == "all") return true;
        // Blanks and empty entries are dropped: "a, b,,a" becomes a, b.
        var parts = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // A text such as "," leaves no names and must be refused here, because an empty list would
        // mean "all" to RunPlan.
        if (parts.Length == 0 || !parts.All(IsName)) return false;
        // Dropping repeats keeps a course or man from being played twice under the same seeds; the
        // order given stays.
        names = parts.Distinct().ToArray();
        return true;
    }

    /// <summary>
    /// Without dots, slashes or blanks a name stays a single path segment when RunPlan adds ".json"
    /// to it. The table name goes through the same check, as it becomes a file name too.
    /// </summary>
    internal static bool IsName(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
