/*
 * Turns the command line into a ProgramRequest or a single error message. Declare lists the
 * options with the modes that accept them, and DesktopOptions.Parse checks the syntax and the
 * host's own values. Parse then works in a fixed order: ModeOf picks the mode, options meant for
 * other modes are refused, and an OptionReader reads the typed values of the chosen one. A failed
 * check stops the later ones. Trial and course defaults come from fresh option records, in the
 * help text as in the parsed values, so the two agree.
 */
using System.Globalization;

namespace Ragsprint.Desktop;

/// <summary>What the command line asks for: the mode, the host's options, and the typed options of that mode.</summary>
public sealed record ProgramRequest(Modes Mode, DesktopOptions Host)
{
    /// <summary>
    /// Parse fills the options that belong to Mode and the others keep these defaults, so check
    /// Mode before relying on one of them.
    /// </summary>
    public GameOptions Game { get; init; } = new();
    public TrialOptions Trial { get; init; } = new();
    public AutoplayOptions Course { get; init; } = new();
    public GameCommand.Options Runs { get; init; } = new(1);

    /// <summary>The replay file to play.</summary>
    public string Replay { get; init; } = "";
}

/// <summary>
/// Every option of the program, declared once with the modes that take it, and read into the typed options of the
/// chosen mode. Anything malformed, or meant for another mode, is refused with a message that names the option.
/// </summary>
public static class ProgramOptions
{
    /// <summary>The option that picks each mode; the game is what runs without one.</summary>
    static readonly (string Option, Modes Mode)[] Pickers =
        [("--demo", Modes.Demo), ("--showcase", Modes.Showcase), ("--trial", Modes.Trial), ("--course", Modes.Course), ("--runs", Modes.Runs), ("--replay", Modes.Replay)];

    /// <summary>
    /// Help text only: a line here adds no mode. A new mode also needs an entry in Pickers, a
    /// declared option, an arm in Name and handling in ToolModes.
    /// </summary>
    public static readonly IReadOnlyList<(string Left, string Help)> ModeHelp =
    [
        ("(none)", "play the game in a window; add --autoplay to let the bot play and print a line per run"),
        ("--headless --autoplay --runs N", "play N runs of the game headless: a line per run, then a summary"),
        ("--autoplay --course NAME", "the bot plays one course and prints how it went"),
        ("--trial", "the man alone on a flat test ground; prints how he ran"),
        ("--replay FILE", "play a recorded run (in the window, or --headless) and say whether it ends as recorded"),
        ("--demo", "the renderer's demo scene"),
        ("--showcase", "every on-screen widget on one screen"),
    ];

    /// <summary>
    /// The modes in which the bot can play. ModeOf makes Course and Runs require --autoplay, while
    /// for Game it is optional.
    /// </summary>
    const Modes Bot = Modes.Game | Modes.Course | Modes.Runs;

    /// <summary>
    /// Handed to DesktopOptions both for parsing and for the help. Parse checks the modes given
    /// here through FirstNotUsedBy, so widening them is not enough: the code that reads that mode's
    /// options must read the option too, or it is accepted and ignored.
    /// </summary>
    public static void Declare(CommandLine parser)
    {
        // Created only for their default values, which the help strings quote; ReadTrial and
        // ReadCourse start from the same defaults.
        var trial = new TrialOptions();
        var course = new AutoplayOptions();
        parser
            .Flag("--demo", "show the renderer's demo scene instead of the game", Modes.Demo)
            .Flag("--showcase", "lay out every on-screen widget on one screen", Modes.Showcase)
            .Flag("--trial", "run the man on a flat test ground and print how he ran", Modes.Trial)
            .Flag("--autoplay", "let the bot hold the finger", Bot)
            .Option("--course", "NAME", "the course the bot plays", Modes.Course)
            .Option("--runs", "N", "how many runs of the game to play", Modes.Runs)
            .Option("--replay", "FILE", "the replay file to play (every run writes one into the data folder's replays/)", Modes.Replay)
            .Option("--man", "NAME", $"the man to run (default {trial.Man})", Modes.Trial | Modes.Course)
            .Option("--seed", "N", $"random seed (default {trial.Seed})", Bot | Modes.Trial)
            .Option("--seconds", "S", $"trial length in simulated seconds (default {Invariant(trial.Seconds)}, at most {Invariant(TrialOptions.MaxSeconds)})", Modes.Trial)
            .Option("--hold", "0|1", $"hold the finger down (default {(trial.Hold ? 1 : 0)})", Modes.Trial)
            .Option("--drag-up", "U", "constant upward drag, in screen short sides (default 0)", Modes.Trial)
            .Option("--drag-right", "R", "constant rightward drag, in screen short sides (default 0)", Modes.Trial)
            .Flag("--joints", "also report how far the joints came apart", Modes.Trial)
            .Option("--root", "FOLDER", $"the folder under {AutoplayOptions.AssetFolder} that holds the course (default {course.Root})", Modes.Course)
            .Option("--time-limit", "S", $"give up after S simulated seconds (default {Invariant(course.TimeLimit)}, at most {Invariant(AutoplayOptions.MaxTimeLimit)})", Modes.Course)
            .Option("--next-level-every", "S", "move on to the next level after S seconds of each, to time level changes; no offers open meanwhile (default 0: never)", Modes.Game)
            .Option("--quality", "LEVEL", "auto, low, medium, high or ultra; saved as the player's setting (default: the saved one, else auto)", Modes.Game)
            .Option("--data-dir", "DIR", "where the game keeps its save data (default: $RAGSPRINT_DATA_DIR, else the user's data folder)", Modes.Game | Modes.Runs);
    }

