/*
 * Checks the physics world's ray and sphere casts, and a box collider's closest-point query,
 * against scenes simple enough to work the answers out by hand. Each test builds its own
 * PhysicsTestScene, often with a road mesh from WithRoad and motionless spheres from StaticSphere,
 * and queries it, mostly without stepping the world first. The expected distances follow from the
 * geometry: a ray stops at the near surface, and a swept sphere stops one cast radius before it.
 * The shared collection keeps xUnit from running these tests in parallel with the other physics
 * classes.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Physics;
using Ragsprint.TestSupport.Physics;

namespace Ragsprint.Engine.Tests.Physics;

[Collection("Physics")]
public class QueryTests
{
    /// <summary>
    /// Returns the collider along with the scene, so that a test can check by reference that the
    /// road is what a cast hit.
    /// </summary>
    static (PhysicsTestScene s, TriangleMeshCollider road) WithRoad()
    {
        var s = new PhysicsTestScene();
        var road = RoadGrid.Add(s.Scene);
        return (s, road);
    }

    /// <summary>
    /// Adds no Rigidbody, so nothing moves the sphere. Radius and trigger flag are set after
    /// AddComponent, so the casts that follow must already see the changed values.
    /// </summary>
    static SphereCollider StaticSphere(PhysicsTestScene s, Vector3 at, float r, string name, bool trigger = false, int layer = 0)
    {
        var node = s.Scene.CreateNode(name);
        node.Position = at;
        node.Layer = layer;
        var c = node.AddComponent<SphereCollider>();
        c.Radius = r;
        c.IsTrigger = trigger;
        return c;
    }

    [Fact]
    public void Ray_down_through_a_trigger_reports_the_road_not_the_trigger()
    {
        var (s, road) = WithRoad();
        // The trigger spans y = 1 to 3 in the ray's path. If it counted, the ray from y = 5 would
        // stop at distance 2 and not at the road's 5.
        StaticSphere(s, new Vector3(0.2f, 2f, 0.3f), 1f, "Trigger", trigger: true);

        Assert.True(s.World.Raycast(new Vector3(0.2f, 5f, 0.3f), -Vector3.UnitY, out var hit));
        Assert.Same(road, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0f, 0.3f), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);

        // The all-hits form has to leave the trigger out as well, not just rank it behind the
        // road.
        var all = s.World.RaycastAll(new Vector3(0.2f, 5f, 0.3f), -Vector3.UnitY);
        Assert.Equal([road], all.Select(h => (Collider)h.Collider));
    }

    [Fact]
    public void All_hits_come_nearest_first_with_one_hit_per_collider_and_the_buffer_caps_them()
    {
        var (s, road) = WithRoad();
        var high = StaticSphere(s, new Vector3(0f, 3f, 0f), 0.5f, "High");
        var low = StaticSphere(s, new Vector3(0f, 1f, 0f), 0.5f, "Low");
        var origin = new Vector3(0f, 10f, 0f);

        var all = s.World.RaycastAll(origin, -Vector3.UnitY);
        Assert.Equal(new Collider[] { high, low, road }, all.Select(h => h.Collider));
        // From y = 10 the ray meets High's top at 3.5 (distance 6.5), Low's top at 1.5 (8.5) and
        // the road at 0 (10). It also leaves each sphere at the bottom, but that gives no second
        // hit.
        Assert.Equal([6.5f, 8.5f, 10f], all.Select(h => MathF.Round(h.Distance, 3)));

        // Two slots for three hits: the two nearest must be kept, in order, and the return value
        // is the number written, not the number found.
        Span<RaycastHit> buffer = new RaycastHit[2];
        int n = s.World.RaycastNonAlloc(origin, -Vector3.UnitY, buffer);
        Assert.Equal(2, n);
        Assert.Same(high, buffer[0].Collider);
        Assert.Same(low, buffer[1].Collider);

        Assert.True(s.World.Raycast(origin, -Vector3.UnitY, out var nearest));
        Assert.Same(high, nearest.Collider);
        // High is first met at 6.5, so a length of 6 ends short of it.
        Assert.False(s.World.Raycast(origin, -Vector3.UnitY, out _, maxDistance: 6f));
    }

    /// <summary>
    /// The lengths pick full, partial and empty results. A ray of 7 reaches High at 6.5 but not Low
    /// at 8.5, and the upward ray meets nothing. The 0.25 sphere touches High after 10 - (3 + 0.5 +
    /// 0.25) = 6.25, so a length of 10 finds it and 0.5 finds nothing. The empty cases matter
    /// because the list must then end up empty too.
    /// </summary>
    [Theory]
    [InlineData("ray", 10f)]
    [InlineData("ray", 7f)]
    [InlineData("ray up", 10f)]
    [InlineData("sphere", 10f)]
    [InlineData("sphere", 0.5f)]
    public void The_list_forms_give_the_array_forms_hits_and_drop_what_the_list_held(string cast, float length)
    {
        var (s, _) = WithRoad();
        StaticSphere(s, new Vector3(0f, 3f, 0f), 0.5f, "High");
        StaticSphere(s, new Vector3(0f, 1f, 0f), 0.5f, "Low");
        var origin = new Vector3(0f, 10f, 0f);
        var dir = cast == "ray up" ? Vector3.UnitY : -Vector3.UnitY;
        // A cast cannot give a negative distance, so an entry left over from before the call would
        // stand out in the comparison below.
        var stale = new RaycastHit { Distance = -1f };
        var list = new List<RaycastHit> { stale, stale };

        RaycastHit[] expected;
        int n;
        if (cast == "sphere")
        {
            expected = s.World.SphereCastAll(origin, 0.25f, dir, length);
            n = s.World.SphereCastAll(origin, 0.25f, dir, list, length);
        }
        else
        {
            expected = s.World.RaycastAll(origin, dir, length);
            n = s.World.RaycastAll(origin, dir, list, length);
        }
        Assert.Equal(expected.Length, n);
        // The array form serves as the reference, so this checks that the two forms agree, not
        // that the hits themselves are right.
        Assert.Equal(expected.Select(h => (h.Collider, h.Distance, h.Point)), list.Select(h => (h.Collider, h.Distance, h.Point)));
    }

    [Fact]
    public void Equal_distances_are_ordered_by_collider_id()
    {
        var s = new PhysicsTestScene();
        // Made before the other sphere, and so expected to have the lower InstanceId. The variable
        // names give the opposite of the order in which the hits must come.
        var second = StaticSphere(s, new Vector3(-1f, 0f, 0f), 0.5f, "B");
        var first = StaticSphere(s, new Vector3(1f, 0f, 0f), 0.5f, "A");
        // A vertical sweep of a wide sphere reaches both at the same distance.
        var hits = s.World.SphereCastAll(new Vector3(0f, 5f, 0f), 1f, -Vector3.UnitY);
        Assert.Equal(2, hits.Length);
        // Both centres lie 1 to the side and the radii add up to 1.5, so each is touched at 5 -
        // sqrt(1.5² - 1²) ≈ 3.88. With the distances tied, just the id can settle the order.
        Assert.Equal(hits[0].Distance, hits[1].Distance, 3);
        Assert.True(hits[0].Collider.InstanceId < hits[1].Collider.InstanceId);
        Assert.Same(second, hits[0].Collider);
        Assert.Same(first, hits[1].Collider);
    }

    /// <summary>
    /// A collider is seen when the mask has the bit of its layer: layer 5 passes 1 &lt;&lt; 5 and
    /// fails ~(1 &lt;&lt; 5). The last two rows show that the default mask leaves IgnoreRaycast
    /// out, while AllLayers still finds it.
    /// </summary>
    [Theory]
    [InlineData(0, Layers.AllLayers, true)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(Layers.IgnoreRaycast, Layers.DefaultRaycastLayers, false)]
    [InlineData(Layers.IgnoreRaycast, Layers.AllLayers, true)]
    public void Layer_masks_select_what_a_ray_sees(int layer, int mask, bool seen)
    {
        var s = new PhysicsTestScene();
        StaticSphere(s, Vector3.Zero, 0.5f, "Target", layer: layer);
        Assert.Equal(seen, s.World.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out _, Layers.Unbounded, mask));
    }

    [Fact]
    public void Unbounded_casts_reach_far_colliders()
    {
        var s = new PhysicsTestScene();
        var far = StaticSphere(s, new Vector3(0f, 0f, 5000f), 2f, "Far");
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.PositiveInfinity));
        Assert.Same(far, hit.Collider);
        // The near surface is at 5000 - 2 = 4998, and the sphere of radius 1 below stops one unit
        // sooner, at 4997. Whole units are compared because the distances are large.
        Assert.Equal(4998f, hit.Distance, 0);
        var sweeps = s.World.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitZ);
        Assert.Single(sweeps);
        Assert.Equal(4997f, sweeps[0].Distance, 0);
    }

    [Fact]
    public void Sphere_cast_lands_on_the_road_and_skips_what_it_starts_inside()
    {
        var (s, road) = WithRoad();
        var around = StaticSphere(s, new Vector3(0f, 4f, 0f), 1f, "Around");
        // The cast starts at the centre of Around, overlapping it, so that collider is skipped.
        // The sphere then stops with its centre at y = 0.5, which is 3.5 below the start, and the
        // hit point is on the road and not at the centre.
        Assert.True(s.World.SphereCast(new Vector3(0f, 4f, 0f), 0.5f, -Vector3.UnitY, out var hit));
        Assert.Same(road, hit.Collider);
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.True(hit.Point.Y < 1e-3f && MathF.Abs(hit.Point.X) < 1e-2f, $"{hit.Point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-2f, $"{hit.Normal}");
        Assert.DoesNotContain(s.World.SphereCastAll(new Vector3(0f, 4f, 0f), 0.5f, -Vector3.UnitY), h => h.Collider == around);

        Span<RaycastHit> one = new RaycastHit[1];
        Assert.Equal(1, s.World.SphereCastNonAlloc(new Vector3(0f, 4f, 0f), 0.5f, -Vector3.UnitY, one));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_report_it()
    {
        var (s, road) = WithRoad();
        var around = StaticSphere(s, new Vector3(0f, 2f, 0f), 1f, "Around");
        // Around spans y = 1 to 3. A start at y = 2 is inside it and goes on to the road, while a
        // start at y = 4 is outside and hits it, which shows that the collider is otherwise
        // visible.
        Assert.True(s.World.Raycast(new Vector3(0.1f, 2f, 0.1f), -Vector3.UnitY, out var hit));
        Assert.Same(road, hit.Collider);
        Assert.True(s.World.Raycast(new Vector3(0.1f, 4f, 0.1f), -Vector3.UnitY, out hit));
        Assert.Same(around, hit.Collider);
    }

    [Fact]
    public void Casts_see_colliders_switched_off_or_on_at_once()
    {
        var (s, road) = WithRoad();
        s.Step();
        // No step comes between the switch and the cast, so a change that took effect only in the
        // next step would fail here.
        road.Enabled = false;
        Assert.False(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        s.Step();
        road.Node.SetActive(false);
        // The collider is enabled again while its node is inactive, and must stay hidden: a cast
        // sees it only when both are on.
        road.Enabled = true;
        Assert.False(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        road.Node.SetActive(true);
        Assert.True(s.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(road, hit.Collider);
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below. "zero radius" has no arm of its own
    /// and takes the default one, so a new name without an arm would silently run that case again.
    /// </summary>
    public static TheoryData<string> BadCasts => new() { "zero direction", "nan origin", "nan length", "negative radius", "zero radius" };

    [Theory]
    [MemberData(nameof(BadCasts))]
    public void Bad_cast_input_logs_an_error_and_hits_nothing(string what)
    {
        var (s, _) = WithRoad();
        using var log = new LogCapture();
        var origin = new Vector3(0f, 5f, 0f);
        var down = -Vector3.UnitY;
        bool hit = what switch
        {
            "zero direction" => s.World.Raycast(origin, Vector3.Zero, out _),
            "nan origin" => s.World.Raycast(new Vector3(float.NaN, 0f, 0f), down, out _),
            "nan length" => s.World.RaycastAll(origin, down, float.NaN).Length > 0,
            "negative radius" => s.World.SphereCast(origin, -1f, down, out _),
            _ => s.World.SphereCastAll(origin, 0f, down).Length > 0,
        };
        Assert.False(hit);
        // Exactly one error per refused call, so a check that reports twice fails as well.
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Closest_point_is_on_the_surface_or_the_point_itself_inside()
    {
        var s = new PhysicsTestScene();
        var box = s.Scene.CreateNode("Box").AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        // The box reaches 1 from its centre on each axis, so x = 5 is clamped to 1 while y = 0.5
        // is within range and stays. The point tested next is inside on all axes and must come
        // back exactly.
        var outside = box.ClosestPoint(new Vector3(5f, 0.5f, 0f));
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0f), outside) < 1e-3f, $"{outside}");
        Assert.Equal(new Vector3(0.2f, 0.1f, 0f), box.ClosestPoint(new Vector3(0.2f, 0.1f, 0f)));
    }
}
