/*
 * Tests the objects that hold or report on a man in a level: swapping the player's man, a Player
 * without one, and a TriggerReporter passing on physics contacts. The first test runs in a started
 * LevelFixture; the trigger test builds a small scene of its own and steps its physics directly.
 */
using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Levels;

[Collection("Physics")]
public class HolderTests
{
    [Fact]
    public void Changing_the_man_puts_the_new_one_2_m_above_the_old_centre_along_the_road()
    {
        using var f = new LevelFixture().Start();
        var old = f.PlayerMan;
        // Warping to a known place makes the expected centre exact: (1, 3, 20) raised by 2 is (1,
        // 5, 20).
        old.Warp(new Vector3(1, 3, 20), Quaternion.Identity);
        f.Level.ChangeMan(f.ManTemplate, null);
        var fresh = f.PlayerMan;
        Assert.NotSame(old, fresh);
        // The old man is checked only after this flush, which carries out destruction that is
        // still pending.
        f.Scenes.FlushDestroyed();
        Assert.False(old.Exists());
        Assert.Equal(new Vector3(1, 5, 20), fresh.CenterPosition, new Course.Near(1e-4f));
        Assert.Equal(f.Level.RoadPose.Rotate(Vec.Forward), fresh.hips!.Node.Forward, new Course.Near(1e-4f));
    }

    [Fact]
    public void A_player_without_a_template_has_no_man_and_reads_as_not_alive()
    {
        var node = new SceneManager().Main.CreateNode("Player");
        var player = node.AddComponent<Player>();
        player.ManualStart(new LevelFixture().Level, null, null);
        Assert.Null(player.Man);
        Assert.False(player.Alive);
        // Nothing is asserted afterwards: the call passes by not throwing, since a player without
        // a man still gets its fixed updates.
        player.ManualFixedUpdate(1 / 60f, default, Quaternion.Identity, Vector3.Zero, 0);
    }

    sealed class Receiver : TriggerReporter.IReceiver
    {
        public readonly List<(TriggerReporter, Collider)> Entered = [];
        public void OnEnter(TriggerReporter reporter, Collider collider) => Entered.Add((reporter, collider));
    }

    [Fact]
    public void A_trigger_reporter_passes_first_entries_to_its_receiver()
    {
        var scenes = new SceneManager();
        var trigger = scenes.Main.CreateNode("Trigger");
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var reporter = trigger.AddComponent<TriggerReporter>();
        var receiver = new Receiver();
        // The receiver has to be in place before the first physics step, or the entry would have
        // nobody to go to.
        reporter.ManualStart(receiver);

        var ball = scenes.Main.CreateNode("Ball");
        ball.Position = new Vector3(0, 0.5f, 0);
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        // The ball starts inside the box, reaching up to 0.5 + 0.3 = 0.8 of a half height of 1,
        // and without gravity it stays there. Five steps of contact must still give a single
        // entry, which carries the ball's collider and not the trigger's own.
        for (int i = 0; i < 5; i++) scenes.Main.Physics.Step(1 / 60f);

        var (who, what) = Assert.Single(receiver.Entered);
        Assert.Same(reporter, who);
        Assert.Same(sphere, what);
    }
}
