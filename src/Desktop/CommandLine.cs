using System.Globalization;
using System.Text;
using Ragsprint.Engine.Assets;

namespace Ragsprint.Desktop;

/// <summary>What the program can be asked to run; each option names the modes that take it.</summary>
[Flags]
public enum Modes
{
    None = 0,
    Game = 1,
    Demo = 2,
    Showcase = 4,
    Trial = 8,
    Course = 16,
    Runs = 32,
    Replay = 64,
    All = Game | Demo | Showcase | Trial | Course | Runs | Replay,
}

/// <summary>
/// A "--name value" / "--name=value" / "--flag" parser. Options are declared up front with the modes that take them,
/// so unknown, malformed or misplaced input is caught before anything runs.
/// </summary>
public sealed class CommandLine
{
    internal sealed record OptionDecl(string Name, string? ValueName, string Help, Modes UsedBy);

    readonly List<OptionDecl> declared = [];

    public CommandLine Flag(string name, string help, Modes usedBy = Modes.All) => Add(new OptionDecl(name, null, help, usedBy));

    public CommandLine Option(string name, string valueName, string help, Modes usedBy = Modes.All) =>
        Add(new OptionDecl(name, valueName, help, usedBy));

    CommandLine Add(OptionDecl decl)
    {
        if (!decl.Name.StartsWith("--", StringComparison.Ordinal) || decl.Name.Length < 3)
            throw new ArgumentException($"option names start with --: {decl.Name}");
        if (declared.Any(s => s.Name == decl.Name)) throw new ArgumentException($"option declared twice: {decl.Name}");
        declared.Add(decl);
        return this;
    }

    /// <summary>Parses <paramref name="args"/>; the result carries an error message instead of throwing.</summary>
    public ParsedArgs Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        var given = new List<OptionDecl>();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (name is "-h") name = "--help";
            var decl = declared.FirstOrDefault(s => s.Name == name);
            if (decl == null)
                return ParsedArgs.Failed(arg.StartsWith('-') ? $"unknown option {Shown(name)}" : $"unexpected argument '{Shown(arg)}'");
            if (values.ContainsKey(name)) return ParsedArgs.Failed($"{name} given twice");
            given.Add(decl);
            if (decl.ValueName == null)
            {
                if (inline != null) return ParsedArgs.Failed($"{name} takes no value");
                values[name] = null;
                continue;
            }
            if (inline == null)
            {
                if (i + 1 >= args.Count || IsOptionName(args[i + 1])) return ParsedArgs.Failed($"{name} needs a value ({decl.ValueName})");
                inline = args[++i];
            }
            values[name] = inline;
        }
        return new ParsedArgs(values, given, null);
    }

    // A negative number is a value, not an option.
    static bool IsOptionName(string s) => s.StartsWith("--", StringComparison.Ordinal) ||
        (s.StartsWith('-') && !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _));

    /// <summary>Outside input echoed in a message, with control characters escaped.</summary>
    internal static string Shown(string s) => AssetPaths.Printable(s);

    /// <summary>The help text: the usage line, then <paramref name="modes"/> (left column, text), then every option.</summary>
    public string Help(string usage, IReadOnlyList<(string Left, string Help)>? modes = null, Func<Modes, string>? usedBy = null)
    {
        var sb = new StringBuilder();
        sb.AppendLine(usage);
        var rows = declared.Select(s => (Left: s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}",
            Help: usedBy == null || s.UsedBy == Modes.All || usedBy(s.UsedBy) == s.Name ? s.Help : $"{s.Help} [{usedBy(s.UsedBy)}]")).ToList();
        int width = Math.Max(rows.Max(r => r.Left.Length), modes?.Max(m => m.Left.Length) ?? 0) + 2;
        if (modes is { Count: > 0 })
        {
            sb.AppendLine().AppendLine("Modes:");
            foreach (var (left, help) in modes) sb.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        }
        sb.AppendLine().AppendLine("Options:");
        foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        return sb.ToString();
    }
}

/// <summary>The options given; typed readers report bad values through their error texts.</summary>
public sealed class ParsedArgs
{
    readonly Dictionary<string, string?> values;
    readonly List<CommandLine.OptionDecl> given;

    internal ParsedArgs(Dictionary<string, string?> values, List<CommandLine.OptionDecl> given, string? error)
    {
        this.values = values;
        this.given = given;
        Error = error;
    }

    internal static ParsedArgs Failed(string error) => new([], [], error);

    /// <summary>Why parsing failed; null when it succeeded.</summary>
    public string? Error { get; }

    public bool Has(string name) => values.ContainsKey(name);

    public string? Text(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The options given, in the order given.</summary>
    public IEnumerable<string> Given => given.Select(d => d.Name);

    /// <summary>The first option given that <paramref name="mode"/> does not take, with the modes that do; null when there is none.</summary>
    public (string Name, Modes UsedBy)? FirstNotUsedBy(Modes mode) =>
        given.FirstOrDefault(d => (d.UsedBy & mode) == 0) is { } d ? (d.Name, d.UsedBy) : null;

    /// <summary>The option as an integer within [min, max]; null when absent; an error text when malformed.</summary>
    public int? Int(string name, int min, int max, out string? error)
    {
        error = null;
        if (Text(name) is not { } s) return null;
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            error = min == int.MinValue && max == int.MaxValue
                ? $"{name} expects a whole number, not '{CommandLine.Shown(s)}'"
                : $"{name} expects a whole number from {min} to {max}, not '{CommandLine.Shown(s)}'";
            return null;
        }
        return v;
    }

    /// <summary>
    /// The option as a finite number within [min, max] (above <paramref name="min"/> when <paramref name="aboveMin"/>);
    /// null when absent; an error text when malformed.
    /// </summary>
    public double? Number(string name, double min, double max, out string? error, bool aboveMin = false)
    {
        error = null;
        if (Text(name) is not { } s) return null;
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) ||
            v < min || (aboveMin && v <= min) || v > max)
        {
            string range = min <= -float.MaxValue && max >= float.MaxValue ? ""
                : aboveMin ? $" above {Invariant(min)} and at most {Invariant(max)}"
                : $" from {Invariant(min)} to {Invariant(max)}";
            error = $"{name} expects a number{range}, not '{CommandLine.Shown(s)}'";
            return null;
        }
        return v;
    }

    static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
