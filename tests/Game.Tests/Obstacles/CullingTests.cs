using System.Numerics;

namespace Ragsprint.Game.Tests.Obstacles;

[Collection("Physics")]
public class CullingTests
{
    public static TheoryData<bool, Vector3, bool> Cases => new()
    {
        // view-volume test, ball relative to a camera at the origin looking along +z, culled
        { false, new Vector3(0, 0, -7), false },
        { false, new Vector3(0, 0, -9), true },
        { true, new Vector3(0, 0, -7), false },
        { true, new Vector3(0, 0, -9), true },
        // Far off to the side but ahead: only the view-volume test drops it.
        { false, new Vector3(100, 0, 10), false },
        { true, new Vector3(100, 0, 10), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ball_more_than_cullZ_behind_the_camera_or_out_of_view_is_culled_for_good(bool newAlgorithm, Vector3 offset, bool culled)
    {
        var f = new ObstacleFixture();
        f.Camera.Node.Position = new Vector3(0, 20, 30);
        var ball = ObstacleFixture.Ball(f.LevelNode, "Ball", f.Camera.Node.Position + offset);
        ball.newCullingAlgorithm = newAlgorithm;
        f.Start();
        ball.body!.UseGravity = false;
        ball.ManualUpdate(ObstacleFixture.Dt, f.Camera);
        Assert.Equal(culled, ball.Culled);
        // Back in plain view: a culled ball stays culled.
        ball.Node.Position = f.Camera.Node.Position + new Vector3(0, 0, 5);
        f.World.Step(ObstacleFixture.Dt);
        Assert.Equal(5f, ball.MassCenter.Z - f.Camera.Node.Position.Z, 1);
        ball.ManualUpdate(ObstacleFixture.Dt, f.Camera);
        Assert.Equal(culled, ball.Culled);
    }
}