    /// <summary>
    /// Null stands for both an absent option and a bad one; only the bad one sets read.Error, which
    /// makes Parse drop the request.
    /// </summary>
    static Orvane.HyperCasual.QualityLevel? ReadQuality(OptionReader read)
    {
        var text = read.Text("--quality");
        if (text == null) return null;
        if (Orvane.HyperCasual.QualityLevels.TryParse(text, out var level)) return level;
        read.Fail($"--quality expects auto, low, medium, high or ultra, not '{CommandLine.Shown(text)}'");
        return null;
    }

    public const string Usage = "Usage: dotnet run --project src/Desktop -- [mode] [options]";

    /// <summary>
    /// Built from the same Declare that Parse uses, so an option added there shows up here too. The
    /// Esc and function key line is written by hand and has to follow Hotkeys in DesktopApp.
    /// </summary>
    public static string Help() => DesktopOptions.CreateParser(Declare).Help(Usage, ModeHelp, Names)
        + Environment.NewLine + "Controls (the keyboard and a gamepad are the finger too; the options can rebind them):" + Environment.NewLine + Engine.Input.FingerBindings.Text()
        + "  Esc options, F11 fullscreen, F12 screenshot, K keep the last run's replay" + Environment.NewLine
        + Environment.NewLine + "Options (Esc, or OPTIONS in the shop): volumes, mute, fullscreen, quality, multisampling, these bindings" + Environment.NewLine
        + "and the instant replay. They are kept in prefs.json in the data folder (--data-dir, else $RAGSPRINT_DATA_DIR," + Environment.NewLine
        + "else " + Engine.Core.UserDirs.Data + ")." + Environment.NewLine;

    /// <summary>The request, or null with a message for the user (exit code 2).</summary>
    public static ProgramRequest? Parse(IReadOnlyList<string> args, out string? error)
    {
        var host = DesktopOptions.Parse(args, out error, Declare);
        if (host == null) return null;
        // Help and version skip the mode checks, so --help still answers beside a conflicting pair
        // such as --demo --trial. Callers must test these flags before Mode, which is None here.
        if (host.Help || host.Version) return new ProgramRequest(Modes.None, host);
        var given = host.Args;
        error = ModeOf(given, host.Headless, out var mode);
        // The pattern matches only when a given option is not for this mode: --trial with
        // --autoplay is refused, and the message names the modes in Bot as the ones it is for.
        if (error == null && given.FirstNotUsedBy(mode) is var (name, usedBy))
            error = $"{name} does not apply to {Name(mode)}; it is for {Names(usedBy)}";
        // ToolModes runs these three headless without passing the host options on, so a frame
        // limit would have no effect. In the window they go through DesktopApp.Run, which honours
        // it. Runs needs no mention, as HostLoop leaves it out and the check above refuses
        // --frames there.
        if (error == null && host.Headless && mode is Modes.Trial or Modes.Course or Modes.Replay && given.Has("--frames"))
            error = $"--frames does not apply to {Name(mode)} --headless, which runs to its end";
        if (error != null) return null;

        // A bad value does not interrupt the reading: the reader keeps the first message and
        // carries on, so the order of the reads below decides which of two bad values is reported.
        var read = new OptionReader(given);
        var request = mode switch
        {
            Modes.Trial => new ProgramRequest(mode, host) { Trial = ReadTrial(read) },
            Modes.Course => new ProgramRequest(mode, host) { Course = ReadCourse(read) },
            Modes.Runs => new ProgramRequest(mode, host)
            {
                Runs = new GameCommand.Options(read.Int("--runs", 1, 1), read.Int("--seed", 1), read.Folder("--data-dir")),
            },
            Modes.Replay => new ProgramRequest(mode, host) { Replay = read.File("--replay") },
            Modes.Game => new ProgramRequest(mode, host)
            {
                Game = new GameOptions
                {
                    Autoplay = read.Has("--autoplay"),
                    Headless = host.Headless,
                    Seed = read.Int("--seed", new GameOptions().Seed),
                    DataDirectory = read.Folder("--data-dir"),
                    Quality = ReadQuality(read),
                    NextLevelEvery = read.Number("--next-level-every", 0, 0, 3600),
                },
            },
            _ => new ProgramRequest(mode, host),
        };
        // The request may hold fallbacks in place of bad values by now, so it is returned only
        // when the reader met no error.
        error = read.Error;
        return error == null ? request : null;
    }

