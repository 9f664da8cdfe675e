/*
 * Checks that a road built in the background is the very one a level picks up later.
 * RoadPrebuild.Start takes a loaded template, Update moves the work on, and the finished road
 * lands in the RoadCache of the scene. A level made from the same template then calls ManualStart
 * and must get that cached mesh instead of building another. One test pumps the build to its end;
 * the other cuts it short with Settle.
 */
using Ragsprint.Course;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Course;

public class RoadPrebuildTests
{
    /// <summary>
    /// Plays the part of the game loop: each Update advances the build, and the 1 ms sleep leaves
    /// time for background work. The limit of 10,000 rounds turns a build that hangs into a failed
    /// assertion instead of an endless test.
    /// </summary>
    static void RunToEnd(RoadPrebuild prebuild)
    {
        for (int i = 0; i < 10_000 && prebuild.Busy; i++)
        {
            prebuild.Update();
            Thread.Sleep(1);
        }
        Assert.False(prebuild.Busy);
    }

    [Theory]
    [InlineData("Course02")]
    [InlineData("Course04")]
    [InlineData("Course05")]
    public void A_course_built_in_the_background_is_the_road_its_level_then_finds_and_collides_with(string course)
    {
        var scenes = new SceneManager();
        var assets = new AssetStore { Scenes = scenes };
        Ragsprint.Men.Man.RegisterComponents(assets.Components);
        var template = assets.LoadTemplate("Levels/Main/" + course + ".json");
        Assert.NotNull(template);
        var prebuild = new RoadPrebuild(scenes.Main);
        Assert.True(prebuild.Start(template));
        RunToEnd(prebuild);
        Assert.Equal(1, prebuild.Completed);
        // Read before the level exists, so this entry can only come from the background build.
        var cached = Assert.Single(RoadCache.For(scenes.Main).Entries);

        var level = scenes.Instantiate(template!.Root, scenes.Main.CreateNode("Main"));
        var terrain = level.GetComponentInChildren<RouteTerrain>()!;
        // The mesh is compared only after this call, since this is where the terrain looks for its
        // road.
        terrain.ManualStart(false);
        Assert.Same(cached.Mesh, terrain.mesh);
        // Still a single entry: the level added no road of its own.
        Assert.Single(RoadCache.For(scenes.Main).Entries);
        // The same road as a level builds for itself in a fresh process, so runs and replays meet one relief.
        Assert.Equal(FreshRoad(course), terrain.mesh!.Positions);
        Assert.NotNull(terrain.collider);
        // The collider adopts the shapes that joined the world in steps: a ray from above hits the road.
        var c = terrain.GetRoadCenter(terrain.EndTime / 2);
        // Steps the world once before the ray is cast from 50 m above the middle of the route; its
        // length of 200 reaches well below the road.
        scenes.Main.Physics.Step(1f / 240);
        Assert.True(scenes.Main.Physics.Raycast(new System.Numerics.Vector3(c.X, c.Y + 50, c.Z), -System.Numerics.Vector3.UnitY, out _, 200));
        // A second start for a cached course does nothing.
        Assert.False(prebuild.Start(template));
    }

    [Fact]
    public void A_level_that_loads_before_its_background_road_is_ready_finishes_that_build_and_leaves_another_running()
    {
        var scenes = new SceneManager();
        var assets = new AssetStore { Scenes = scenes };
        Ragsprint.Men.Man.RegisterComponents(assets.Components);
        var template = assets.LoadTemplate("Levels/Main/Course03.json")!;
        var prebuild = new RoadPrebuild(scenes.Main);
        Assert.True(prebuild.Start(template));

        // Settling for another course's path must leave this build running; settling for its own
        // path, next, finishes it before returning, with no Update in between.
        prebuild.Settle("Levels/Main/Course04.json");
        Assert.True(prebuild.Busy);
        prebuild.Settle(template.Path);
        Assert.False(prebuild.Busy);
        Assert.Equal(1, prebuild.Completed);
        var cached = Assert.Single(RoadCache.For(scenes.Main).Entries);

        // The level's own start then finds the road rather than building a second one.
        var level = LevelTable.InstantiateLevel(template, scenes.Main.CreateNode("Main"))!;
        var terrain = level.GetComponentInChildren<RouteTerrain>()!;
        terrain.ManualStart(false);
        Assert.Same(cached.Mesh, terrain.mesh);
        Assert.Single(RoadCache.For(scenes.Main).Entries);
    }

    /// <summary>
    /// Gives the positions to compare with: a new scene has its own empty cache and no prebuild, so
    /// ManualStart has to build the road itself.
    /// </summary>
    static System.Numerics.Vector3[] FreshRoad(string course)
    {
        var scenes = new SceneManager();
        var assets = new AssetStore { Scenes = scenes };
        Ragsprint.Men.Man.RegisterComponents(assets.Components);
        var level = scenes.Instantiate(assets.LoadTemplate("Levels/Main/" + course + ".json")!.Root, scenes.Main.CreateNode("Main"));
        var terrain = level.GetComponentInChildren<RouteTerrain>()!;
        terrain.ManualStart(false);
        return terrain.mesh!.Positions;
    }
}
