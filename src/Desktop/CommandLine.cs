using System.Globalization;
using System.Text;

namespace Ragsprint.Desktop;

/// <summary>
/// A small "--name value" / "--flag" parser. Options are declared up front (later features add their own with
/// <see cref="Flag"/> and <see cref="Option"/>), so unknown or malformed input is caught before anything runs.
/// </summary>
public sealed class CommandLine
{
    sealed record OptionDecl(string Name, string? ValueName, string Help);

    readonly List<OptionDecl> declared = [];

    public CommandLine Flag(string name, string help) => Add(new OptionDecl(name, null, help));

    public CommandLine Option(string name, string valueName, string help) => Add(new OptionDecl(name, valueName, help));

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
                return ParsedArgs.Failed(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'");
            if (values.ContainsKey(name)) return ParsedArgs.Failed($"{name} given twice");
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
        return new ParsedArgs(values, null);
    }

    // A negative number is a value, not an option.
    static bool IsOptionName(string s) => s.StartsWith("--", StringComparison.Ordinal) ||
        (s.StartsWith('-') && !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _));

    public string Help(string usage)
    {
        var sb = new StringBuilder();
        sb.AppendLine(usage);
        sb.AppendLine();
        sb.AppendLine("Options:");
        var rows = declared.Select(s => (Left: s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}", s.Help)).ToList();
        int width = rows.Max(r => r.Left.Length) + 2;
        foreach (var (left, help) in rows) sb.Append("  ").Append(left.PadRight(width)).AppendLine(help);
        return sb.ToString();
    }
}

/// <summary>The options given; typed readers report bad values through <see cref="Error"/>-style results.</summary>
public sealed class ParsedArgs
{
    readonly Dictionary<string, string?> values;

    internal ParsedArgs(Dictionary<string, string?> values, string? error)
    {
        this.values = values;
        Error = error;
    }

    internal static ParsedArgs Failed(string error) => new([], error);

    /// <summary>Why parsing failed; null when it succeeded.</summary>
    public string? Error { get; }

    public bool Has(string name) => values.ContainsKey(name);

    public string? Text(string name) => values.TryGetValue(name, out var v) ? v : null;

    /// <summary>The option as an integer within [min, max]; null when absent; an error text when malformed.</summary>
    public int? Int(string name, int min, int max, out string? error)
    {
        error = null;
        if (Text(name) is not { } s) return null;
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
        {
            error = $"{name} expects a whole number from {min} to {max}, not '{s}'";
            return null;
        }
        return v;
    }

    /// <summary>The option as a finite number within [min, max]; null when absent; an error text when malformed.</summary>
    public double? Number(string name, double min, double max, out string? error)
    {
        error = null;
        if (Text(name) is not { } s) return null;
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max)
        {
            error = $"{name} expects a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{s}'";
            return null;
        }
        return v;
    }
}
