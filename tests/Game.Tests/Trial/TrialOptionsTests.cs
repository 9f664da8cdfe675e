namespace Ragsprint.Game.Tests.Trial;

public class TrialOptionsTests
{
    [Fact]
    public void Full_command_line_is_read()
    {
        var o = TrialOptions.Parse(["--headless", "--trial", "--man", "Runner", "--seconds", "12.5", "--hold", "0",
            "--drag-up", "-0.3", "--drag-right", "0.2", "--seed", "9"], out var error);
        Assert.Null(error);
        Assert.Equal(new TrialOptions { Man = "Runner", Seconds = 12.5f, Hold = false, DragUp = -0.3f, DragRight = 0.2f, Seed = 9 }, o);
    }

    [Theory]
    [InlineData(new[] { "--joints", "--man", "Runner" }, true)]
    [InlineData(new[] { "--man", "Runner", "--joints" }, true)]
    [InlineData(new[] { "--man", "Runner" }, false)]
    public void Joint_report_is_a_flag_without_value(string[] args, bool joints)
    {
        var o = TrialOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(joints, o!.Joints);
        Assert.Equal("Runner", o.Man);
    }

    [Fact]
    public void Joint_report_line_is_in_millimetres()
    {
        Assert.Equal("joints median_mm=1.66 p95_mm=3.46 max_mm=4.20 worst=LowerLegR",
            new JointReport(1.6639f, 3.4612f, 4.1987f, "LowerLegR").ToString());
    }

    [Fact]
    public void A_man_that_cannot_be_loaded_is_reported_once()
    {
        using var log = new Ragsprint.Engine.Core.LogCapture();
        Assert.Equal(1, TrialCommand.Run(["--man", "NoSuchMan", "--seconds", "1"], new StringWriter()));
        Assert.Single(log.Entries, e => e.Message.Contains("NoSuchMan"));
    }

    [Fact]
    public void Headless_command_prints_the_joint_line_when_asked()
    {
        var output = new StringWriter();
        Assert.Equal(0, TrialCommand.Run(["--man", "Runner", "--seconds", "0.5", "--joints"], output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("man=Runner ", lines[0]);
        Assert.StartsWith("joints median_mm=", lines[1]);
    }

    [Fact]
    public void Defaults_hold_without_drag()
    {
        var o = TrialOptions.Parse(["--man", "Runner", "--seconds", "20"], out _)!;
        Assert.True(o.Hold);
        Assert.Equal(0, o.DragRight);
        Assert.Equal(0, o.DragUp);
    }

    [Theory]
    [InlineData("--seconds", "abc", "--seconds")]
    [InlineData("--seconds", "-1", "--seconds")]
    [InlineData("--seconds", "1e9", "--seconds")]
    [InlineData("--seconds", "NaN", "--seconds")]
    [InlineData("--hold", "yes", "--hold")]
    [InlineData("--drag-right", "Infinity", "--drag-right")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--man", "../../etc/passwd", "--man")]
    [InlineData("--speed", "3", "unknown option")]
    public void Bad_values_are_refused_with_a_message(string option, string value, string mentioned)
    {
        Assert.Null(TrialOptions.Parse([option, value], out var error));
        Assert.Contains(mentioned, error);
    }

    [Fact]
    public void Option_without_value_is_refused()
    {
        Assert.Null(TrialOptions.Parse(["--man"], out var error));
        Assert.Contains("needs a value", error);
    }

    [Fact]
    public void Result_line_has_every_field_in_order()
    {
        var line = new TrialResult("Runner", 80.456f, 4.0228f, -1.234f, 0.9876f, true, 4800, 97.44).ToString();
        Assert.Equal("man=Runner distance=80.46 avg_speed=4.02 lateral=-1.23 upright=0.988 alive=true steps=4800 step_us=97.4", line);
    }

    [Theory]
    [InlineData(new[] { "--seconds", "x" }, 2)]
    [InlineData(new[] { "--man", "NoSuchMan", "--seconds", "1" }, 1)]
    public void Command_reports_failures_by_exit_code(string[] args, int code)
    {
        var output = new StringWriter();
        Assert.Equal(code, TrialCommand.Run(args, output));
        Assert.StartsWith("trial: ", output.ToString());
    }
}
