/*
 * Checks who gets told when something enters a blade's trigger box. A forearm and a loose ball
 * approach one blade from opposite sides, driven only by physics steps, with no level involved.
 * The forearm's ManPart must pass the hit on to the man it was started with, and the ball must
 * cause no report. The man is a stub that keeps a list of the slashes, which the test reads at the
 * end.
 */
using System.Numerics;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Obstacles;

[Collection("Physics")]
public class BladeTriggerTests
{
    /// <summary>A man that only records which of his parts blades reported.</summary>
    sealed class SlashedMan : Man
    {
        [NonSerialized] public readonly List<(ManPart part, IBlade blade)> Slashes = [];
        public override ManPart? CenterPart => null;
        public override Vector3 CenterPosition => Node.Position;
        public override Vector3 CenterVelocity => Vector3.Zero;
        public override Vector3 LastMoveForward => Vector3.UnitZ;
        public override void ManualStart(IManLevel? level, IReadOnlyList<Material>? materials, Vector3? rgb) { }
        public override void ManualFixedUpdate(float deltaTime, bool pointerDown, float deltaRight, float deltaUp, Quaternion roadPose, Vector3 roadCenter, float goalHeightForDeathCheck) { }
        public override void ManualUpdate(float deltaTime, Node? cameraTransform) { }
        public override void OnLand(ManPart part, in PartContact collision, bool entering, bool isFootCollider) { }
        public override void OnHitGround(ManPart part, Vector3 dv, Vector3 contactPoint, Vector3 contactNormal) { }
        public override IEnumerable<ManPart> EnumerateParts() { yield break; }
        /// <summary>
        /// The only override with an effect. A list keeps repeats, so a part reported twice would
        /// be seen.
        /// </summary>
        public override void OnHitBladeTrigger(ManPart part, IBlade blade) => Slashes.Add((part, blade));
    }

    [Fact]
    public void A_body_part_entering_the_blades_trigger_is_told_by_that_blade_and_an_obstacle_is_not()
    {
        var scenes = new SceneManager();
        var blade = ObstacleFixture.Blade(scenes.Main.CreateNode("Course"), new Vector3(0, 1.5f, 0));
        var man = scenes.Main.CreateNode("Man").AddComponent<SlashedMan>();
        var limb = new Node("Forearm", man.Node) { Position = new Vector3(1.5f, 1.5f, 0) };
        var body = limb.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // The collider sits on a child node while the body and the ManPart sit on the forearm, so
        // the hit has to be traced from the hand up to its part.
        new Node("Hand", limb).AddComponent<SphereCollider>().Radius = 0.1f;
        var part = limb.AddComponent<ManPart>();
        part.rigidBody = body;
        // Ties the part to this man; the blade's report reaches SlashedMan through that link.
        part.ManualStart(man);
        var stray = ObstacleFixture.Ball(scenes.Main.CreateNode("Loose"), "Ball", new Vector3(-1.5f, 1.5f, 0), 0.2f);
        stray.ManualStart(null, null, Vector3.Zero, new Vector3(4f, 0, 0));
        stray.body!.UseGravity = false;

        body.Velocity = new Vector3(-4f, 0, 0);
        // Half a second at 4 m/s is 2 m. The hand's sphere meets the trigger's face at x = 0.15
        // once its centre is at 0.25, after 1.25 m or about 19 steps.
        for (int i = 0; i < 30; i++) scenes.Main.Physics.Step(1 / 60f);

        // Single fails on no report as well as on a second one, so it also covers the ball and
        // repeated entries.
        var (slashed, by) = Assert.Single(man.Slashes);
        Assert.Same(part, slashed);
        Assert.Same(blade, by);
    }
}
