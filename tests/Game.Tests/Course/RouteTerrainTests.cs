/*
 * Tests how RouteTerrain turns control points into a road: cross-section, progress, relief, gaps,
 * limits, chunks and collider, and how RoadCache shares finished roads. Nearly all tests place
 * points, call ManualStart(false), then read the mesh, splines or physics world. Points lie along
 * z with a tangent grid of 1 m, so a row's number is also its distance in metres. A row holds
 * xMeshGridCount + 1 vertices, and the index arithmetic below rests on that.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Course;

/// <summary>
/// Tests in one xUnit collection run one after another, not in parallel.
/// </summary>
[Collection("Physics")]
public class RouteTerrainTests
{
    /// <summary>
    /// The width is the arc length, so radius = width / angle and chord = 2 · radius · sin(angle /
    /// 2). For 180° and 128 m the radius is 40.744 and the chord 81.487. At zero, below it or close
    /// to it the chord is the width itself.
    /// </summary>
    [Theory]
    [InlineData(180f, 128f, 81.487f)]
    [InlineData(60f, 10f, 9.549f)]
    [InlineData(1e-4f, 10f, 10f)]
    [InlineData(0f, 10f, 10f)]
    [InlineData(-30f, 10f, 10f)]
    public void Road_width_is_the_chord_of_the_cross_section(float sectorAngle, float width, float expected) =>
        Assert.Equal(expected, RouteTerrain.CalcRoadWidth(sectorAngle, width), 2);

    [Fact]
    public void Progress_is_one_at_the_end_and_above_one_beyond_it()
    {
        var f = new CourseFixture().Straight(4);
        f.Terrain.ManualStart(false);
        float end = f.Terrain.EndTime;
        // Four points 10 m apart give an end time of 30, so time here is distance in metres.
        Assert.Equal(30f, end, 3);
        Assert.Equal(1f, f.Terrain.GetProgress(end), 5);
        Assert.True(f.Terrain.GetProgress(end + 5) > 1f);
        // The point is 2 m to the side and 1 m up, but only its 15 m along the route count: 15 /
        // 30 = 0.5.
        Assert.Equal(0.5f, f.Terrain.GetProgress(f.Terrain.GetParameterizedPosition(new Vector3(2, 1, 15))), 2);
    }

    [Fact]
    public void The_relief_belongs_to_the_course_not_to_the_session()
    {
        // Each build in a scene of its own, as a replay is; no draw source is set, so the road seeds its own.
        Vector3[] Build(float bump, float firstX, int reliefSeed = 0)
        {
            var f = new CourseFixture(bump: bump);
            // Clears the seeded source set by the fixture, which would otherwise hide whether the
            // road picks its own seed.
            f.Terrain.uniformSource = null;
            f.Terrain.reliefSeed = reliefSeed;
            f.Point(new Vector3(firstX, 0, 0));
            for (int i = 1; i < 4; i++) f.Point(new Vector3(0, 0, i * 10));
            f.Terrain.ManualStart(false);
            return f.Terrain.mesh!.Positions!.ToArray();
        }

        var course = Build(1f, 0);
        // Built in another scene from the same points, the road must match vertex for vertex.
        Assert.Equal(course, Build(1f, 0));
        Assert.NotEqual(Build(0f, 0), course); // there is relief to compare
        Assert.NotEqual(course, Build(1f, 0.5f));
        // A seed picked by hand replaces the one the shape gives, and is as repeatable.
        Assert.NotEqual(course, Build(1f, 0, reliefSeed: 16));
        Assert.Equal(Build(1f, 0, reliefSeed: 16), Build(1f, 0, reliefSeed: 16));
    }

    /// <summary>
    /// A single point has no length, so progress would be 0 / 0; the expected answer is 0 and not
    /// NaN, with an empty mesh and the usual log line.
    /// </summary>
    [Fact]
    public void A_route_without_length_builds_an_empty_road_and_reports_progress_zero()
    {
        var f = new CourseFixture();
        f.Point(new Vector3(1, 2, 3));
        using var log = new LogCapture();
        f.Terrain.ManualStart(false);
        Assert.Equal(0, f.Terrain.mesh!.VertexCount);
        Assert.Equal(0f, f.Terrain.GetProgress(0f));
        Assert.Contains("RouteTerrain: vertices=0 Len=0", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_cross_section_spans_the_road_width_and_its_centre_follows_the_centre_line()
    {
        var f = new CourseFixture(grid: 16).Straight(3, sectorAngle: 120, width: 30);
        f.Terrain.ManualStart(false);
        var v = f.Terrain.mesh!.Positions;
        // 16 grid cells make 17 vertices across, so row 5 starts at index 85, its middle is 93 and
        // its right end 101.
        int row = 17;
        // Row 5 sits 5 m along; its ends are a chord apart and level, its middle on the centre line.
        var left = v[5 * row];
        var right = v[5 * row + 16];
        var mid = v[5 * row + 8];
        Assert.Equal(RouteTerrain.CalcRoadWidth(120, 30), Vector3.Distance(left, right), 3);
        Assert.Equal(left.Y, right.Y, 3);
        Assert.Equal(new Vector3(0, 0, 5), mid, new Near(1e-3f));
        // 30 m of arc over 120° gives a radius of 14.324, so the edges rise 14.324 · (1 - cos 60°)
        // = 7.162 m above the centre line.
        float radius = 30 / (120 * MathF.PI / 180);
        Assert.Equal(radius * (1 - MathF.Cos(60 * MathF.PI / 180)), left.Y, 3);
    }

    /// <summary>
    /// NaN gets a row of its own because comparisons with it are false, so a plain test for zero or
    /// less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-45f)]
    [InlineData(float.NaN)]
    public void A_degenerate_sector_angle_logs_an_error_and_gives_a_flat_finite_road(float angle)
    {
        var f = new CourseFixture(bump: 0.05f);
        f.Point(new Vector3(0, 0, 0), angle);
        f.Point(new Vector3(0, 0, 10), angle);
        // The last point has a valid angle, so the road must stay finite while it changes from
        // flat to curved.
        f.Point(new Vector3(0, 0, 20), 90);
        using var log = new LogCapture();
        f.Terrain.ManualStart(false);
        Assert.True(log.Contains(LogLevel.Error, "sectorAngle"));
        var mesh = f.Terrain.mesh!;
        Assert.NotEmpty(mesh.Positions);
        Assert.All(mesh.Positions, p => Assert.True(p.IsFinite()));
        Assert.All(mesh.Normals, n => Assert.True(n.IsFinite()));
        // Flat at the start: the first row's ends are the full width apart.
        Assert.Equal(20f, Vector3.Distance(mesh.Positions[0], mesh.Positions[16]), 1);
    }

    /// <summary>
    /// The bump of 1 would show in the height if any noise were left; with zero octaves the middle
    /// of row 3, index 3 · 17 + 8 = 59, must lie on the centre line.
    /// </summary>
    [Fact]
    public void Zero_octaves_log_an_error_and_give_a_road_without_relief()
    {
        var f = new CourseFixture(bump: 1f).Straight(3);
        f.Terrain.octaves = 0;
        using var log = new LogCapture();
        f.Terrain.ManualStart(false);
        Assert.True(log.Contains(LogLevel.Error, "octaves"));
        var mid = f.Terrain.mesh!.Positions[3 * 17 + 8];
        Assert.Equal(new Vector3(0, 0, 3), mid, new Near(1e-3f));
    }

    [Fact]
    public void A_gap_point_opens_the_road_from_it_to_the_next_point_only()
    {
        var f = new CourseFixture(grid: 4);
        f.Point(new Vector3(0, 0, 0));
        f.Point(new Vector3(0, 0, 10), gap: true);
        f.Point(new Vector3(0, 0, 14));
        f.Point(new Vector3(0, 0, 24));
        f.Terrain.ManualStart(false);
        var mesh = f.Terrain.mesh!;
        var tris = mesh.GetTriangles(0);
        var connectedRows = new HashSet<int>();
        // With 5 vertices per row, the highest index of a triangle divided by 5 is the later of
        // the two rows it joins: 54 / 5 = 10. Rows found this way are connected to the one before.
        for (int i = 0; i < tris.Length; i += 3) connectedRows.Add(tris.Skip(i).Take(3).Max() / 5);
        // Rows sit at 0, 1, … 23 m; a row joins the one before it unless the gap holds at its own time (10 ≤ t < 14).
        for (int row = 1; row < 24; row++)
            Assert.Equal(row < 10 || row >= 14, connectedRows.Contains(row));
    }

    /// <summary>
    /// The route swings sideways but stays at height 0, so the bends alone must not tilt the up
    /// vector.
    /// </summary>
    [Fact]
    public void A_flat_route_without_up_points_keeps_world_up()
    {
        var f = new CourseFixture();
        f.Point(new Vector3(0, 0, 0));
        f.Point(new Vector3(5, 0, 20));
        f.Point(new Vector3(-5, 0, 40));
        f.Point(new Vector3(0, 0, 60));
        f.Terrain.ManualStart(false);
        for (float t = 0; t < f.Terrain.EndTime; t += 5)
            Assert.Equal(Vec.Up, f.Terrain.upVectorSpline!.Evaluate(t), new Near(1e-4f));
    }

    /// <summary>
    /// A row has 129 vertices, so 600 rows need about 77,400, past the limit of 65,536. Only the
    /// start of the message is compared, because the time at which the limit is met follows it.
    /// </summary>
    [Fact]
    public void A_road_past_the_vertex_limit_raises_the_error()
    {
        var f = new CourseFixture(grid: 128).Straight(2, spacing: 600);
        var e = Assert.Throws<InvalidOperationException>(() => f.Terrain.ManualStart(false));
        Assert.StartsWith("65536頂点超えた! tangentGridSize小さすぎるか、コース長すぎる。t=", e.Message);
    }

    [Fact]
    public void Road_chunks_hold_every_triangle_once()
    {
        var f = new CourseFixture(grid: 8).Straight(6, spacing: 20);
        // 16 strips need 17 rows of 9 vertices, hence the bound of 17 * 9 per chunk; neighbouring
        // chunks each have their own copy of the row they share. The equal totals show that no
        // triangle is lost or doubled.
        f.Terrain.chunkRows = 16;
        f.Terrain.ManualStart(false);
        int total = f.Terrain.mesh!.GetTriangles(0).Length;
        var chunks = f.Terrain.ChunkRenderers;
        Assert.True(chunks.Count > 3);
        Assert.Equal(total, chunks.Sum(c => c.Mesh!.GetTriangles(0).Length));
        Assert.All(chunks, c => Assert.True(c.Mesh!.VertexCount <= 17 * 9));
    }

    [Fact]
    public void Loading_the_same_course_again_reuses_its_road_and_collider()
    {
        var f = new CourseFixture().Straight(3);
        f.Terrain.ManualStart(false);
        var firstMesh = f.Terrain.mesh;
        var firstCollider = f.Terrain.collider;
        Assert.NotNull(firstCollider);

        // A retry: a copy of the same course while the first is still pending destruction.
        var copy = f.Scenes.Instantiate(f.Root, null).GetComponent<RouteTerrain>()!;
        using var log = new LogCapture();
        copy.ManualStart(false);
        Assert.Same(firstMesh, copy.mesh);
        Assert.Same(firstCollider, copy.collider);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.EndsWith("(reused)", StringComparison.Ordinal));
        // Destroying the first level and flushing must not take the shared collider along, now
        // that the copy uses it.
        f.Root.Destroy();
        f.Scenes.FlushDestroyed();
        Assert.True(copy.collider!.Node.ActiveSelf);
        Assert.True(f.Scenes.Main.Physics.Raycast(new Vector3(0, 5, 10), Vec.Down, out var hit));
        Assert.Same(copy.collider, hit.Collider);
    }

    [Fact]
    public void A_different_course_switches_the_previous_road_off()
    {
        var a = new CourseFixture().Straight(3);
        a.Terrain.ManualStart(false);
        // The first level is switched off before the second starts, so it no longer counts as
        // running and its road may be put away.
        a.Root.SetActive(false);
        var bRoot = a.Scenes.Main.CreateNode("Other");
        var b = bRoot.AddComponent<RouteTerrain>();
        b.xMeshGridCount = 8;
        b.uniformSource = new Random(1).NextSingle;
        // This road lies 100 m to the side, so the ray at x = 0 can only meet the old road and the
        // one at x = 100 only the new.
        foreach (var z in new[] { 0f, 10f, 20f })
            new Engine.Scenes.Node("P", bRoot) { Position = new Vector3(100, 0, z) }.AddComponent<RouteTerrainPoint>().width = 10;
        b.ManualStart(false);
        a.Scenes.Main.Physics.Step(1 / 60f);
        Assert.False(a.Terrain.collider!.Node.ActiveSelf);
        Assert.False(a.Scenes.Main.Physics.Raycast(new Vector3(0, 5, 10), Vec.Down, out _));
        Assert.True(a.Scenes.Main.Physics.Raycast(new Vector3(100, 5, 10), Vec.Down, out _));
    }
}

/// <summary>
/// Overfills the cache by one course and checks which one goes: age decides, but a road held by a
/// running level is passed over.
/// </summary>
public class RoadCacheTests
{
    /// <summary>
    /// Builds a small straight course whose x sets its shape apart from the others; the same x
    /// twice would be one course and give one entry.
    /// </summary>
    static RouteTerrain Course(Engine.Scenes.SceneManager scenes, float x)
    {
        var root = scenes.Main.CreateNode("Course" + x);
        var t = root.AddComponent<RouteTerrain>();
        t.xMeshGridCount = 4;
        t.uniformSource = new Random(1).NextSingle;
        foreach (var z in new[] { 0f, 10f, 20f })
            new Engine.Scenes.Node("P", root) { Position = new Vector3(x, 0, z) }.AddComponent<RouteTerrainPoint>().width = 8;
        t.ManualStart(false);
        return t;
    }

    [Fact]
    public void Past_its_capacity_the_cache_drops_the_least_recently_used_course_no_level_holds()
    {
        var scenes = new Engine.Scenes.SceneManager();
        // Stays active and is the oldest entry, so it would be the first to go if age alone
        // counted.
        var held = Course(scenes, 0);
        // Holds the courses whose levels are switched off; only the first of them is expected to
        // leave the cache.
        var dropped = new List<RouteTerrain>();
        // With the held course this makes Capacity + 1 courses, so exactly one has to go.
        for (int i = 1; i <= RoadCache.Capacity; i++)
        {
            var t = Course(scenes, i * 100);
            t.Node.SetActive(false);
            dropped.Add(t);
        }
        // Destruction takes effect at the flush, so the collider checks below must come after it.
        scenes.FlushDestroyed();
        var cache = RoadCache.For(scenes.Main);
        Assert.Equal(RoadCache.Capacity, cache.Entries.Count);
        // The oldest course not held by a running level (the one at x = 100) went, with its collider.
        Assert.False(dropped[0].collider.Exists());
        Assert.True(held.collider.Exists());
        Assert.Contains(cache.Entries, e => e.Holder == held);
        Assert.All(dropped.Skip(1), t => Assert.True(t.collider.Exists()));
    }
}
