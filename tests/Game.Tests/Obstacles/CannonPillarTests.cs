/*
 * Checks that a pillar door opens for the player alone, stays out for its set time and returns to
 * where it stood. Door builds the pillar, its rest node and a trigger with a reporter; the test
 * then calls the reporter's receiver directly, so no collider has to travel into the trigger box.
 * The receiver is there only once the level has started, which is why Start comes before the first
 * OnEnter.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Obstacles;

[Collection("Physics")]
public class CannonPillarTests
{
    static (CannonPillar pillar, TriggerReporter reporter) Door(Node parent)
    {
        var root = new Node("DoorRoot", parent) { Position = new Vector3(0, 5f, 30f) };
        var pillarNode = new Node("Pillar", parent) { Position = root.Position };
        var body = pillarNode.AddComponent<Rigidbody>();
        pillarNode.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 3f, 0.5f);
        body.UseGravity = false;
        // With no angular speed allowed, the body can be pushed along but not turned.
        body.MaxAngularVelocity = 0f;
        var trigger = new Node("Trigger", parent) { Position = new Vector3(0, 1f, 22f) };
        trigger.AddComponent<BoxCollider>().IsTrigger = true;
        var reporter = trigger.AddComponent<TriggerReporter>();
        var pillar = pillarNode.AddComponent<CannonPillar>();
        pillar.body = body;
        pillar.root = root;
        // Relative to the root's height: the door is driven from y = 5 to y = 2.
        pillar.goalY = -3f;
        pillar.onDuration = 2f;
        pillar.pid = new PidSettings(60f, 0f, 14f, 0f);
        pillar.triggerReporters = [reporter];
        return (pillar, reporter);
    }

    [Fact]
    public void The_player_drives_the_door_out_for_its_duration_and_then_back_to_rest_while_a_rival_moves_nothing()
    {
        var f = new ObstacleFixture();
        var (pillar, reporter) = Door(f.LevelNode);
        f.Start();
        var rest = pillar.root!.Position;
        var rivalCollider = new Node("RivalHand", f.LevelNode).AddComponent<SphereCollider>();
        // Placed beneath the hips of the player's man, which sets this collider apart from the
        // rival's, whose node hangs directly from the level.
        var playerCollider = new Node("Hand", f.Course.PlayerMan.hips!.Node).AddComponent<SphereCollider>();

        reporter.receiver!.OnEnter(reporter, rivalCollider);
        f.Step(60);
        Assert.Equal(rest, pillar.body!.Node.Position, new Course.Near(0.01f));
        Assert.Empty(f.Course.Sound.Played);

        reporter.receiver.OnEnter(reporter, playerCollider);
        Assert.Equal([CannonPillar.OpenSound, CannonPillar.KickSound], f.Course.Sound.Played.Select(p => p.name));
        // 100 steps are 1.67 s, still inside the 2 s of onDuration; the 180 that follow leave
        // about 2.67 s for the way back.
        f.Step(100);
        Assert.Equal(rest.Y - 3f, pillar.body.Node.Position.Y, 1);
        f.Step(180);
        Assert.Equal(rest, pillar.body.Node.Position, new Course.Near(0.05f));
    }
}
