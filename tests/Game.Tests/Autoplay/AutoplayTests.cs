using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Autoplay;

public class AutoplayTests
{
    [Theory]
    [InlineData(new[] { "--autoplay", "--course", "Course01" }, "Course01", "Runner", 1, null)]
    [InlineData(new[] { "--course", "C7", "--man", "Ninja2", "--seed", "42", "--headless" }, "C7", "Ninja2", 42, null)]
    [InlineData(new[] { "--autoplay" }, null, null, 0, "--course NAME is required")]
    [InlineData(new[] { "--course", "../secret" }, null, null, 0, "not a course name")]
    [InlineData(new[] { "--course", "A", "--man", "a/b" }, null, null, 0, "not a man name")]
    [InlineData(new[] { "--course", "A", "--seed", "x" }, null, null, 0, "expected an integer")]
    [InlineData(new[] { "--course" }, null, null, 0, "needs a value")]
    public void Options_accept_names_and_refuse_paths(string[] args, string? course, string? man, int seed, string? error)
    {
        var o = AutoplayOptions.Parse(args, out var message);
        if (error != null)
        {
            Assert.Null(o);
            Assert.Contains(error, message);
            return;
        }
        Assert.NotNull(o);
        Assert.Equal(course, o!.Course);
        Assert.Equal(man, o.Man);
        Assert.Equal(seed, o.Seed);
        Assert.Equal("Levels/Main/" + course + ".json", o.LevelPath);
    }

    /// <summary>A straight road along +z, 20 m wide: what the bot sees of it.</summary>
    sealed class StraightRoad : ITerrain
    {
        public void ManualStart(bool zFlipped) { }
        public void SetMaterial(Material material) { }
        public float GetParameterizedPosition(Vector3 worldPoint) => worldPoint.Z;
        public Vector3 GetStartDirection() => Vec.Forward;
        public Vector3 GetRoadCenter(float s) => new(0, 0, s);
        public float GetRoadWidth(float s) => 20;
        public float GetProgress(float s) => s / 100;
        public Quaternion CalcInterpolatedPose(Vector3 worldPoint, float s) => Quaternion.Identity;
    }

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
        var drag = new AutoplayBot().Decide(new StraightRoad(), position, velocity);
        Assert.Equal(sign, Math.Sign(MathF.Round(drag.X, 4)));
        Assert.Equal(lean, drag.Y > 0);
        Assert.InRange(drag.X, -0.45f, 0.45f);
    }

    [Fact]
    public void The_result_line_has_every_field_in_order()
    {
        var r = new AutoplayResult("Course03", "Runner", false, "Fall", 12.345f, 0.5f, "ahead", 123.4, 250.5, 4.25);
        Assert.Equal("course=Course03 man=Runner result=failed cause=Fall time=12.35 progress=0.500 rival=ahead step_us=123.4 load_ms=250.5 reload_ms=4.2",
            r.ToLine());
        Assert.EndsWith(" fps=59.9", r.ToLine(59.94));
    }

    [Fact]
    public void The_first_course_is_played_to_the_gate_through_the_pointer_input()
    {
        var output = new StringWriter();
        int code = AutoplayCommand.Run(["--autoplay", "--course", "Course01", "--seed", "1"], output);
        var line = output.ToString().Trim();
        Assert.Equal(0, code);
        Assert.StartsWith("course=Course01 man=Runner result=cleared cause=none time=", line);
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
        Assert.Equal(1, AutoplayCommand.Run(["--course", "NoSuchCourse"], output));
        Assert.Contains("cannot load course \"NoSuchCourse\"", output.ToString());
        Assert.Equal(2, AutoplayCommand.Run(["--course", "../x"], output));
    }
}
