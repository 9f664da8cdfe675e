/*
 * Checks how command lines become a mode with typed options, or a refusal. Two tables drive most
 * of it: refused argument lists go through ToolModes.Run, where exit code and both output streams
 * can be seen, while accepted ones go straight to ProgramOptions.Parse, so no mode is started. A
 * last test compares the printed help with the modes in ProgramOptions.ModeHelp and with a list of
 * options kept here. The tests share no changing state, so their order does not matter.
 */
namespace Ragsprint.Desktop.Tests.Host;

public class ProgramOptionsTests
{
    /// <summary>
    /// The test assembly itself serves as a path that surely exists but is a file, which makes
    /// --data-dir refuse it for not being a folder without the test having to create anything.
    /// </summary>
    static readonly string AFile = typeof(ProgramOptionsTests).Assembly.Location;

    /// <summary>Each mode's bad values and misplaced options, and the text the refusal must contain.</summary>
    public static TheoryData<string[], string> BadValues => new()
    {
        // the game
        { ["--headless", "--frames", "3", "--seed", "abc"], "--seed expects a whole number, not 'abc'" },
        { ["--data-dir", " "], "--data-dir expects a folder" },
        { ["--data-dir", AFile], "--data-dir expects a folder, but" },
        { ["--man", "Runner"], "--man does not apply to the game" },
        { ["--time-limit=8"], "--time-limit does not apply to the game" },
        // --trial
        { ["--trial", "--seconds", "abc"], "--seconds expects a number above 0 and at most 3600, not 'abc'" },
        { ["--trial", "--seconds", "-1"], "--seconds expects a number above 0" },
        { ["--trial", "--seconds", "0"], "--seconds expects a number above 0" },
        { ["--trial", "--seconds=1e9"], "--seconds expects a number above 0" },
        { ["--trial", "--seconds", "NaN"], "--seconds expects a number above 0" },
        { ["--trial", "--hold", "yes"], "--hold expects 0 or 1, not 'yes'" },
        { ["--trial", "--drag-right", "Infinity"], "--drag-right expects a number, not 'Infinity'" },
        { ["--trial", "--drag-up", "1e39"], "--drag-up expects a number" },
        { ["--trial", "--seed", "1.5"], "--seed expects a whole number" },
        { ["--trial", "--man", "../../etc/passwd"], "--man expects a man name" },
        { ["--trial", "--man"], "--man needs a value" },
        { ["--trial", "--speed", "3"], "unknown option --speed" },
        { ["--trial", "--runs", "3"], "--trial and --runs cannot be used together" },
        { ["--trial", "--autoplay"], "--autoplay does not apply to --trial" },
        { ["--headless", "--trial", "--frames", "3"], "--frames does not apply to --trial --headless" },
        // --autoplay --course
        { ["--autoplay", "--course", "../secret"], "--course expects a course name" },
        { ["--autoplay", "--course", "A\u001b[31m"], "--course expects a course name (no path), not 'A\\u001b[31m'" },
        { ["--autoplay", "--course"], "--course needs a value" },
        { ["--autoplay", "--course", "A", "--man", "a/b"], "--man expects a man name" },
        { ["--autoplay", "--course", "A", "--seed", "x"], "--seed expects a whole number" },
        { ["--autoplay", "--course", "A", "--root", ".."], "--root expects a folder name" },
        { ["--autoplay", "--course", "A", "--time-limit", "0"], "--time-limit expects a number above 0 and at most 3600" },
        { ["--autoplay", "--course", "A", "--time-limit=4000"], "--time-limit expects a number above 0" },
        { ["--course", "A"], "--course needs --autoplay" },
        { ["--autoplay", "--course", "A", "--seconds", "3"], "--seconds does not apply to --course" },
        { ["--headless", "--autoplay", "--course", "A", "--data-dir", "d"], "--data-dir does not apply to --course" },
        { ["--headless", "--autoplay", "--course", "A", "--frames", "9"], "--frames does not apply to --course --headless" },
        // --headless --autoplay --runs
        { ["--headless", "--autoplay", "--runs", "0"], "--runs expects a whole number from 1" },
        { ["--headless", "--autoplay", "--runs=x"], "--runs expects a whole number from 1" },
        { ["--headless", "--autoplay", "--runs", "2", "--seed"], "--seed needs a value" },
        { ["--headless", "--autoplay", "--runs", "2", "--data-dir="], "--data-dir expects a folder" },
        { ["--headless", "--autoplay", "--runs", "2", "--fast"], "unknown option --fast" },
        { ["--headless", "--runs", "3"], "--runs needs --autoplay" },
        { ["--autoplay", "--runs", "3"], "--runs needs --headless" },
        { ["--headless", "--autoplay", "--runs", "2", "--course", "X"], "--runs and --course cannot be used together" },
        { ["--headless", "--autoplay", "--runs", "2", "--man", "Runner"], "--man does not apply to --runs" },
        { ["--headless", "--autoplay", "--runs", "2", "--frames", "10"], "--frames does not apply to --runs" },
        // --demo, --showcase
        { ["--demo", "--seed", "3"], "--seed does not apply to --demo" },
        { ["--demo", "--autoplay"], "--autoplay does not apply to --demo" },
        { ["--showcase", "--trial"], "--showcase and --trial cannot be used together" },
    };

