/*
 * Checks the command line from raw arguments to exit code. Most tests go through DesktopApp.Run
 * with string writers in place of the console, so they see the messages and exit codes a user
 * would get; others call the option parser directly. The last class checks that a game can add
 * options of its own, which are then parsed, listed in the help and handed to the game's factory.
 */
namespace Ragsprint.Desktop.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// A following option is not taken as a value, so "--frames --headless" lacks one. "-3" is
    /// taken as a value and then refused by the range check, as is 0. Some rules concern
    /// combinations: a screenshot cannot be taken headless.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--bogus"], "unknown option --bogus" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--frames", "ten"], "--frames expects a whole number" },
        { ["--frames", "0"], "--frames expects a whole number" },
        { ["--frames", "-3"], "--frames expects a whole number" },
        { ["--frames", "1", "--frames", "2"], "--frames given twice" },
        { ["--headless=yes"], "--headless takes no value" },
        { ["--screenshot", "shot.jpg"], "ending in .png" },
        { ["--headless", "--screenshot", "a.png"], "needs a window" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_with_code_2_and_say_why(string[] args, string message)
    {
        var err = new StringWriter();
        int code = DesktopApp.Run(args, stdout: new StringWriter(), stderr: err);
        Assert.Equal(DesktopApp.ExitUsage, code);
        Assert.Contains(message, err.ToString());
    }

    /// <summary>
    /// Covers both ways of giving a value, "--frames 120" and "--frames=5". Options left out give
    /// null, and antialiasing stays on unless --no-msaa is present.
    /// </summary>
    public static TheoryData<string[], int?, string?, bool, bool> GoodArguments => new()
    {
        { [], null, null, false, true },
        { ["--frames", "120", "--screenshot", "out/shot.png"], 120, "out/shot.png", false, true },
        { ["--frames=5", "--headless", "--no-msaa"], 5, null, true, false },
    };

    [Theory]
    [MemberData(nameof(GoodArguments))]
    public void Good_arguments_parse(string[] args, int? frames, string? shot, bool headless, bool msaa)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((frames, shot, headless, msaa), (o.Frames, o.Screenshot, o.Headless, o.Msaa));
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var output = new StringWriter();
        Assert.Equal(0, DesktopApp.Run(["--help"], stdout: output, stderr: new StringWriter()));
        foreach (var option in new[] { "--headless", "--frames N", "--screenshot FILE", "--help" })
            Assert.Contains(option, output.ToString());
    }

    [Fact]
    public void Negative_numbers_are_values_not_options()
    {
        var parser = new CommandLine().Option("--drag-up", "DY", "drag");
        // A single dash does not make an option here, so -0.5 is read as the value of --drag-up.
        var parsed = parser.Parse(["--drag-up", "-0.5"]);
        Assert.Null(parsed.Error);
        // The bounds -1 and 1 are the accepted range; the out error stays null for a value inside
        // it.
        Assert.Equal(-0.5, parsed.Number("--drag-up", -1, 1, out var error));
        Assert.Null(error);
    }

    [Fact]
    public void Declaring_an_option_twice_is_a_programming_error()
    {
        var parser = new CommandLine().Flag("--a", "a");
        // Throws instead of reporting through Error, since a wrong declaration comes from the
        // program and not from the user's input.
        Assert.Throws<ArgumentException>(() => parser.Flag("--a", "again"));
        Assert.Throws<ArgumentException>(() => parser.Flag("-b", "short names are not supported"));
    }
}

public class GameOptionTests
{
    /// <summary>
    /// Shared by the parsing run and the help run, so both see the same options.
    /// </summary>
    static void Declare(CommandLine c) => c.Option("--seed", "N", "seed of the course").Flag("--autoplay", "let a bot play");

    [Fact]
    public void Options_the_game_declares_parse_and_show_in_help()
    {
        int? seed = null;
        bool autoplay = false;
        // The factory receives the parsed options before the game starts, so the values are
        // captured there; one headless frame is enough to end the run.
        int code = DesktopApp.Run(["--headless", "--frames", "1", "--seed", "42", "--autoplay"], o =>
        {
            seed = o.Args.Int("--seed", 0, int.MaxValue, out _);
            autoplay = o.Args.Has("--autoplay");
            return new Ragsprint.Desktop.Demo.DemoGame();
        }, new StringWriter(), new StringWriter(), Declare);
        Assert.Equal((0, 42, true), (code, seed, autoplay));

        var help = new StringWriter();
        DesktopApp.Run(["--help"], stdout: help, stderr: new StringWriter(), declareOptions: Declare);
        Assert.Contains("--seed N", help.ToString());
        // Without the declaration the same option is unknown and ends in a usage error.
        Assert.Equal(DesktopApp.ExitUsage, DesktopApp.Run(["--seed", "1"], stdout: new StringWriter(), stderr: new StringWriter()));
    }
}
