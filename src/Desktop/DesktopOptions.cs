namespace Ragsprint.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes (or Ctrl+C when headless).</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written after the last frame.</summary>
    public string? Screenshot { get; init; }

    public bool Msaa { get; init; } = true;
    public bool Vsync { get; init; } = true;

    /// <summary>Every option given, for features that read their own.</summary>
    public ParsedArgs Args { get; init; } = new CommandLine().Parse([]);

    public const string Usage = "Usage: dotnet run --project src/Desktop -- [options]";

    /// <summary>Every option the program understands: the host's own, then those <paramref name="declare"/> adds (the game's).</summary>
    public static CommandLine CreateParser(Action<CommandLine>? declare = null)
    {
        var parser = HostOptions();
        declare?.Invoke(parser);
        return parser;
    }

    /// <summary>The modes the host's own loop runs; the headless runs drive a loop of their own.</summary>
    public const Modes HostLoop = Modes.All & ~Modes.Runs;

    static CommandLine HostOptions() => new CommandLine()
        .Flag("--help", "show this help and exit")
        .Flag("--version", "print the version and the commit it was built from, and exit")
        .Flag("--headless", "run the same loop without a window, drawing or sound")
        .Option("--frames", "N", "run N frames, then exit", HostLoop)
        .Option("--screenshot", "FILE", "after the last frame, write the window to FILE (.png)", HostLoop)
        .Flag("--no-msaa", "do not ask for 4x multisampling", HostLoop)
        .Flag("--no-vsync", "do not wait for the display's refresh", HostLoop);

    /// <summary>The options, or an error message for the user (exit code 2).</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error, Action<CommandLine>? declare = null)
    {
        var parsed = CreateParser(declare).Parse(args);
        error = parsed.Error;
        if (error != null) return null;
        if (parsed.Has("--help")) return new DesktopOptions { Help = true, Args = parsed };
        if (parsed.Has("--version")) return new DesktopOptions { Version = true, Args = parsed };

        var frames = parsed.Int("--frames", 1, int.MaxValue, out error);
        if (error != null) return null;
        var shot = parsed.Text("--screenshot");
        if (shot != null)
        {
            if (string.IsNullOrWhiteSpace(shot) || !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                error = $"--screenshot expects a file name ending in .png, not '{shot}'";
                return null;
            }
            if (parsed.Has("--headless"))
            {
                error = "--screenshot needs a window; it cannot be used with --headless";
                return null;
            }
        }
        return new DesktopOptions
        {
            Headless = parsed.Has("--headless"),
            Frames = frames,
            Screenshot = shot,
            Msaa = !parsed.Has("--no-msaa"),
            Vsync = !parsed.Has("--no-vsync"),
            Args = parsed,
        };
    }
}
