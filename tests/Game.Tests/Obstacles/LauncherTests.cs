using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Obstacles;

[Collection("Physics")]
public class LauncherTests
{
    public static TheoryData<DynamicObstacleGenerator.AimAlgorithm, float> Turrets => new()
    {
        // aiming method, the turret's heading (degrees from +z); the man stands 20 m ahead of it, a little off its line
        { DynamicObstacleGenerator.AimAlgorithm.FlyTimeEstimation, 180f },
        { DynamicObstacleGenerator.AimAlgorithm.GradientDescent, 180f },
        // Turned across the road: its pitch hinge lies along world z, so a pitch torque about world x could not raise it.
        { DynamicObstacleGenerator.AimAlgorithm.FlyTimeEstimation, -90f },
        { DynamicObstacleGenerator.AimAlgorithm.GradientDescent, -90f },
    };

    [Theory]
    [MemberData(nameof(Turrets))]
    public void A_turret_hits_a_man_standing_still_20_m_away(DynamicObstacleGenerator.AimAlgorithm aim, float heading)
    {
        var f = new ObstacleFixture();
        var man = new Vector3(0, 2f, 8f);
        var back = Quat.Euler(0, heading, 0).Rotate(Vec.Back);
        var side = Vector3.Cross(Vec.Up, back);
        var g = ObstacleFixture.Turret(f.LevelNode, man + back * 19.77f + side * 3f + new Vector3(0, -0.5f, 0), aim, heading);
        f.Camera.Node.Position = man - back * 30f + new Vector3(0, 2, 0);
        f.Camera.Node.Rotation = Quat.LookRotation(back, Vec.Up);
        f.Start();
        Assert.Equal(man, f.Level.Player!.CenterPosition, new Course.Near(0.05f));
        Assert.Equal(20f, Vector3.Distance(f.Level.Player!.CenterPosition, g.Node.Position), 0);

        float nearest = float.MaxValue;
        for (int i = 0; i < 6 * 60; i++)
        {
            f.Step();
            foreach (var ball in g.Obstacles) nearest = MathF.Min(nearest, Vector3.Distance(ball.MassCenter, f.Level.Player!.CenterPosition));
        }
        Assert.True(nearest < 0.6f, $"closest ball passed {nearest:F2} m from the man");
    }

    public static TheoryData<float, float, float, float, float> Pitches => new()
    {
        // horizontal distance, height, speed, gravity → launch pitch (rad)
        { 20f, 0f, 16f, -9.81f, 0.5f * MathF.Asin(9.81f * 20f / 256f) }, // the flatter of the two solutions
        { 200f, 0f, 16f, -9.81f, MathF.PI / 4f },                         // out of reach: 45°
        { 0f, 5f, 16f, -9.81f, MathF.PI / 2f },                           // straight above: up, not NaN
        { 0f, -5f, 16f, -9.81f, -MathF.PI / 2f },                         // straight below
        { 20f, 5f, 0f, -9.81f, MathF.Atan2(5f, 20f) },                    // no launch speed: along the line of sight
        { 20f, 5f, 16f, 0f, MathF.Atan2(5f, 20f) },                       // no gravity: a straight shot
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void The_ballistic_pitch_is_finite_in_every_case(float horizontal, float height, float speed, float gravity, float expected)
    {
        float pitch = DynamicObstacleGenerator.CalcLaunchPitch(horizontal, height, speed, gravity);
        Assert.Equal(expected, pitch, 3);
    }

    [Fact]
    public void A_turret_without_an_emit_point_fires_from_its_own_node_along_its_forward()
    {
        var f = new ObstacleFixture();
        var g = ObstacleFixture.Turret(f.LevelNode, new Vector3(0, 2f, 30f), DynamicObstacleGenerator.AimAlgorithm.FlyTimeEstimation);
        g.emitPoint = null;
        g.initialTimer = 0f;
        f.Camera.Node.Position = new Vector3(0, 4, 60);
        f.Camera.Node.Rotation = Quat.Euler(0, 180, 0);
        f.Start();
        f.Level.ManualFixedUpdate(ObstacleFixture.Dt, default, 0.05f);
        var ball = Assert.Single(g.Obstacles);
        Assert.Equal(g.Node.Position, ball.Node.Position, new Course.Near(0.01f));
        Assert.Equal(g.Node.Forward * g.emitSpeed, ball.body!.Velocity, new Course.Near(0.3f));
        f.Step(30);
        Assert.True(g.rotationY!.Node.Rotation.IsFinite() && g.rotationX!.Node.Rotation.IsFinite());
    }

    [Fact]
    public void A_full_launcher_stops_its_timer_and_fires_an_interval_after_a_ball_is_destroyed()
    {
        var f = new ObstacleFixture();
        var g = ObstacleFixture.Cannon(f.LevelNode, new Vector3(0, 2f, 20f), Quaternion.Identity);
        g.capacity = 2;
        f.Camera.Node.Position = new Vector3(0, 4, 0);
        f.Start();
        f.Step();
        Assert.Single(g.Obstacles);
        f.Step(62);
        Assert.Equal(2, g.Obstacles.Count);
        f.Step(180);
        Assert.Equal(2, g.Obstacles.Count);
        Assert.Equal(g.interval, g.Timer, 3);

        // The camera passes the balls: both are culled and destroyed, and the next shot waits a whole interval.
        f.Camera.Node.Position = new Vector3(0, 4, 60);
        f.Step();
        Assert.Empty(g.Obstacles);
        f.Camera.Node.Position = new Vector3(0, 4, 0);
        f.Step(58);
        Assert.Empty(g.Obstacles);
        f.Step(4);
        Assert.Single(g.Obstacles);
    }
}
