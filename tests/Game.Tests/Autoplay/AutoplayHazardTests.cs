/*
 * Checks how the autoplay bot chooses a line across the road among hazards, and how a level and a
 * run report those hazards. The first two tests feed hand-made CourseHazard values to
 * AutoplayBot.Decide on a StraightTestRoad, then read the bot's Line, in metres right of the
 * centre, and the drag it returns. The third reads hazards from a level built by ObstacleFixture,
 * and the last plays a real run in a GameLoop and kills the man to see the cause in the result
 * line.
 */
using System.Numerics;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Platform;
using Ragsprint.Game.Tests.Obstacles;

namespace Ragsprint.Game.Tests.Autoplay;

public class AutoplayHazardTests
{
    static readonly Vector3 ManAt = new(0, 1, 10);
    static readonly Vector3 Running = new(0, 0, 4);

    /// <summary>
    /// The half length lies along z, so the blade stands edge-on to the man: 1.8 m long on the road
    /// but just 0.2 m thick across it.
    /// </summary>
    static CourseHazard Blade(float x, float z) =>
        new(HazardKind.Blade, new Vector3(x, 0.4f, z), Vector3.Zero, new Vector3(0, 0, 0.9f), 0.1f, 0.65f);

    // A door 3 m wide across the road, its bottom at the given height.
    static CourseHazard Door(float x, float z, float bottom, float fallSpeed = 0f) =>
        new(HazardKind.Door, new Vector3(x, bottom + 1.5f, z), new Vector3(0, -fallSpeed, 0), new Vector3(1.5f, 0, 0), 0.25f, 1.5f);

    static CourseHazard Ball(Vector3 at, Vector3 velocity) => new(HazardKind.Ball, at, velocity, Vector3.Zero, 0.4f, 0.4f);

