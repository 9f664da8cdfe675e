using System.Numerics;
using Orvane;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Men;
using Ragsprint.Parts;

namespace Ragsprint.Game.Tests.Parts;

/// <summary>A level that only lends its workers and records sounds.</summary>
sealed class WorkerLevel : IManLevel, IDisposable
{
    readonly AsyncModelProcessor processor = new(1);
    public readonly List<string> Played = [];
    public int SoundVersion => 34;
    public AsyncModelProcessor? AsyncModelProcessor => processor;
    public bool IsMine(Man man) => true;
    public void PlaySe(Man? emitter, string name, float baseVolume, float pitch, Vector3 position, bool listenerIsCamera,
        ManVibration vibration, bool stopSame) => Played.Add(name);
    public void Dispose() => processor.Dispose();
}

/// <summary>
/// Two body parts in real physics without gravity: an upper capsule 1 m long (the root) with a lower one hanging from
/// its bottom end, each a link of a chain or a rigid body (the lower one jointed), each with a mesh collider.
/// </summary>
sealed class PartRig : IDisposable
{
    public const float Dt = 1f / 240;
    public readonly SceneManager Scenes = new();
    public readonly WorkerLevel Level = new();
    public readonly ManDefault Man;
    public readonly ManPart Upper, Lower;
    /// <summary>Hangs from the lower part's bottom end when asked for.</summary>
    public readonly ManPart? Third;
    public readonly Material CutFace = new("CutFace");

    public PartRig(bool articulated, Vector3 at, bool third = false)
    {
        Scenes.Main.Physics.Gravity = Vector3.Zero;
        var root = Scenes.Main.CreateNode("Man");
        Man = root.AddComponent<ManDefault>();
        Upper = MakePart("Upper", root, at, null, articulated);
        Lower = MakePart("Lower", Upper.Node, at - new Vector3(0, 1, 0), Upper, articulated);
        if (third) Third = MakePart("Third", Lower.Node, at - new Vector3(0, 2, 0), Lower, articulated);
        Man.hips = Upper;
        Man.thighL = Lower;
        Man.lowerLegL = Third;
        Man.ManualStart(Level, null, null);
        foreach (var p in Man.EnumerateParts()) p.ManualFixedUpdate(Dt);
    }

    ManPart MakePart(string name, Node parent, Vector3 position, ManPart? above, bool articulated)
    {
        var node = new Node(name, parent) { Position = position };
        var part = node.AddComponent<ManPart>();
        if (articulated)
        {
            var link = node.AddComponent<ArticulationBody>();
            link.Mass = 2;
            if (above != null)
            {
                link.JointType = ArticulationJointType.RevoluteJoint;
                link.AnchorPosition = new Vector3(0, 0.5f, 0);
            }
            part.body = link;
        }
        else
        {
            var rb = node.AddComponent<Rigidbody>();
            rb.Mass = 2;
            if (above != null)
            {
                var joint = node.AddComponent<Joint>();
                joint.Kind = JointKind.Ball;
                joint.Anchor = new Vector3(0, 0.5f, 0);
                joint.ConnectedBody = above.rigidBody;
            }
            part.rigidBody = rb;
        }
        var mesh = new Node("Mesh", node) { LocalScale = new Vector3(0.2f, 1, 0.2f) };
        part.meshFilter = mesh.AddComponent<MeshFilter>();
        part.meshRenderer = mesh.AddComponent<MeshRenderer>();
        part.meshRenderer.SharedMaterial = new Material("Body");
        part.collider = mesh.AddComponent<MeshCollider>();
        part.cutFaceMaterial = CutFace;
        part.horizontalDivision = 8;
        part.roundingDivision = 2;
        return part;
    }

    public PhysicsWorld World => Scenes.Main.Physics;

    /// <summary>The frame pass (pending cuts complete), then the frame's destructions.</summary>
    public void Frame()
    {
        Man.ManualUpdate(1f / 60, null);
        Scenes.FlushDestroyed();
    }

    public static Plane Horizontal(float y) => new(Vector3.UnitY, -y);

    public void Dispose() => Level.Dispose();
}

