/*
 * Checks what a man does when one of his parts meets a blade, either by entering its trigger or by
 * touching it. Setup builds a man with one AcceptingPart and a blade held by the player or by the
 * course. The test then calls OnHitBladeTrigger or OnHitBlade directly, with no physics running.
 * The part records the cutting plane and the push flag, and RecordingLevel records the sounds, so
 * the geometry, the cause of death and the clips can be checked together.
 */
using System.Numerics;
using Ragsprint.Engine.Scenes;
using Ragsprint.Levels;
using Ragsprint.Men;
using Ragsprint.Obstacles;
using Ragsprint.Parts;

namespace Ragsprint.Game.Tests.Men;

public class BladeCallbackTests
{
    /// <summary>A part that takes every cut without cutting, remembering the plane and whether it was pushed.</summary>
    sealed class AcceptingPart : ManPart
    {
        public readonly List<(Plane plane, bool noPush)> Cuts = [];
        public override bool Cut(Plane worldPlane, bool noSeparatingForce)
        {
            Cuts.Add((worldPlane, noSeparatingForce));
            // Reports the cut as done, so the man goes on to the sounds and the death that follow
            // a successful cut.
            return true;
        }
    }

    /// <summary>Every controller with the ten-part body cuts the same way.</summary>
    static readonly Type[] ManTypes = [typeof(ManDefault), typeof(ManDefaultCtrl50), typeof(ManDefaultCtrl50a), typeof(ManDefaultCtrl25)];

    /// <summary>
    /// Crosses each case with each controller type, so three cases become twelve rows. The casts
    /// are needed because a row gives its values back as plain objects.
    /// </summary>
    static TheoryData<Type, string, bool, Man.CauseOfDeath?> ForEveryMan(TheoryData<string, bool, Man.CauseOfDeath?> cases)
    {
        var data = new TheoryData<Type, string, bool, Man.CauseOfDeath?>();
        foreach (var type in ManTypes)
            foreach (var row in cases)
                data.Add(type, (string)row[0], (bool)row[1], (Man.CauseOfDeath?)row[2]);
        return data;
    }

    static (HumanoidMan man, RecordingLevel level, Blade blade) Setup(Type manType, string partName, bool playersBlade, out AcceptingPart part)
    {
        var scenes = new SceneManager();
        var man = (HumanoidMan)scenes.Main.CreateNode("Man").AddComponent((Component)Activator.CreateInstance(manType)!);
        part = new Node(partName, man.Node).AddComponent<AcceptingPart>();
        // The part moves along +z at 4 m/s, starting 1 m short of the blade at z = 10. That
        // velocity is the direction a trigger cut has to follow.
        part.Physics = new FakeBody { Velocity = new Vector3(0, 0, 4), MassCenter = new Vector3(0.1f, 0.7f, 9) };
        // The name doubles as the man's field name, so it must match a public field exactly or
        // this throws. The field is filled before ManualStart so that the man starts with the part
        // in place.
        manType.GetField(partName)!.SetValue(man, part);
        var level = new RecordingLevel(34, mine: false);
        man.ManualStart(level, null, null);
        var holder = scenes.Main.CreateNode(playersBlade ? "Player" : "Course");
        // A blade counts as the player's when it hangs under a node with a Player; otherwise it
        // belongs to the course.
        if (playersBlade) holder.AddComponent<Player>();
        var bladeNode = new Node("Blade", holder);
        // Turns the blade's up axis onto +x, so it lies across the path of the part.
        bladeNode.SetPositionAndRotation(new Vector3(0, 0.6f, 10), Engine.Maths.Quat.FromToRotation(Vector3.UnitY, Vector3.UnitX));
        return (man, level, bladeNode.AddComponent<Blade>());
    }

    public static TheoryData<Type, string, bool, Man.CauseOfDeath?> TriggerCases => ForEveryMan(new()
    {
        { "thighL", false, Man.CauseOfDeath.OtherBlade },
        { "hips", true, Man.CauseOfDeath.OtherBlade },
        { "forearmL", true, null },
    });