    /// <summary>
    /// Each row is one refusal, so a new option needs rows for its bad values and for the modes it
    /// does not belong to. Numbers are tried at their edges: --seconds refuses 0, -1 and NaN, and
    /// 1e9 because it is above 3600, while --drag-up refuses 1e39, which is beyond the largest
    /// float, about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_exit_2_with_a_message_naming_the_option(string[] args, string message)
    {
        // The two streams are captured apart, because the checks below depend on which of them the
        // text went to.
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(DesktopApp.ExitUsage, ToolModes.Run(args, stdout, stderr));
        Assert.Contains("ragsprint: " + message, stderr.ToString());
        // A refusal leaves standard output empty, so a script that reads results from there never
        // takes an error message for one.
        Assert.Equal("", stdout.ToString());
    }

    /// <summary>Good command lines, in both spellings, and the typed options the mode receives.</summary>
    public static TheoryData<string[], Modes, object> GoodValues => new()
    {
        { [], Modes.Game, new GameOptions() },
        { ["--headless", "--autoplay", "--seed", "7"], Modes.Game, new GameOptions { Autoplay = true, Headless = true, Seed = 7 } },
        { ["--data-dir=/tmp/x"], Modes.Game, new GameOptions { DataDirectory = "/tmp/x" } },
        { ["--trial"], Modes.Trial, new TrialOptions() },
        { ["--trial", "--joints", "--man", "Runner"], Modes.Trial, new TrialOptions { Joints = true } },
        { ["--headless", "--trial", "--man=Runner", "--seconds=2"], Modes.Trial, new TrialOptions { Seconds = 2 } },
        { ["--trial", "--man", "Runner", "--seconds", "12.5", "--hold", "0", "--drag-up", "-0.3", "--drag-right", "0.2", "--seed", "9", "--joints"],
            Modes.Trial, new TrialOptions { Seconds = 12.5f, Hold = false, DragUp = -0.3f, DragRight = 0.2f, Seed = 9, Joints = true } },
        { ["--autoplay", "--course", "C7", "--man", "Ninja2", "--seed", "42", "--headless"], Modes.Course,
            new AutoplayOptions { Course = "C7", Man = "Ninja2", Seed = 42 } },
        { ["--autoplay", "--course=Course01", "--time-limit=8", "--root=Main"], Modes.Course, new AutoplayOptions { Course = "Course01", TimeLimit = 8 } },
        { ["--headless", "--autoplay", "--runs=2", "--data-dir=/tmp/x"], Modes.Runs, new GameCommand.Options(2, 1, "/tmp/x") },
        { ["--headless", "--autoplay", "--runs", "1", "--seed", "-4"], Modes.Runs, new GameCommand.Options(1, -4) },
    };

    /// <summary>
    /// Rows that leave options out also pin the defaults: --runs=2 without --seed must give seed 1,
    /// and --man Runner must equal a TrialOptions whose man was never set. A value may begin with a
    /// minus sign, as in --drag-up -0.3 or --seed -4, and must not be taken for another option.
    /// --headless with --autoplay alone stays in game mode; adding --course or --runs is what
    /// changes the mode.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodValues))]
    public void Good_values_reach_the_mode_as_typed_options(string[] args, Modes mode, object options)
    {
        // The error is checked before the request is used, so a refused row fails with its message
        // instead of a null reference.
        var request = ProgramOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(mode, request!.Mode);
        // The request has a separate property for each mode's options, so the one belonging to the
        // parsed mode is picked here. A mode without its own arm falls through to the game
        // options, so a row for a new mode needs an arm as well.
        object given = mode switch
        {
            Modes.Trial => request.Trial,
            Modes.Course => request.Course,
            Modes.Runs => request.Runs,
            _ => request.Game,
        };
        // The two objects are separate instances, so this passes only while the options types
        // compare by value; a member left out of their equality would no longer be tested.
        Assert.Equal(options, given);
    }

    [Fact]
    public void Help_lists_every_mode_and_option()
    {
        var output = new StringWriter();
        // Asking for help counts as success, so the code is 0 and the text goes to standard
        // output; the error stream is discarded.
        Assert.Equal(0, ToolModes.Run(["--help"], output, TextWriter.Null));
        var help = output.ToString();
        // The modes come from the program's own table, so a newly added one is checked without a
        // change here. The spaces around the name make it match as a whole help entry, not as part
        // of a longer word.
        foreach (var (mode, _) in ProgramOptions.ModeHelp) Assert.Contains("  " + mode + " ", help);
        // This list is written by hand with each option's placeholder, so a new or renamed option
        // must be entered here to be covered.
        foreach (var option in new[] { "--frames N", "--screenshot FILE", "--trial", "--seconds S", "--hold 0|1", "--joints", "--course NAME",
                     "--time-limit S", "--root FOLDER", "--runs N", "--data-dir DIR", "--seed N", "--man NAME", "--demo", "--showcase" })
            Assert.Contains("  " + option + " ", help);
    }
}