[Collection("Physics")]
public class PartCutTests
{
    /// <summary>The push acts on the plane under the centre of mass, so it only separates: no spin, however far from the origin.</summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(10f, 1f, 20f)]
    [InlineData(-30f, 4f, 7f)]
    public void Separating_push_moves_the_halves_apart_without_spinning_them(float x, float y, float z)
    {
        using var rig = new PartRig(articulated: true, new Vector3(x, y, z));
        var upper = rig.Upper;
        upper.separatingForce = 0.5f;
        Assert.True(upper.Cut(new Plane(Vector3.UnitY, -(y + 0.2f)), false));
        rig.Frame();
        var piece = Assert.Single(upper.CutParts!)!;
        rig.World.Step(PartRig.Dt);

        // The root keeps the side of its centre of mass (below the plane); the piece goes up.
        Assert.True(upper.AngularVelocity.Length() < 1e-3f, $"part spins at {upper.AngularVelocity}");
        Assert.True(piece.AngularVelocity.Length() < 1e-3f, $"piece spins at {piece.AngularVelocity}");
        Assert.True(piece.Velocity.Y > 0 && upper.Velocity.Y < 0, $"piece {piece.Velocity}, part {upper.Velocity}");
        Assert.Equal(0.5f, piece.Mass * piece.Velocity.Y, 2);
    }

    /// <summary>Each side keeps the bodies whose joint anchor is on its side, for links and jointed rigid bodies alike.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cut_between_the_joint_and_the_centre_hands_the_lower_part_to_the_piece_whatever_the_body(bool articulated)
    {
        var at = new Vector3(2, 3, 4);
        using var rig = new PartRig(articulated, at);
        var upper = rig.Upper;
        int bodies = rig.World.Bodies.Count;
        Assert.True(upper.Cut(PartRig.Horizontal(at.Y - 0.3f), true));
        rig.Frame();

        var piece = Assert.Single(upper.CutParts!)!;
        Assert.False(rig.Lower.Exists());
        Assert.DoesNotContain(upper.Node.GetComponentsInChildren<ManPart>(), p => p != upper);
        var carried = Assert.Single(piece.Node.GetComponentsInChildren<ManPart>(), p => p != piece);
        Assert.Equal("Lower", carried.Name);
        Assert.Same(rig.Man, carried.Owner);
        Assert.Equal(bodies + 1, rig.World.Bodies.Count);
        if (!articulated) Assert.Null(piece.rigidBody!.Joint);
        // The lower part rides on with the piece, still jointed to it.
        for (int i = 0; i < 60; i++) rig.World.Step(PartRig.Dt);
        if (articulated) Assert.True(carried.body!.AnchorSeparation < 0.01f, $"{carried.body.AnchorSeparation}");
        else Assert.True(carried.rigidBody!.Joint!.AnchorSeparation < 0.01f, $"{carried.rigidBody.Joint.AnchorSeparation}");
    }

    /// <summary>
    /// A plane through the upper part that leaves the lower part's joint on the kept side but the third part's on the other:
    /// the third part stays with the lower one it hangs from, instead of being removed from both sides.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_body_keeps_what_hangs_from_it_even_across_the_plane(bool articulated)
    {
        var at = new Vector3(0, 4, 0);
        using var rig = new PartRig(articulated, at, third: true);
        var n = Vector3.Normalize(new Vector3(1, 0.1f, 0));
        Assert.True(rig.Upper.Cut(new Plane(n, -Vector3.Dot(n, at - Vector3.UnitY)), true));
        rig.Frame();
        var piece = Assert.Single(rig.Upper.CutParts!)!;
        Assert.True(rig.Lower.Exists() && rig.Third!.Exists());
        Assert.Same(rig.Lower.Node, rig.Third!.Node.Parent);
        Assert.DoesNotContain(piece.Node.GetComponentsInChildren<ManPart>(), p => p != piece);
        Assert.Equal(3, rig.Man.EnumerateParts().Count());
    }