    /// <summary>Through the blade's edge, along the part's motion, without a push; a thigh or the hips is fatal whoever's blade it is.</summary>
    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void Blade_trigger_cuts_along_the_edge_and_the_motion(Type manType, string partName, bool playersBlade, Man.CauseOfDeath? death)
    {
        var (man, level, blade) = Setup(manType, partName, playersBlade, out var part);
        man.OnHitBladeTrigger(part, blade);
        var (plane, noPush) = Assert.Single(part.Cuts);
        Assert.True(noPush);
        // A zero dot product means the direction lies in the plane. Edge and velocity together fix
        // the plane's orientation, and the edge's centre fixes its position, since a point is on
        // the plane when normal · point + D is 0.
        Assert.Equal(0, Vector3.Dot(plane.Normal, blade.EdgeVector), 5);
        Assert.Equal(0, Vector3.Dot(plane.Normal, part.Velocity), 5);
        Assert.Equal(0, Vector3.Dot(plane.Normal, blade.EdgeCenter) + plane.D, 5);
        Assert.Equal(death, man.DeathCause);
        // The break sound comes with the cut itself, and the scream follows only when the cut is
        // fatal.
        Assert.Equal(death == null ? [Man.BreakClip] : [Man.BreakClip, Man.ScreamClip], level.Played.Select(p => p.name));
    }

    [Theory]
    [InlineData("hips")]
    [InlineData("forearmL")]
    public void The_pivot_stepper_passes_through_a_blades_trigger_whole_but_a_touch_cuts_him(string partName)
    {
        var (man, level, blade) = Setup(typeof(ManDefaultCtrl11), partName, false, out var part);
        man.OnHitBladeTrigger(part, blade);
        // Must be checked before the touch below, so that the single cut found afterwards can only
        // come from OnHitBlade.
        Assert.Empty(part.Cuts);
        Assert.Empty(level.Played);
        Assert.True(man.Alive);
        man.OnHitBlade(part, blade, part.MassCenter, Vector3.UnitZ);
        Assert.Single(part.Cuts);
        Assert.Equal(partName == "hips" ? Man.CauseOfDeath.OtherBlade : null, man.DeathCause);
    }

    public static TheoryData<Type, string, bool, Man.CauseOfDeath?> ContactCases => ForEveryMan(new()
    {
        { "thighR", true, Man.CauseOfDeath.MyBlade },
        { "thighR", false, Man.CauseOfDeath.OtherBlade },
        { "head", false, null },
    });

    /// <summary>Through the contact, across the edge, pushed apart; the player's own blade kills as his.</summary>
    [Theory]
    [MemberData(nameof(ContactCases))]
    public void Blade_contact_cuts_through_the_contact_across_the_edge(Type manType, string partName, bool playersBlade, Man.CauseOfDeath? death)
    {
        var (man, level, blade) = Setup(manType, partName, playersBlade, out var part);
        // Chosen away from the part's mass center, so a plane laid through that center instead of
        // the contact would fail the test.
        var contact = new Vector3(0.05f, 0.62f, 9.9f);
        var normal = new Vector3(0, 0, -1);
        man.OnHitBlade(part, blade, contact, normal);
        var (plane, noPush) = Assert.Single(part.Cuts);
        Assert.False(noPush);
        Assert.Equal(0, Vector3.Dot(plane.Normal, blade.EdgeVector), 5);
        // The contact normal takes the place that the velocity has in a trigger cut: the plane
        // holds the edge direction and this normal, and passes through the contact point.
        Assert.Equal(0, Vector3.Dot(plane.Normal, normal), 5);
        Assert.Equal(0, Vector3.Dot(plane.Normal, contact) + plane.D, 5);
        Assert.Equal(death, man.DeathCause);
        Assert.Equal(death == null ? 1 : 2, level.Played.Count);
        Assert.Equal(Man.BreakClip, level.Played[0].name);
    }
}
