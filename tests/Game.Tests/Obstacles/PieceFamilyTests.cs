/*
 * Follows one launched ball through two generations of cuts and checks that the pieces still
 * belong to its launcher. Belonging matters in two ways: pieces fill the launcher's capacity, and
 * they are destroyed once the camera has left them behind. The test makes the cuts itself with
 * planes, without a blade, then lets the family fall, waits, and finally moves the camera past it.
 */
using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Obstacles;

[Collection("Physics")]
public class PieceFamilyTests
{
    [Fact]
    public void Every_generation_of_pieces_stays_with_its_launcher_counts_thuds_and_is_destroyed_once_culled()
    {
        var f = new ObstacleFixture();
        var g = ObstacleFixture.Cannon(f.LevelNode, new Vector3(0, 3f, 20f), Quaternion.Identity);
        g.capacity = 3;
        g.emitSpeed = 1f;
        f.Camera.Node.Position = new Vector3(0, 4, 0);
        f.Start();
        f.Step();
        var ball = Assert.Single(g.Obstacles);

        // This plane stands 0.05 m to the +x side of the centre, well inside the 0.3 m radius, so
        // both sides have volume.
        var piece = ball.Cut(new Plane(Vector3.UnitX, -ball.MassCenter.X - 0.05f));
        Assert.NotNull(piece);
        var grandPiece = piece!.Cut(new Plane(Vector3.UnitY, -piece.MassCenter.Y));
        Assert.NotNull(grandPiece);
        Assert.Equal(2, grandPiece!.CutLevel);
        // A piece at cut level 2 refuses to be cut, so the family stays at three.
        Assert.Null(grandPiece.Cut(new Plane(Vector3.UnitZ, -grandPiece.MassCenter.Z)));

        int thudsBefore = f.Course.Sound.Played.Count(p => p.name == DynamicObstacle.GroundSound);
        // 1.5 s is longer than the launcher's 1 s interval, so a fourth obstacle would appear if
        // the pieces were not counted.
        f.Step(90);
        Assert.Equal(3, g.Obstacles.Count);
        foreach (var o in g.Obstacles)
        {
            Assert.Same(g, o.Generator);
            Assert.Same(f.Level, o.Level);
            // The family keeps the ball's materials with the cut face last, one per sub-mesh.
            Assert.Equal(o.meshFilter!.Mesh!.SubmeshCount, o.meshRenderer!.SharedMaterials.Count);
            Assert.Equal("BallCut", o.meshRenderer.SharedMaterials[^1].Name);
        }
        Assert.True(f.Course.Sound.Played.Count(p => p.name == DynamicObstacle.GroundSound) - thudsBefore >= 3, "each piece thuds on the road");
        // Three alive with a capacity of three: the launcher holds its fire.
        f.Step(120);
        Assert.Equal(3, g.Obstacles.Count);

        f.Camera.Node.Position = new Vector3(0, 4, 60);
        f.Step();
        // The launcher has room again, but it waits a whole interval before firing, so the list is
        // empty after this step.
        Assert.Empty(g.Obstacles);
        Assert.All(new[] { ball, piece, grandPiece }, o => Assert.True(o.Node.IsDestroyed));
    }
}
