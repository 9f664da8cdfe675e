/*
 * Follows the rival through a level: where it spawns, when it is replaced, when it dies by
 * position and how far it leans. A rival appears in ManualUpdate rather than in Start, so each
 * test that needs one runs an update first. Where the side and distance matter, the test queues
 * random draws with Draws before the update that spawns the rival. ManualFixedUpdate then runs the
 * fall test and hands the rival its tilt.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Game.Tests.Levels;

public class RivalTests
{
    [Theory]
    [InlineData(0.7f, 0.0f, 0.75f)]
    [InlineData(0.7f, 1.0f, 1.5f)]
    [InlineData(0.2f, 0.5f, -1.125f)]
    [InlineData(0.5f, 0.0f, 0.75f)]
    public void The_first_rival_spawns_3_m_ahead_to_one_side_and_2_m_up(float u1, float u2, float lateral)
    {
        using var f = new LevelFixture();
        // The first draw picks the side, with 0.5 and above meaning +x. The second moves the
        // offset from 0.75 m to 1.5 m, so 0.2 and 0.5 give -(0.75 + 0.5 * 0.75) = -1.125.
        f.Draws(u1, u2);
        f.Start(enemy: true);
        f.Level.ManualUpdate(1 / 60f, null);
        var rival = f.EnemyMan!;
        var p = rival.CenterPosition;
        var player = f.PlayerMan.CenterPosition;
        Assert.Equal(player.Z + 3f, p.Z, 2);
        Assert.Equal(lateral, p.X, 2);
        // Ground under the spawn point is the road (the arc rises to the side), plus 2 m.
        Assert.True(Level.TryGetGroundY(f.Scenes.Main.Physics, new Vector3(p.X, 50, p.Z), out float y, true));
        Assert.Equal(y + 2f, p.Y, 2);
        Assert.Equal(Vec.Forward, rival.hips!.Node.Forward, new Course.Near(1e-4f));
        Assert.Same(f.ManTemplate.Root.GetComponent<PointMan>()!.GetType(), rival.GetType());
    }

    [Fact]
    public void A_rival_that_falls_to_its_death_is_replaced_in_the_same_frame_10_m_ahead_and_10_m_up()
    {
        using var f = new LevelFixture();
        f.Start(enemy: true);
        f.Level.ManualUpdate(1 / 60f, null);
        var first = f.Level.Enemy!;
        first.Die(Man.CauseOfDeath.Fall);
        // Queued only after the first rival has spawned, so these draws go to the replacement. 0.9
        // picks +x and 0 the smallest offset, which is 2.5 m for a replacement.
        f.Draws(0.9f, 0f);
        f.Level.ManualUpdate(1 / 60f, null);
        var second = f.Level.Enemy!;
        // Death and replacement fall within a single ManualUpdate, so no update ends with a dead
        // rival after a fall.
        Assert.NotSame(first, second);
        Assert.True(second.Alive);
        var p = second.CenterPosition;
        Assert.Equal(f.PlayerMan.CenterPosition.Z + 10f, p.Z, 2);
        Assert.Equal(2.5f, p.X, 2);
        Assert.True(Level.TryGetGroundY(f.Scenes.Main.Physics, new Vector3(p.X, 50, p.Z), out float y, true));
        Assert.Equal(y + 10f, p.Y, 2);
    }

    [Fact]
    public void A_crashed_rival_lies_there_for_3_s_before_it_is_replaced()
    {
        using var f = new LevelFixture();
        f.Start(enemy: true);
        f.Level.ManualUpdate(1 / 60f, null);
        var first = f.Level.Enemy!;
        first.Die(Man.CauseOfDeath.Crash);
        // Five updates of 0.5 s make 2.5 s, just short of the wait. The sixth brings it to 3 s,
        // and 0.5 adds up exactly in floating point.
        for (int i = 0; i < 5; i++) f.Level.ManualUpdate(0.5f, null);
        Assert.Same(first, f.Level.Enemy);
        f.Level.ManualUpdate(0.5f, null);
        Assert.NotSame(first, f.Level.Enemy);
    }

    [Fact]
    public void A_rival_below_the_road_is_fall_tested_even_with_rival_version_11()
    {
        using var f = new LevelFixture();
        f.Start(deathConditionVersion: 8, enemyVersion: 11, enemy: true);
        f.Level.ManualUpdate(1 / 60f, null);
        var rival = f.EnemyMan!;
        // Off the side of the road, 20 m below it and falling, so all conditions of the fall test
        // are met.
        rival.Warp(new Vector3(70, -20, 20), Quaternion.Identity);
        rival.SetVelocity(new Vector3(0, -8, 0));
        f.Level.ManualFixedUpdate(1 / 240f, default, 0.05f);
        Assert.False(rival.Alive);
        // The fall test judges each man on his own position, so the player on the road is
        // untouched.
        Assert.True(f.PlayerMan.Alive);
        // Dead by a fall, so it is replaced at once.
        f.Level.ManualUpdate(1 / 60f, null);
        Assert.True(f.Level.Enemy!.Alive);
    }

    [Fact]
    public void No_rival_on_a_level_marked_without_one_or_for_other_rival_versions()
    {
        using var a = new LevelFixture();
        // Has to be set before Start. Both prefabs are still supplied, so the flag alone keeps the
        // rival away.
        a.Level.noEnemy = true;
        a.Start(enemy: true);
        a.Level.ManualUpdate(1 / 60f, null);
        Assert.Null(a.Level.Enemy);

        // Here the prefabs are supplied and the level allows a rival, so version 10 is what
        // prevents it.
        using var b = new LevelFixture().Start(enemyVersion: 10, enemy: true);
        b.Level.ManualUpdate(1 / 60f, null);
        Assert.Null(b.Level.Enemy);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 0.6065f)]
    [InlineData(-10f, 1.6487f)]
    public void The_rival_leans_less_ahead_of_the_player_and_more_behind(float ahead, float multiplier)
    {
        var pose = Quat.AngleAxis(90, Vec.Up);
        var player = new Vector3(5, 1, 5);
        var rival = player + pose.Rotate(Vec.Forward) * ahead + pose.Rotate(Vec.Right) * 3;
        // The multiplier is exp(-ahead * 0.05): 10 m ahead gives exp(-0.5) = 0.6065 and 10 m
        // behind gives exp(0.5) = 1.6487. The turned pose and the 3 m sideways offset show that
        // only distance along the road counts.
        Assert.Equal(multiplier, Enemy.CalcTiltMultiplier(pose, rival, player, 0.05f), 3);
    }

    [Fact]
    public void The_rival_always_holds_and_gets_its_tilt_each_step()
    {
        using var f = new LevelFixture();
        f.Start(enemy: true);
        f.Level.ManualUpdate(1 / 60f, null);
        f.Level.ManualFixedUpdate(1 / 240f, default, 0.05f);
        var rival = f.EnemyMan!;
        Assert.Equal(1, rival.fixedUpdates);
        // The rival spawned 3 m ahead, so the expected tilt is exp(-0.15), about 0.861.
        Assert.Equal(MathF.Exp(-3f * 0.05f), rival.tilt, 2);
    }
}
