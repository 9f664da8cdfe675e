/*
 * Tests a man's part alone, without a physics world: how it adds up damage, where it lays a cut
 * plane, which contacts it passes on to its man and what it shows once started. A fake body
 * supplies the velocity, and contacts are delivered by calling the part's contact methods
 * directly. RecordingPart and ListeningMan stand at the two ends, noting the cuts asked for and
 * the calls received. Setup joins them into a started man with one thigh.
 */
using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Parts;

public class ManPartTests
{
    /// <summary>A part that records the cuts it is asked for instead of cutting.</summary>
    sealed class RecordingPart : ManPart
    {
        public readonly List<Plane> Cuts = [];
        public override bool Cut(Plane worldPlane, bool noSeparatingForce)
        {
            Cuts.Add(worldPlane);
            // Reporting success makes Damage treat the cut as done, which is what clears the
            // accumulated damage.
            return true;
        }
    }

    /// <summary>
    /// Contacts are told apart by these interfaces on the touched node or a parent of it, so empty
    /// components are enough for the goal and the blade.
    /// </summary>
    sealed class Ground : Component, IGround { public bool soft; public bool Soft => soft; }
    sealed class Goal : Component, IGoal { }
    sealed class Blade : Component, IBlade { }

    /// <summary>Records what the part reports to its man.</summary>
    sealed class ListeningMan : ManDefault
    {
        public readonly List<string> Calls = [];
        public Vector3 LastDv;
        public override void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal) { Calls.Add("ground"); LastDv = dv; }
        /// <summary>
        /// The entering flag separates the first touch, noted as "land", from a lasting one, noted
        /// as "stay".
        /// </summary>
        public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider) => Calls.Add(entering ? "land" : "stay");
        public override void OnHitBlade(ManPart part, IBlade blade, Vector3 contactPoint, Vector3 contactNormal) => Calls.Add("blade");
    }

    /// <summary>
    /// The part gets its body and is assigned to the man before ManualStart, so the man already
    /// knows his thigh when he starts.
    /// </summary>
    static (ListeningMan man, RecordingPart part, SceneManager scenes) Setup()
    {
        var scenes = new SceneManager();
        var man = scenes.Main.CreateNode("Man").AddComponent<ListeningMan>();
        var part = new Node("Thigh", man.Node).AddComponent<RecordingPart>();
        part.Physics = new Men.FakeBody();
        man.thighL = part;
        man.ManualStart(null, null, null);
        return (man, part, scenes);
    }

    [Fact]
    public void Damage_accumulates_squared_impacts_and_resets_on_a_cut()
    {
        var (_, part, _) = Setup();
        // 0.8 squared is 0.64, below the default threshold; the second hit brings the sum to 1.28,
        // which cuts and sets it back to 0. The two hits differ in direction, so it is the squared
        // lengths that add up, not the vectors.
        Assert.False(part.Damage(new Vector3(0.8f, 0, 0), Vector3.Zero, Vector3.UnitY));
        Assert.Equal(0.64f, part.AccumulatedDamage, 5);
        Assert.True(part.Damage(new Vector3(0, 0.8f, 0), Vector3.Zero, Vector3.UnitY));
        Assert.Equal(0f, part.AccumulatedDamage);
        Assert.Single(part.Cuts);
    }

    [Fact]
    public void Higher_threshold_withstands_the_same_hits()
    {
        var (_, part, _) = Setup();
        part.cutDamageThreshold = 50;
        // Ten hits of 2 squared make 40, still under 50.
        for (int i = 0; i < 10; i++) part.Damage(new Vector3(2, 0, 0), Vector3.Zero, Vector3.UnitY);
        Assert.Empty(part.Cuts);
        Assert.Equal(40f, part.AccumulatedDamage, 3);
    }

    /// <summary>
    /// The last argument is the random draw that turns the plane about the contact normal. Whatever
    /// the draw, the plane must contain that normal and have a normal of unit length.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.6f, 0f, -0.8f)]
    public void Cut_plane_holds_the_normal_and_passes_a_quarter_way_to_the_centre(float rx, float ry, float rz)
    {
        var contact = new Vector3(1, 0, 2);
        var normal = Vector3.UnitY;
        var center = new Vector3(1, 0.8f, 2);
        var plane = ManPart.CalcCutPlane(contact, normal, center, new Vector3(rx, ry, rz));
        Assert.Equal(0, Vector3.Dot(plane.Normal, normal), 5);
        Assert.Equal(1, plane.Normal.Length(), 5);
        // With the contact at height 0 and the centre at 0.8, the plane has to pass through height
        // 0.2.
        var through = contact + (center - contact) * 0.25f;
        Assert.Equal(0, Vector3.Dot(plane.Normal, through) + plane.D, 5);
    }

    [Fact]
    public void Cut_plane_of_a_parallel_draw_is_degenerate_not_NaN()
    {
        // A draw along the contact normal gives no direction to build a plane from. The result is
        // then a zero normal, which a caller can test for, where normalising a zero vector could
        // give NaN.
        var plane = ManPart.CalcCutPlane(Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitY);
        Assert.Equal(Vector3.Zero, plane.Normal);
        Assert.Equal(0, plane.D);
    }

    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 0f)]
    public void Ground_hit_reports_the_change_of_velocity_unless_soft(bool soft, float expectedDv)
    {
        var (man, part, scenes) = Setup();
        var ground = scenes.Main.CreateNode("Ground");
        ground.AddComponent<Ground>().soft = soft;
        // The touched node is a child of the ground, so the part has to look up through the
        // parents to find it.
        var collider = new Node("Tile", ground);
        var body = (Men.FakeBody)part.Physics!;
        part.ManualFixedUpdate(1f / 240);            // remembers zero velocity
        body.Velocity = new Vector3(0, 3, 0);         // the bounce
        // The change is measured from the velocity remembered in the last fixed update: 3 - 0 = 3.
        // Soft ground is still reported, but with a change of 0, so it does no harm.
        part.OnContactBegin(collider, new PartContact(Vector3.Zero, Vector3.UnitY, Vector3.Zero), false);
        Assert.Equal(["ground", "land"], man.Calls);
        Assert.Equal(expectedDv, man.LastDv.Length(), 5);

        part.OnContactStay(collider, new PartContact(Vector3.Zero, Vector3.UnitY, Vector3.Zero), false);
        Assert.Equal("stay", man.Calls[^1]);
    }

    [Fact]
    public void Own_blade_is_no_blade_hit_but_another_mans_is()
    {
        var (man, part, scenes) = Setup();
        // The blade sits under the part's own man, and that is what makes the contact be ignored.
        // The second blade differs just in belonging to another man.
        var ownBlade = new Node("Blade", man.Node);
        ownBlade.AddComponent<Blade>();
        part.OnContactBegin(ownBlade, default, false);
        Assert.Empty(man.Calls);

        var other = scenes.Main.CreateNode("Other").AddComponent<ManDefault>();
        var otherBlade = new Node("Blade", other.Node);
        otherBlade.AddComponent<Blade>();
        part.OnContactBegin(otherBlade, default, false);
        Assert.Equal(["blade"], man.Calls);
    }

    [Fact]
    public void Goal_touch_reaches_the_man()
    {
        var (man, part, scenes) = Setup();
        var hips = new Node("Hips", man.Node).AddComponent<ManPart>();
        man.hips = hips;
        // The thigh now hangs below the hips, and a goal touched by it must still reach the man.
        part.Node.SetParent(hips.Node);
        var goal = scenes.Main.CreateNode("Goal");
        goal.AddComponent<Goal>();
        part.OnContactBegin(new Node("Gate", goal), default, false);
        Assert.True(man.Goaled);
    }

    [Fact]
    public void Started_part_shows_its_generated_capsule()
    {
        var scenes = new SceneManager();
        var man = scenes.Main.CreateNode("Man").AddComponent<ManDefault>();
        var node = new Node("Head", man.Node);
        var part = node.AddComponent<ManPart>();
        var mesh = new Node("Mesh", node);
        // The filter is on a child node and assigned before the start, when the part generates its
        // model and hands over the mesh.
        part.meshFilter = mesh.AddComponent<Engine.Rendering.MeshFilter>();
        man.head = part;
        man.ManualStart(null, null, null);
        Assert.NotNull(part.Model);
        // A closed model has no open edges.
        Assert.True(part.Model!.IsClosed);
        Assert.Equal("DynamicMesh", part.meshFilter.Mesh!.Name);
        Assert.True(part.meshFilter.Mesh.VertexCount > 0);
    }
}
