using System.Numerics;
using Ragsprint.Engine.Physics;

namespace Ragsprint.Game.Tests.Obstacles;

[Collection("Physics")]
public class BladeSliceTests
{
    [Fact]
    public void A_blade_slices_a_ball_into_two_closed_halves_that_fly_apart_and_are_culled_then_destroyed()
    {
        var f = new ObstacleFixture();
        var ball = ObstacleFixture.Ball(f.LevelNode, "Ball", new Vector3(1.5f, 3f, 20f));
        ObstacleFixture.Blade(f.LevelNode, new Vector3(-0.5f, 3f, 20f));
        f.Start();
        ball.body!.UseGravity = false;
        ball.body.Velocity = new Vector3(-6f, 0, 0);
        float mass = ball.Mass;

        for (int i = 0; i < 60 && f.Level.Obstacles.Count < 2; i++) f.Step();
        Assert.Equal(2, f.Level.Obstacles.Count);
        var piece = f.Level.Obstacles[1];
        Assert.Equal(1, piece.CutLevel);
        Assert.Same(f.Level, piece.Level);

        // Both halves are closed solids, each with its cap in the cut-face slot, and the mass is shared by face count.
        int fs = ball.Model!.FaceCount, fo = piece.Model!.FaceCount;
        Assert.True(ball.Model.IsClosed && piece.Model.IsClosed);
        Assert.Equal(mass * fs / (fs + fo), ball.Mass, 4);
        Assert.Equal(mass * fo / (fs + fo), piece.Mass, 4);
        foreach (var o in new[] { ball, piece })
        {
            var mesh = o.meshFilter!.Mesh!;
            Assert.Equal(2, mesh.SubmeshCount);
            Assert.NotEmpty(mesh.GetTriangles(1));
            Assert.Equal("BallCut", o.meshRenderer!.SharedMaterials[^1].Name);
        }

        // The edge runs along y and the ball came along x, so the plane's normal is along z: the halves part along z.
        float gap0 = MathF.Abs(ball.MassCenter.Z - piece.MassCenter.Z);
        f.Step(10);
        float gap1 = MathF.Abs(ball.MassCenter.Z - piece.MassCenter.Z);
        Assert.True(gap1 > gap0 + 0.05f, $"the halves did not part: {gap0} -> {gap1}");

        // Behind the camera by more than 8 m: culled; the piece is destroyed, the placed ball only marked.
        f.Camera.Node.Position = new Vector3(0, 4, 40);
        f.Step();
        Assert.True(ball.Culled);
        Assert.True(piece.Culled);
        Assert.True(piece.IsDestroyed || piece.Node.IsDestroyed);
        Assert.Single(f.Level.Obstacles);
    }

    [Fact]
    public void The_separating_push_acts_through_the_centre_of_mass_so_a_still_ball_does_not_start_spinning()
    {
        // Far from the world origin the plane's point nearest the origin is metres off the ball: a push there spun both halves.
        var f = new ObstacleFixture();
        var ball = ObstacleFixture.Ball(f.LevelNode, "Ball", new Vector3(3f, 6f, 30f));
        ball.separatingForce = 2f;
        f.Start();
        ball.body!.UseGravity = false;
        var n = Vector3.Normalize(new Vector3(0, 0.3f, 1f));
        var piece = ball.Cut(new Plane(n, -Vector3.Dot(n, ball.MassCenter + n * 0.1f)));
        Assert.NotNull(piece);
        piece!.body!.UseGravity = false;
        f.Step();
        Assert.True(ball.body.AngularVelocity.Length() < 1e-3f, $"kept half spins at {ball.body.AngularVelocity}");
        Assert.True(piece.body.AngularVelocity.Length() < 1e-3f, $"piece spins at {piece.body.AngularVelocity}");
        // Impulses of 2 N·s along ±n: each half moves off at 2 / its mass.
        Assert.Equal(-2f / ball.Mass, Vector3.Dot(ball.body.Velocity, n), 2);
        Assert.Equal(2f / piece.Mass, Vector3.Dot(piece.body.Velocity, n), 2);
    }
}
