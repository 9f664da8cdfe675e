using Ragsprint.Engine.Assets;

namespace Ragsprint.Desktop;

/// <summary>Typed values of the parsed options, with defaults; keeps the message of the first bad value.</summary>
public sealed class OptionReader(ParsedArgs args)
{
    /// <summary>The first bad value's message, naming its option; null while every value read was good.</summary>
    public string? Error { get; private set; }

    public bool Has(string name) => args.Has(name);

    /// <summary>The option's text as given; null when absent.</summary>
    public string? Text(string name) => args.Text(name);

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue) =>
        Keep(args.Int(name, min, max, out var error), error) ?? fallback;

    /// <summary>A finite number; without a range, any that fits a float.</summary>
    public float Number(string name, float fallback, double min = -float.MaxValue, double max = float.MaxValue, bool aboveMin = false) =>
        (float?)Keep(args.Number(name, min, max, out var error, aboveMin), error) ?? fallback;

    /// <summary>"0" or "1".</summary>
    public bool Bit(string name, bool fallback)
    {
        var s = args.Text(name);
        if (s == null) return fallback;
        if (s is "0" or "1") return s == "1";
        Fail($"{name} expects 0 or 1, not '{CommandLine.Shown(s)}'");
        return fallback;
    }

    /// <summary>The name of an asset (a man, a course, a folder of courses): never a path.</summary>
    public string Name(string name, string fallback, string what)
    {
        var s = args.Text(name);
        if (s == null) return fallback;
        if (AssetPaths.IsSafeName(s)) return s;
        Fail($"{name} expects {what} name (no path), not '{CommandLine.Shown(s)}'");
        return fallback;
    }

    /// <summary>A folder that exists or can be made; null when the option is absent.</summary>
    public string? Folder(string name)
    {
        var s = args.Text(name);
        if (s == null) return null;
        string? full = null;
        if (!string.IsNullOrWhiteSpace(s) && s.IndexOf('\0') < 0)
        {
            try { full = Path.GetFullPath(s); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { }
        }
        if (full == null) Fail($"{name} expects a folder, not '{CommandLine.Shown(s)}'");
        else if (System.IO.File.Exists(full)) Fail($"{name} expects a folder, but '{CommandLine.Shown(s)}' is a file");
        return full;
    }

    /// <summary>A file name; "" when the option is absent. Whether it exists and what it holds is for the reader of the file to say.</summary>
    public string File(string name)
    {
        var s = args.Text(name);
        if (s == null) return "";
        if (string.IsNullOrWhiteSpace(s) || s.IndexOf('\0') >= 0)
        {
            Fail($"{name} expects a file, not '{CommandLine.Shown(s)}'");
            return "";
        }
        return s;
    }

    public void Fail(string message) => Error ??= message;

    T? Keep<T>(T? value, string? error) where T : struct
    {
        if (error != null) Fail(error);
        return value;
    }
}
