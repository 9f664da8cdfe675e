/*
 * Checks the bot's steering, the format of the result line and complete autoplay runs. Steering is
 * tested by single Decide calls on a StraightTestRoad, the format by a hand-filled AutoplayResult.
 * The other tests go through AutoplayCommand.Run, which writes text and returns an exit code,
 * through AutoplayCommand.Play, which returns the result itself, or through an AutoplayRun started
 * by a GameLoop.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Autoplay;

public class AutoplayTests
{
    /// <summary>
    /// The drag opposes both the offset from the centre and the sideways speed: 4 m to the right or
    /// 2 m/s to the right each call for a drag to the left. At 7 m off the centre the bot stops
    /// leaning and only steers.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int, bool> SteerCases => new()
    {
        // position, velocity, sign of the sideways drag, leaning
        { new Vector3(0, 1, 10), new Vector3(0, 0, 5), 0, true },
        { new Vector3(4, 1, 10), new Vector3(0, 0, 5), -1, true },
        { new Vector3(-4, 1, 10), new Vector3(0, 0, 5), 1, true },
        { new Vector3(0, 1, 10), new Vector3(2, 0, 5), -1, true },
        { new Vector3(0, 1, 10), new Vector3(-2, 0, 5), 1, true },
        { new Vector3(7, 1, 10), new Vector3(0, 0, 5), -1, false },
    };

    [Theory]
    [MemberData(nameof(SteerCases))]
    public void The_bot_steers_back_to_the_centre_against_its_heading_error_and_leans_on_straights(Vector3 position, Vector3 velocity, int sign, bool lean)
    {
        var drag = new AutoplayBot().Decide(new StraightTestRoad(), position, velocity);
        // Rounding to four places makes a tiny leftover drag count as zero, since Math.Sign would
        // otherwise return 1 or -1 for it.
        Assert.Equal(sign, Math.Sign(MathF.Round(drag.X, 4)));
        Assert.Equal(lean, drag.Y > 0);
        Assert.InRange(drag.X, -0.45f, 0.45f);
    }

    [Fact]
    public void The_result_line_has_every_field_in_order()
    {
        // The values exercise rounding: 12.345f is stored slightly above 12.345 and prints as
        // 12.35, while 4.25 is an exact tie and prints as 4.2. The fps field is added when a rate
        // is passed.
        var r = new AutoplayResult("Course03", "Runner", false, "Fall", 12.345f, 0.5f, "ahead", 123.4, 250.5, 4.25);
        Assert.Equal("course=Course03 man=Runner result=failed cause=Fall time=12.35 progress=0.500 rival=ahead step_us=123.4 load_ms=250.5 reload_ms=4.2",
            r.ToLine());
        Assert.EndsWith(" fps=59.9", r.ToLine(59.94));
    }

    [Fact]
    public void The_first_course_is_played_to_the_gate_through_the_pointer_input()
    {
        var output = new StringWriter();
        int code = AutoplayCommand.Run(new AutoplayOptions { Course = "Course01", Seed = 1 }, output);
        var line = output.ToString().Trim();
        Assert.Equal(0, code);
        Assert.StartsWith("course=Course01 man=Runner result=cleared cause=none time=", line);
        // Splitting on spaces and then on "=" relies on no value containing either character.
        var fields = line.Split(' ').Select(f => f.Split('=')).ToDictionary(p => p[0], p => p[1]);
        float time = float.Parse(fields["time"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(time, 5f, 120f);
        Assert.Equal("1.000", fields["progress"]);
        Assert.True(double.Parse(fields["reload_ms"], System.Globalization.CultureInfo.InvariantCulture) < double.Parse(fields["load_ms"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_missing_course_is_reported_and_exits_with_one()
    {
        var output = new StringWriter();
        Assert.Equal(1, AutoplayCommand.Run(new AutoplayOptions { Course = "NoSuchCourse" }, output));
        Assert.Contains("cannot load course \"NoSuchCourse\"", output.ToString());
    }

    [Fact]
    public void A_run_stopped_by_its_time_limit_or_left_without_its_man_says_why()
    {
        var timedOut = AutoplayCommand.Play(new AutoplayOptions { Course = "Course01", TimeLimit = 2 }, null, out bool loaded);
        Assert.True(loaded);
        Assert.Equal((false, "time-limit"), (timedOut!.Cleared, timedOut.Cause));

        // The window prints the result of a run that could not load.
        var run = new AutoplayRun(new AutoplayOptions { Course = "Course01", Man = "NoSuchMan" });
        // Starting the loop is enough to end this run; no frame is played, and a result can still
        // be read.
        new Engine.Loop.GameLoop(new Engine.Platform.NullPlatform(), run, new Engine.Loop.LoopOptions()).EnsureStarted();
        Assert.True(run.Done && run.LoadFailed);
        Assert.Equal((false, "missing-asset"), (run.Result().Cleared, run.Result().Cause));
    }
}