    static TrialOptions ReadTrial(OptionReader read)
    {
        var d = new TrialOptions();
        // The drags are read without a range, so negative values pass; the length is bounded by 0
        // and MaxSeconds.
        return d with
        {
            Man = read.Name("--man", d.Man, "a man"),
            Seconds = read.Number("--seconds", d.Seconds, 0, TrialOptions.MaxSeconds, aboveMin: true),
            Hold = read.Bit("--hold", d.Hold),
            DragUp = read.Number("--drag-up", d.DragUp),
            DragRight = read.Number("--drag-right", d.DragRight),
            Seed = read.Int("--seed", d.Seed),
            Joints = read.Has("--joints"),
        };
    }

    static AutoplayOptions ReadCourse(OptionReader read)
    {
        var d = new AutoplayOptions();
        return d with
        {
            Course = read.Name("--course", d.Course, "a course"),
            Man = read.Name("--man", d.Man, "a man"),
            Seed = read.Int("--seed", d.Seed),
            Root = read.Name("--root", d.Root, "a folder"),
            TimeLimit = read.Number("--time-limit", d.TimeLimit, 0, AutoplayOptions.MaxTimeLimit, aboveMin: true),
        };
    }

    /// <summary>The mode the options pick, or why they pick none.</summary>
    static string? ModeOf(ParsedArgs given, bool headless, out Modes mode)
    {
        // Keeps just the options that pick a mode; --autoplay or --seed drop out here and cannot
        // cause a conflict.
        var picked = given.Given.Where(g => Pickers.Any(p => p.Option == g)).ToList();
        // Set even when an error is returned below, so the caller has to look at the error first.
        // No picker at all means the game.
        mode = picked.Count == 0 ? Modes.Game : Pickers.First(p => p.Option == picked[0]).Mode;
        if (picked.Count > 1) return $"{picked[0]} and {picked[1]} cannot be used together: each picks its own mode";
        if (mode == Modes.Course && !given.Has("--autoplay")) return "--course needs --autoplay: the bot plays the course";
        if (mode == Modes.Runs && !given.Has("--autoplay")) return "--runs needs --autoplay: the bot plays the runs";
        // Reached only with --autoplay present: --runs 5 --autoplay stops here, and adding
        // --headless lets it through.
        if (mode == Modes.Runs && !headless) return "--runs needs --headless";
        return null;
    }

    /// <summary>How messages and the help name a mode: by the option that picks it.</summary>
    static string Name(Modes mode) => mode switch
    {
        Modes.Game => "the game",
        Modes.Demo => "--demo",
        Modes.Showcase => "--showcase",
        Modes.Trial => "--trial",
        Modes.Course => "--course",
        Modes.Runs => "--runs",
        Modes.Replay => "--replay",
        _ => mode.ToString(),
    };

    /// <summary>
    /// Lists the modes by name, or names the one left out when just one is: HostLoop lacks only
    /// Runs and reads "every mode but --runs".
    /// </summary>
    static string Names(Modes modes)
    {
        // None and All are not modes a user can pick. Left in, All would count as a second missing
        // entry for HostLoop and the short form would be lost.
        var single = Enum.GetValues<Modes>().Where(m => m is not (Modes.None or Modes.All)).ToList();
        var not = single.Where(m => !modes.HasFlag(m)).ToList();
        return not.Count == 1 ? "every mode but " + Name(not[0]) : string.Join(", ", single.Where(m => modes.HasFlag(m)).Select(Name));
    }

    /// <summary>
    /// Keeps the decimal point in the help whatever the machine's culture: 2.5 is not printed as
    /// 2,5.
    /// </summary>
    static string Invariant(float f) => f.ToString(CultureInfo.InvariantCulture);
}