    /// <summary>
    /// An open side of the range is written as float.MinValue or float.MaxValue. Motion decides
    /// some rows: the falling door is 6 m ahead of a man running 4 m/s, so in the 1.5 s he needs it
    /// could drop 6 m, more than its 3 m of clearance, while the raised one at rest leaves his line
    /// alone. The ball from behind closes a gap of 12 m at 16 - 4 = 12 m/s and reaches him after 1
    /// s.
    /// </summary>
    public static TheoryData<string, CourseHazard[], float, float> Cases => new()
    {
        // what is on the road, the hazards, the range the chosen line (metres right of the centre) must fall in
        { "a blade on the man's line", [Blade(0.1f, 15)], float.MinValue, -0.45f },
        { "a blade just right of him", [Blade(0.6f, 15)], float.MinValue, -0.1f },
        { "a door over the right half", [Door(2.4f, 16, 0.1f)], float.MinValue, 0.2f },
        { "a door falling over the left half", [Door(-2.4f, 16, 3f, 4f)], -0.2f, float.MaxValue },
        { "a raised door", [Door(-2.4f, 16, 3.4f)], -0.01f, 0.01f },
        { "a blade far ahead", [Blade(0, 40)], -0.01f, 0.01f },
        { "a ball catching up from behind", [Ball(new Vector3(-0.4f, 1, -2), new Vector3(0, 0, 16))], 0.5f, float.MaxValue },
        { "a ball rolling towards him", [Ball(new Vector3(0.3f, 0.4f, 18), new Vector3(0, 0, -3))], float.MinValue, -0.5f },
        { "a ball in flight high over him", [Ball(new Vector3(0, 9, 14), new Vector3(0, 4, -6))], -0.01f, 0.01f },
        { "a blade passed", [Blade(0, 7)], -0.01f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bot_picks_a_line_clear_of_what_lies_in_its_way(string what, CourseHazard[] hazards, float min, float max)
    {
        var bot = new AutoplayBot();
        var drag = bot.Decide(new StraightTestRoad(), ManAt, Running, hazards);
        Assert.True(bot.Line >= min && bot.Line <= max, $"{what}: line {bot.Line}");
        // The finger drags towards the line.
        if (MathF.Abs(bot.Line) >= 0.45f) Assert.Equal(MathF.Sign(bot.Line), MathF.Sign(drag.X));
    }

    [Fact]
    public void Passing_a_launcher_the_bot_keeps_to_its_side_of_the_road_and_back_to_the_middle_after()
    {
        var bot = new AutoplayBot();
        // The launcher stands at x = -12, beyond the road's left edge at -10, and shoots to the
        // right. The bot is expected to move towards it, to between -6 and -2.
        var launcher = new CourseHazard(HazardKind.Launcher, new Vector3(-12, 2, 20), new Vector3(16, 0, -4), Vector3.Zero, 0f, 0f);
        bot.Decide(new StraightTestRoad(), ManAt, Running, [launcher]);
        // The same bot decides again with the man 20 m past the launcher, so this also shows that
        // an earlier line is given up.
        Assert.InRange(bot.Line, -6f, -2f);
        // Once it is well behind him the middle is best again.
        bot.Decide(new StraightTestRoad(), new Vector3(0, 1, 40), Running, [launcher]);
        Assert.Equal(0f, bot.Line, 0.01f);
        // A shot that comes straight across the road cannot be run from sideways: he stays on his line.
        var crossing = Ball(new Vector3(-8, 1, 13), new Vector3(16, 0, 0));
        // A new bot is used so that no line chosen for the launcher can carry over.
        var fresh = new AutoplayBot();
        fresh.Decide(new StraightTestRoad(), ManAt, Running, [crossing]);
        Assert.Equal(0f, fresh.Line, 0.01f);
    }

    [Fact]
    public void The_level_shows_its_blades_balls_and_launchers_with_their_footprint()
    {
        var f = new ObstacleFixture();
        var course = f.LevelNode;
        ObstacleFixture.Blade(course, new Vector3(1, 1.5f, 20));
        var ball = ObstacleFixture.Ball(course, "Ball", new Vector3(-2, 0.5f, 30));
        var turret = ObstacleFixture.Turret(course, new Vector3(8, 1, 40), DynamicObstacleGenerator.AimAlgorithm.FlyTimeEstimation);
        f.Start();
        f.Step();
        var hazards = new List<CourseHazard>();
        ((ICourseView)f.Level).GetHazards(hazards);

        Assert.Equal([HazardKind.Blade, HazardKind.Ball, HazardKind.Launcher], hazards.Select(h => h.Kind));
        var blade = hazards[0];
        // The fixture's blade trigger is 0.3 thick, 3 high and 3 long along the road.
        Assert.Equal(new Vector3(1, 1.5f, 20), blade.Center);
        Assert.Equal(1.5f, blade.HalfLength.Length(), 3);
        // The absolute value is taken because the half length may point either way along the road.
        Assert.Equal(1f, MathF.Abs(blade.HalfLength.Normalized().Z), 3);
        Assert.Equal((0.15f, 1.5f), (MathF.Round(blade.Radius, 3), MathF.Round(blade.HalfHeight, 3)));
        Assert.Equal(ball.MassCenter, hazards[1].Center);
        Assert.Equal(turret.EmitPosition, hazards[2].Center);
        Assert.Equal(turret.emitSpeed, hazards[2].Velocity.Length(), 3);

        // Once the launcher fires, its ball is on the list too, moving.
        f.Step(200);
        ((ICourseView)f.Level).GetHazards(hazards);
        Assert.Contains(hazards, h => h.Kind == HazardKind.Ball && h.Velocity.Length() > 1f);
    }

    /// <summary>
    /// The loop steps physics at the run's own rate while each frame simulates 1/60 s. Half a
    /// second is played before the man is killed, then up to 600 frames, or 10 s, are allowed for
    /// the run to finish.
    /// </summary>
    [Fact]
    public void A_run_ended_by_a_blade_reports_the_cause_by_its_name()
    {
        var run = new AutoplayRun(new AutoplayOptions { Course = "Course02", Seed = 1 });
        using var platform = new NullPlatform();
        var loop = new GameLoop(platform, run, new LoopOptions
        {
            RandomSeed = 1,
            FixedDeltaTime = 1f / run.PhysicsFps,
            SimulatedDeltaTime = 1.0 / 60.0,
        });
        loop.EnsureStarted();
        for (int i = 0; i < 30; i++) loop.RunFrame(1.0 / 60.0);
        run.Level!.Player!.Die(Man.CauseOfDeath.OtherBlade);
        for (int i = 0; i < 600 && !run.Done; i++) loop.RunFrame(1.0 / 60.0);
        run.Level.EndAsyncModelProcessor();
        Assert.True(run.Done);
        // The spaces at both ends make the match cover whole fields, so a longer cause that merely
        // starts with this name would not pass.
        Assert.Contains(" result=failed cause=OtherBlade ", run.Result().ToLine());
    }
}
