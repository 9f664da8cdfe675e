/*
 * Checks the trial command's text output and exit codes, because its lines have a fixed order and
 * fixed rounding. Two tests run the command headlessly into a StringWriter, one with a man that
 * loads and one with a name that does not. The others format hand-made results directly.
 */
namespace Ragsprint.Game.Tests.Trial;

public class TrialOptionsTests
{
    [Fact]
    public void Joint_report_line_is_in_millimetres()
    {
        // The inputs are already in millimetres; formatting only rounds them to two decimals.
        Assert.Equal("joints median_mm=1.66 p95_mm=3.46 max_mm=4.20 worst=LowerLegR",
            new JointReport(1.6639f, 3.4612f, 4.1987f, "LowerLegR").ToString());
    }

    [Fact]
    public void A_man_that_cannot_be_loaded_is_reported_once()
    {
        using var log = new Ragsprint.Engine.Core.LogCapture();
        var output = new StringWriter();
        // Failure gives exit code 1 and shows in two places: one log entry naming the man, and a
        // message at the start of the output.
        Assert.Equal(1, TrialCommand.Run(new TrialOptions { Man = "NoSuchMan", Seconds = 1 }, output));
        Assert.Single(log.Entries, e => e.Message.Contains("NoSuchMan"));
        Assert.StartsWith("trial: cannot load man \"NoSuchMan\"", output.ToString());
    }

    [Fact]
    public void Headless_command_prints_the_joint_line_when_asked()
    {
        var output = new StringWriter();
        Assert.Equal(0, TrialCommand.Run(new TrialOptions { Man = "Runner", Seconds = 0.5f, Joints = true }, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("man=Runner ", lines[0]);
        Assert.StartsWith("joints median_mm=", lines[1]);
    }

    [Fact]
    public void Result_line_has_every_field_in_order()
    {
        var line = new TrialResult("Runner", 80.456f, 4.0228f, -1.234f, 0.9876f, true, 4800, 97.44).ToString();
        Assert.Equal("man=Runner distance=80.46 avg_speed=4.02 lateral=-1.23 upright=0.988 alive=true steps=4800 step_us=97.4", line);
    }

    [Fact]
    public void Result_line_of_a_man_without_an_up_says_upright_does_not_apply()
    {
        // The upright value of 0.25 is still supplied, but the flag makes the line print n/a in
        // its place.
        var line = new TrialResult("Polygon", 80.456f, 4.0228f, -1.234f, 0.25f, true, 4800, 97.44, UprightApplies: false).ToString();
        Assert.Equal("man=Polygon distance=80.46 avg_speed=4.02 lateral=-1.23 upright=n/a alive=true steps=4800 step_us=97.4", line);
    }
}