    [Fact]
    public void A_part_carried_by_a_piece_finishes_its_own_cuts_and_can_be_cut_again()
    {
        var at = new Vector3(0, 3, 0);
        using var rig = new PartRig(articulated: true, at);
        Assert.True(rig.Upper.Cut(PartRig.Horizontal(at.Y - 0.3f), true));
        rig.Frame();
        var piece = rig.Upper.CutParts![0]!;
        var carried = piece.Node.GetComponentsInChildren<ManPart>().Single(p => p != piece);

        Assert.True(carried.Cut(PartRig.Horizontal(at.Y - 1f), true));
        rig.Frame();
        Assert.Null(carried.PendingCut);
        Assert.Single(carried.CutParts!);
        Assert.True(carried.Cut(PartRig.Horizontal(at.Y - 0.7f), true));
        rig.Frame();
        Assert.Equal(2, carried.CutParts!.Count);
    }

    [Fact]
    public void A_part_that_goes_with_a_piece_in_the_frame_of_its_own_cut_drops_that_cut()
    {
        var at = new Vector3(0, 3, 0);
        using var rig = new PartRig(articulated: true, at);
        var lowerModel = rig.Lower.Model;
        Assert.True(rig.Lower.Cut(PartRig.Horizontal(at.Y - 1f), true));
        Assert.True(rig.Upper.Cut(PartRig.Horizontal(at.Y - 0.3f), true));
        rig.Frame();
        var piece = Assert.Single(rig.Upper.CutParts!)!;
        var carried = piece.Node.GetComponentsInChildren<ManPart>().Single(p => p != piece);
        Assert.False(rig.Lower.Exists());
        Assert.Null(carried.CutParts);
        Assert.Same(lowerModel, carried.Model);
        // Nothing else was made: the man's node holds his part and the one piece.
        Assert.Equal(2, rig.Man.Node.Children.Count);
    }

    [Fact]
    public void Pieces_show_their_cut_faces_with_the_cut_face_material_last()
    {
        var at = new Vector3(0, 3, 0);
        using var rig = new PartRig(articulated: false, at);
        Assert.True(rig.Upper.Cut(PartRig.Horizontal(at.Y - 0.3f), true));
        rig.Frame();
        var piece = rig.Upper.CutParts![0]!;
        var carried = piece.Node.GetComponentsInChildren<ManPart>().Single(p => p != piece);
        foreach (var part in new[] { rig.Upper, piece })
        {
            Assert.Equal(2, part.meshFilter!.Mesh!.SubmeshCount);
            Assert.Equal(["Body", "CutFace"], part.meshRenderer!.SharedMaterials.Select(m => m.Name));
            Assert.Same(rig.CutFace, part.MaterialsCopy![^1]);
        }
        // A part the piece carries caps its own later cut with the same material.
        Assert.True(carried.Cut(PartRig.Horizontal(at.Y - 1f), true));
        rig.Frame();
        Assert.Equal(["Body", "CutFace"], carried.meshRenderer!.SharedMaterials.Select(m => m.Name));
        Assert.Equal(2, carried.meshFilter!.Mesh!.SubmeshCount);
    }

    public static TheoryData<string, bool> Refusals => new()
    {
        { "plane misses", true },
        { "no direction", false },
        { "second in the same step", false },
        { "out of pieces", false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refused_or_missing_cuts_leave_the_part_as_it_was(string what, bool accepted)
    {
        var at = new Vector3(0, 3, 0);
        using var rig = new PartRig(articulated: true, at);
        var part = rig.Lower;
        part.maxCutCount = 1;
        float mass = part.Mass;
        var plane = what switch
        {
            "plane misses" => PartRig.Horizontal(at.Y + 5),
            "no direction" => new Plane(Vector3.Zero, 1),
            _ => PartRig.Horizontal(at.Y - 1f),
        };
        if (what == "second in the same step") Assert.True(part.Cut(PartRig.Horizontal(at.Y - 1.2f), true));
        if (what == "out of pieces")
        {
            Assert.True(part.Cut(PartRig.Horizontal(at.Y - 1.2f), true));
            rig.Frame();
            mass = part.Mass;
        }
        int pieces = part.CutParts?.Count ?? 0;
        Assert.Equal(accepted, part.Cut(plane, false));
        rig.Frame();
        Assert.Null(part.PendingCut);
        Assert.Equal(pieces + (what == "second in the same step" ? 1 : 0), part.CutParts?.Count ?? 0);
        if (what != "second in the same step") Assert.Equal(mass, part.Mass);
    }
}
