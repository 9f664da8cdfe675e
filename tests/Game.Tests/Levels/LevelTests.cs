/*
 * Exercises a level's life from start to end of run: placing the player, deaths by position,
 * worker threads, the goal, a failed start and ground queries. LevelTests uses the shared fixture
 * and calls the level's update methods by hand, so each test controls exactly which steps happen.
 * LevelReloadTests builds its courses itself, because it needs several levels one after another in
 * the same scene manager. In both, the worker threads must be ended before the test finishes.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;

namespace Ragsprint.Game.Tests.Levels;

public class LevelTests
{
    [Fact]
    public void Start_places_the_player_on_the_road_facing_along_it()
    {
        using var f = new LevelFixture().Start();
        var p = f.PlayerMan.CenterPosition;
        Assert.Equal(0f, p.X, 3);
        // The player starts 8 m along the course and 2 m above it, so progress on the 60 m road is
        // 8 / 60, about 0.13.
        Assert.Equal(8f, p.Z, 3);
        Assert.Equal(2f, p.Y, 2);
        Assert.Equal(Vec.Forward, f.PlayerMan.hips!.Node.Forward, new Course.Near(1e-4f));
        Assert.Equal(8f / 60f, f.Level.Progress, 2);
        Assert.Equal(RouteTerrain.CalcRoadWidth(60, 20), f.Level.RoadWidth, 3);
        Assert.NotNull(f.Level.AsyncModelProcessor);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    public void Death_versions_with_a_fall_test_switch_the_mans_own_height_test_off(int version)
    {
        using var f = new LevelFixture().Start(deathConditionVersion: version);
        // The return value is the height handed to the man for his own death check. No position
        // lies below float.MinValue, so that check can never fire.
        Assert.Equal(float.MinValue, f.Level.CheckPositionalDeath(f.Level.Player!));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void Other_death_versions_hand_the_man_the_goal_height(int version)
    {
        using var f = new LevelFixture().Start(deathConditionVersion: version);
        f.Level.ManualFixedUpdate(1 / 60f, default, 0.05f);
        // 0.2 is the y of the goal's node, not the top of its box at 0.4.
        Assert.Equal(0.2f, f.PlayerMan.lastGoalHeight, 4);
    }

    public static TheoryData<float, bool, bool> FallCases => new()
    {
        // metres below the road centre, ground below the fall, still alive
        { 11f, false, false },
        { 11f, true, true },
        { 9f, false, true },
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void With_version_7_only_a_man_more_than_10_m_below_the_road_and_over_nothing_falls_to_death(float below, bool groundBelow, bool alive)
    {
        using var f = new LevelFixture().Start(deathConditionVersion: 7);
        var man = f.PlayerMan;
        // x = 60 is far beyond the side of the road, so nothing lies under the man. At x = 0 the
        // slab created below is under him.
        float x = groundBelow ? 0f : 60f;
        man.Warp(new Vector3(x, f.Level.RoadCenter.Y - below, 10), Quaternion.Identity);
        // He has to be moving down, since a rising man is left out of the fall test.
        man.SetVelocity(new Vector3(0, -5, 0));
        // No fixed update runs between the warp and the check, so the mass center is refreshed by
        // hand.
        man.UpdateMassCenter();
        if (groundBelow)
        {
            // Ground under this man: a slab a little further down.
            var slab = f.Scenes.Main.CreateNode("Slab");
            // The slab's centre is 5 m under the man and it is 1 m thick, so its top is 4.5 m
            // below him. That is enough to spare him although he is 11 m below the road.
            slab.Position = new Vector3(0, f.Level.RoadCenter.Y - below - 5, 10);
            slab.AddComponent<Ground>();
            slab.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(20, 1, 20);
        }
        // The death is a side effect of this call, so the returned height is not needed here.
        f.Level.CheckPositionalDeath(f.Level.Player!);
        Assert.Equal(alive, man.Alive);
    }

    [Fact]
    public void A_man_rising_below_the_road_is_not_fall_tested()
    {
        using var f = new LevelFixture().Start(deathConditionVersion: 8);
        var man = f.PlayerMan;
        man.Warp(new Vector3(60, -30, 10), Quaternion.Identity);
        // He is about 30 m below the road with nothing under him, which would kill him if he were
        // falling. The upward velocity is all that saves him.
        man.SetVelocity(new Vector3(0, 2, 0));
        man.UpdateMassCenter();
        f.Level.CheckPositionalDeath(f.Level.Player!);
        Assert.True(man.Alive);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(8, 2)]
    [InlineData(12, 4)]
    [InlineData(1, 1)]
    public void Worker_threads_are_a_third_of_the_processors_when_that_is_two_or_more(int processors, int workers)
    {
        // A third is rounded down and never drops below one: 8 processors give 2, 4 give 1, and 1
        // gives 1 rather than 0.
        Assert.Equal(workers, Level.WorkerThreadCount(processors));
        using var f = new LevelFixture();
        // Set before Start, because the level creates its processor there. Otherwise the count
        // would depend on the machine running the test.
        f.Level.processorCountOverride = processors;
        f.Start();
        Assert.Equal(workers, f.Level.AsyncModelProcessor!.ThreadCount);
        f.Level.EndAsyncModelProcessor();
        Assert.Null(f.Level.AsyncModelProcessor);
    }

    [Fact]
    public void Reaching_the_goal_ends_the_run_cleared_and_flashes_the_gate()
    {
        using var f = new LevelFixture().Start();
        // A first update without the mark shows that merely updating does not end the run.
        f.Level.ManualUpdate(1 / 60f, null);
        Assert.False(f.Level.End);
        f.PlayerMan.MarkGoaled();
        f.Level.ManualUpdate(1 / 60f, null);
        Assert.True(f.Level.End);
        Assert.True(f.Level.Cleared);
        Assert.Equal(1f, f.Level.Goal!.flash);
    }

    [Fact]
    public void A_dead_player_ends_the_run_failed_and_it_stays_ended()
    {
        using var f = new LevelFixture().Start();
        f.PlayerMan.Die(Man.CauseOfDeath.Crash);
        f.Level.ManualUpdate(1 / 60f, null);
        Assert.True(f.Level.End);
        Assert.False(f.Level.Cleared);
        // The result is settled once the run has ended, so a goal reached afterwards must not turn
        // a failure into a clear.
        f.PlayerMan.MarkGoaled();
        f.Level.ManualUpdate(1 / 60f, null);
        Assert.False(f.Level.Cleared);
    }

    [Fact]
    public void A_level_without_terrain_logs_and_never_runs()
    {
        using var f = new LevelFixture();
        f.Level.terrain = null;
        // Opened before Start so that it catches the message logged there.
        using var log = new LogCapture();
        f.Start();
        Assert.True(f.Level.StartFailed);
        Assert.True(log.Contains(LogLevel.Exception, "has no terrain"));
        f.Level.ManualFixedUpdate(1 / 60f, default, 0.05f);
        // The player's man exists even though the start failed, so a count of 0 shows that the
        // level held the step back.
        Assert.Equal(0, f.PlayerMan.fixedUpdates);
    }

    [Fact]
    public void Ground_height_ignores_everything_but_ground_and_optionally_the_goal()
    {
        using var f = new LevelFixture().Start();
        var world = f.Scenes.Main.Physics;
        // The last argument tells the query to skip the goal. The same ray finds the goal's top at
        // 0.4 m with false and the road at 0 m with true.
        Assert.True(Level.TryGetGroundY(world, new Vector3(0, 50, 55), out float withGoal, false));
        Assert.Equal(0.4f, withGoal, 2);
        Assert.True(Level.TryGetGroundY(world, new Vector3(0, 50, 55), out float road, true));
        Assert.Equal(0f, road, 2);
        // Beside the road there is nothing to hit: the result is false and the height is
        // float.MinValue, lower than any real ground.
        Assert.False(Level.TryGetGroundY(world, new Vector3(80, 50, 10), out float none, true));
        Assert.Equal(float.MinValue, none);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps this class
/// apart from others in "Physics".
/// </summary>
[Collection("Physics")]
public class LevelReloadTests
{
    [Fact]
    public void A_course_played_again_after_another_places_its_player_on_the_reused_road()
    {
        var scenes = new Engine.Scenes.SceneManager();
        // Builds and starts a 40 m course whose centre line is at the given x. The man template
        // has no hips of its own, so PointMan creates them on start.
        Level Make(string name, float x)
        {
            var root = scenes.Main.CreateNode(name);
            var level = root.AddComponent<Level>();
            var t = new Engine.Scenes.Node("Terrain", root).AddComponent<RouteTerrain>();
            t.xMeshGridCount = 8;
            t.uniformSource = new Random(1).NextSingle;
            foreach (var z in new[] { 0f, 20f, 40f })
            {
                var p = new Engine.Scenes.Node("P", t.Node) { Position = new Vector3(x, 0, z) }.AddComponent<RouteTerrainPoint>();
                p.width = 10;
                p.bumpFactor = 0;
            }
            level.terrain = t;
            var man = scenes.Templates.CreateNode("Man");
            man.AddComponent<PointMan>();
            new Engine.Scenes.Node("Player", root).AddComponent<Player>();
            level.ManualStart(new LevelStartArgs { ManPrefab = new Engine.Assets.Template("m", man) });
            return level;
        }

        // Takes a level down as leaving it would. The workers are stopped first, while the level
        // still exists; then the node is destroyed, the pending destruction is flushed, and a
        // physics step runs without the old course.
        void Leave(Level l)
        {
            l.EndAsyncModelProcessor();
            l.Node.SetActive(false);
            l.Node.Destroy();
            scenes.FlushDestroyed();
            scenes.Main.Physics.Step(1 / 60f);
        }

        // Course B lies 50 m to the side, so if anything of it survived into the third course, the
        // player would start at the wrong x or miss the road.
        Leave(Make("A", 0));
        Leave(Make("B", 50));
        var again = Make("A", 0);
        var p = again.Player!.CenterPosition;
        Assert.Equal(new Vector3(0, 2, 8), p, new Course.Near(0.05f));
        // There is no fixture here to dispose, so the last level's workers are stopped by hand.
        again.EndAsyncModelProcessor();
    }
}
