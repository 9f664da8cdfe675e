/*
 * Checks the blob controller ManPolygon42 on fake bodies that record the forces given to them, so
 * no physics engine runs. Blob builds a centre with vertex nodes under it, gives the parts their
 * bodies and then calls ManualStart; a test makes one controller call and reads the recorded
 * force, the mesh or the played sounds. The torque tests skip all that and call CalcTorque on a
 * bare controller. The last tests feed bad indices and missing parts, which must be survived
 * without an exception.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Men;

/// <summary>The blob's controller on recording bodies: the roll it asks for and the volume push.</summary>
public class PolygonManTests
{
    /// <summary>A blob whose centre is turned by <paramref name="centerRotation"/>, with vertices at the given local offsets.</summary>
    static (ManPolygon42 man, FakeBody center, FakeBody[] vertices) Blob(Quaternion centerRotation, params Vector3[] offsets)
    {
        var scenes = new SceneManager();
        var root = scenes.CreateNode("Blob");
        var man = root.AddComponent<ManPolygon42>();
        // The centre stands away from the world origin, so a direction measured from the origin
        // instead of from the centre would show up as a wrong force.
        var centerNode = new Node("Center", root) { LocalRotation = centerRotation, LocalPosition = new Vector3(3, 1, 2) };
        var centerBody = new FakeBody();
        man.center = centerNode.AddComponent<ManPart>();
        man.center.Physics = centerBody;
        var bodies = new FakeBody[offsets.Length];
        man.vertices = new ManPart[offsets.Length];
        for (int i = 0; i < offsets.Length; i++)
        {
            var node = new Node("V" + i, centerNode) { LocalPosition = offsets[i] };
            bodies[i] = new FakeBody();
            man.vertices[i] = node.AddComponent<ManPart>();
            man.vertices[i].Physics = bodies[i];
        }
        // One triangle over the first three vertices is enough for tests that do not look at the
        // mesh. With fewer vertices there is no triangle to make.
        man.indices = offsets.Length >= 3 ? [0, 1, 2] : [];
        // Called last, once centre, vertices, bodies and indices are in place. The three nulls
        // show that a blob can start without a level.
        man.ManualStart(null, null, null);
        return (man, centerBody, bodies);
    }

    /// <summary>
    /// Six vertices, each 0.5 from the centre. That is the rest radius, at which the mean volume
    /// equals RestVolume.
    /// </summary>
    static readonly Vector3[] Octahedron =
    [
        new(0.5f, 0, 0), new(-0.5f, 0, 0), new(0, 0.5f, 0), new(0, -0.5f, 0), new(0, 0, 0.5f), new(0, 0, -0.5f),
    ];

    /// <summary>
    /// The columns are held, right, up and the expected torque. The rows fit (baseDeltaUp + up) ·
    /// inputSensitivityY with 0.25 and 16: no drag gives 0.25 · 16 = 4, and a drag of −0.5 gives
    /// −0.25 · 16 = −4. A sideways drag of 0.25 adds 4 about −z in the same way. When released, the
    /// drag is ignored altogether.
    /// </summary>
    public static TheoryData<bool, float, float, Vector3> Rolls => new()
    {
        // Held without a drag: forward roll of baseDeltaUp · inputSensitivityY = 4 about the right axis.
        { true, 0, 0, new Vector3(4, 0, 0) },
        // Dragging down by more than baseDeltaUp reverses the roll.
        { true, 0, -0.5f, new Vector3(-4, 0, 0) },
        // A sideways drag tips the roll axis back, so the blob rolls right as well as forward.
        { true, 0.25f, 0, new Vector3(4, 0, -4) },
        // Released: no roll at all.
        { false, 1, 1, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void Finger_rolls_the_blob_the_way_it_drags(bool held, float right, float up, Vector3 expected)
    {
        // CalcTorque needs no node, centre or vertices, so a bare controller will do. The spin
        // passed in is zero, which keeps damping out of the result.
        var man = new ManPolygon42();
        var t = man.CalcTorque(Vector3.Zero, held, right, up, Quaternion.Identity);
        Assert.True(Vector3.Distance(expected, t) < 1e-4f, $"{t}");
    }

    [Fact]
    public void Roll_follows_the_road_and_spin_is_damped_quadratically()
    {
        var man = new ManPolygon42();
        // The road turned to run along +x: the forward roll is about the road's right, −z.
        var t = man.CalcTorque(Vector3.Zero, true, 0, 0, Quat.AngleAxis(90, Vec.Up));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -4), t) < 1e-4f, $"{t}");
        // Not held, so damping is the whole torque. A spin of 2 gives −0.4, which fits 0.1 · 2 · 2
        // directed against the spin.
        var damping = man.CalcTorque(new Vector3(2, 0, 0), false, 0, 0, Quaternion.Identity);
        Assert.True(Vector3.Distance(new Vector3(-0.4f, 0, 0), damping) < 1e-5f, $"{damping}");
    }

    [Fact]
    public void Shell_at_the_rest_radius_gets_no_volume_push()
    {
        var (man, _, vertices) = Blob(Quaternion.Identity, Octahedron);
        Assert.Equal(ManPolygon42.RestVolume, man.CalcMeanVolume(), 5);
        // Nothing is held or dragged, so any force found on a vertex would be the volume push.
        man.ManualFixedUpdate(1f / 60, false, 0, 0, Quaternion.Identity, Vector3.Zero, 0);
        foreach (var v in vertices) Assert.True(v.Force.Length() < 1e-5f, $"{v.Force}");
    }

    /// <summary>
    /// A shrunken shell on a turned centre is pushed out along each vertex's world direction from the centre, not
    /// along its local offset read as a world direction.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void Volume_push_points_out_from_the_centre_in_world_space(float yaw)
    {
        var offsets = Octahedron.Select(o => o * 0.8f).ToArray();
        // Yaw and tilt together make a vertex's local offset and its world direction disagree, so
        // mixing them up fails the distance check.
        var turn = Quat.AngleAxis(yaw, Vec.Up) * Quat.AngleAxis(30, Vec.Right);
        var (man, _, vertices) = Blob(turn, offsets);
        man.ManualFixedUpdate(1f / 60, false, 0, 0, Quaternion.Identity, Vector3.Zero, 0);
        // Volume goes with the cube of the radius, so at 0.8 of the radius 0.512 of the volume is
        // left. The push is the missing share, 0.488.
        float expected = 1 - 0.8f * 0.8f * 0.8f;
        for (int i = 0; i < vertices.Length; i++)
        {
            var outward = Vector3.Normalize(man.vertices[i].Node.Position - man.center!.Node.Position);
            Assert.True(Vector3.Distance(outward * expected, vertices[i].Force) < 1e-4f,
                $"vertex {i}: force {vertices[i].Force}, outward {outward}");
        }
    }

    [Fact]
    public void Blades_and_ground_blows_leave_the_blob_whole_and_alive()
    {
        var (man, _, _) = Blob(Quaternion.Identity, Octahedron);
        var part = man.vertices[0];
        man.OnHitGround(part, new Vector3(0, 50, 0), Vector3.Zero, Vec.Up);
        // The blade is null in this call and the next, so the blob's handlers must get by without
        // reading it.
        man.OnHitBlade(part, null!, Vector3.Zero, Vec.Up);
        man.OnHitBladeTrigger(part, null!);
        Assert.True(man.Alive);
        Assert.Equal(0f, part.AccumulatedDamage);
        // The centre and six vertices make seven, and the centre comes first.
        Assert.Equal(7, man.EnumerateParts().Count());
        Assert.Same(man.center, man.EnumerateParts().First());
    }

    [Fact]
    public void Any_part_landing_plays_a_step_and_staying_does_not()
    {
        var (man, _, _) = Blob(Quaternion.Identity, Octahedron);
        var level = new RecordingLevel(34);
        // Blob has already started the man without a level. Starting him again hands him the one
        // that records sounds.
        man.ManualStart(level, null, null);
        // The two contacts are alike. The flag after them, true for a new landing and false for
        // staying, decides whether a step is played.
        man.OnLand(man.vertices[3], new PartContact(Vector3.Zero, Vec.Up, new Vector3(0, 3, 0)), true, false);
        man.OnLand(man.vertices[3], new PartContact(Vector3.Zero, Vec.Up, new Vector3(0, 3, 0)), false, false);
        Assert.Single(level.Played);
        Assert.StartsWith(Man.ShoeStepClip, level.Played[0].name);
    }

    [Fact]
    public void Fix_holds_the_centre_at_where_it_was()
    {
        var (man, center, _) = Blob(Quaternion.Identity, Octahedron);
        center.MassCenter = new Vector3(1, 2, 3);
        // Fix takes the mass centre of this moment as the point to hold, so the centre must be
        // placed before the call and moved after it.
        man.Fix(new Orvane.PidSettings { kp = 10 });
        center.MassCenter = new Vector3(1, 2, 4);
        man.ManualFixedUpdate(1f / 60, false, 0, 0, Quaternion.Identity, Vector3.Zero, 0);
        Assert.True(man.IsFixed);
        // The centre has moved from z = 3 to z = 4, so with kp 10 the pull is 10 · (3 − 4) = −10
        // along z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -10), center.Force) < 1e-4f, $"{center.Force}");
    }

    [Fact]
    public void Mesh_is_a_flat_triangle_list_that_follows_the_vertices_in_reused_buffers()
    {
        var (man, _, _) = Blob(Quaternion.Identity, Octahedron);
        man.uRange = new Vector2(0.2f, 0.6f);
        man.vRange = new Vector2(0.1f, 0.9f);
        man.indices = [0, 2, 4, 4, 2, 1];
        man.UpdateMesh();
        var mesh = man.Mesh!;
        // Six indices give six mesh vertices. Corners are not shared between triangles, so each
        // triangle can carry its own flat normal.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], mesh.GetTriangles(0));
        // The corners of a triangle take set places in the uv ranges: the middle of u at the top
        // of v, u being (0.2 + 0.6) / 2 = 0.4, then the right and the left end of u at the bottom
        // of v.
        Assert.Equal(new Vector2(0.4f, 0.9f), mesh.Uv0[0]);
        Assert.Equal(new Vector2(0.6f, 0.1f), mesh.Uv0[1]);
        Assert.Equal(new Vector2(0.2f, 0.1f), mesh.Uv0[2]);
        // (b − a) × (c − a) of the first corner triple, on all three corners.
        var n = Vector3.Normalize(Vector3.Cross(Octahedron[2] - Octahedron[0], Octahedron[4] - Octahedron[0]));
        for (int c = 0; c < 3; c++) Assert.True(Vector3.Distance(n, mesh.Normals[c]) < 1e-5f, $"{mesh.Normals[c]}");

        // The array and the version are kept from before the second update, to show that the data
        // changed while the buffer stayed the same object.
        var positions = mesh.Positions;
        int version = mesh.Version;
        man.vertices[4].Node.LocalPosition = new Vector3(0, 0, 0.7f);
        man.UpdateMesh();
        Assert.Same(positions, mesh.Positions);
        Assert.True(mesh.Version > version);
        // Vertex 4 stands third and fourth in the index list, so its move must reach mesh
        // positions 2 and 3.
        Assert.Equal(new Vector3(0, 0, 0.7f), mesh.Positions[2]);
        Assert.Equal(new Vector3(0, 0, 0.7f), mesh.Positions[3]);
    }

    [Fact]
    public void Out_of_range_indices_and_a_broken_last_triangle_do_not_throw()
    {
        var (man, _, _) = Blob(Quaternion.Identity, Octahedron);
        // Five indices hold one whole triangle, and the last two are dropped. Index 99 has no
        // vertex, so its corner falls back to zero and the triangle keeps its three corners.
        man.indices = [0, 1, 99, -1, 2];
        man.UpdateMesh();
        Assert.Equal(3, man.Mesh!.VertexCount);
        Assert.Equal(Vector3.Zero, man.Mesh.Positions[2]);
    }

    [Fact]
    public void A_blob_without_parts_says_so_and_steps_and_draws_without_throwing()
    {
        // Opened before ManualStart, which logs the missing centre.
        using var log = new Engine.Core.LogCapture();
        var scenes = new SceneManager();
        var man = scenes.CreateNode("Empty").AddComponent<ManPolygon42>();
        // The single vertex is null and the triangle below points at it three times, so the
        // volume, the forces and the mesh all meet a missing part.
        man.vertices = [null!];
        man.indices = [0, 0, 0];
        man.ManualStart(null, null, null);
        // Held and dragged, so the roll is asked for as well although there is no centre to turn.
        man.ManualFixedUpdate(1f / 60, true, 0.5f, 0.5f, Quaternion.Identity, Vector3.Zero, 0);
        man.ManualUpdate(1f / 60, null);
        Assert.True(log.Contains(Engine.Core.LogLevel.Error, "no centre part"));
        Assert.Empty(man.EnumerateParts());
        // With no vertex to average, the mean volume is 0 and not NaN.
        Assert.Equal(0f, man.CalcMeanVolume());
        Assert.Equal(3, man.Mesh!.VertexCount);
    }
}
