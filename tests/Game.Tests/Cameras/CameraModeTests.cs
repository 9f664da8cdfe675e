/*
 * Checks how CameraModes picks a camera mode and aims a PhysicCameraController at the man and the
 * road. Setup joins a started LevelFixture, a hand-wired rig and a CameraModes whose versions
 * select the mode. Tests change the settings or the man first, then call Snap or UpdateCamera, and
 * read back what the modes recorded and what they wrote into the rig. The picture test builds its
 * rig with CameraRigBuilder instead and looks through the resulting camera.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Game.Tests.Levels;
using EngineCamera = Ragsprint.Engine.Rendering.Camera;

namespace Ragsprint.Game.Tests.Cameras;

public class CameraModeTests
{
    /// <summary>
    /// Zero counts as a set table version, so (0, 20) gives mode 0. A version without a mode of its
    /// own, such as 3, also ends at mode 0: the row (3, 28) shows that it does not fall back to the
    /// second number.
    /// </summary>
    [Theory]
    [InlineData(-1, 7, CameraMode.Mode7)]
    [InlineData(5, 7, CameraMode.Mode5)]
    [InlineData(3, 28, CameraMode.Mode0)]
    [InlineData(-1, 3, CameraMode.Mode0)]
    [InlineData(10, 0, CameraMode.Mode10)]
    [InlineData(-5, 20, CameraMode.Mode20)]
    [InlineData(28, 20, CameraMode.Mode28)]
    [InlineData(0, 20, CameraMode.Mode0)]
    public void The_table_version_picks_the_mode_unless_it_is_negative(int table, int ab, CameraMode mode) =>
        Assert.Equal(mode, CameraModes.SelectMode(table, ab));

    sealed class Setup : IDisposable
    {
        public readonly LevelFixture Course = new();
        public readonly PhysicCameraController Rig;
        public readonly CameraModes Modes = new();

        /// <summary>
        /// The default abVersion has no effect as long as tableVersion is zero or more.
        /// </summary>
        public Setup(int tableVersion, int abVersion = 20)
        {
            Course.Start();
            var node = Course.Scenes.Main.CreateNode("Rig");
            node.Position = new Vector3(0, 5, -5);
            var body = node.AddComponent<Rigidbody>();
            body.UseGravity = false;
            node.AddComponent<SphereCollider>().Radius = 0.3f;
            // The proximity sphere sits on a child node, apart from the rig's own 0.3 collider,
            // and is a trigger, so it detects scenery without being a solid obstacle.
            var prox = new Engine.Scenes.Node("Proximity", node).AddComponent<SphereCollider>();
            prox.IsTrigger = true;
            var cam = Course.Scenes.Main.CreateNode("Camera").AddComponent<EngineCamera>();
            Rig = node.AddComponent<PhysicCameraController>();
            Rig.rigidbody = body;
            Rig.camera = cam;
            Rig.controlTransform = cam.Node;
            Rig.collider = node.GetComponent<SphereCollider>();
            Rig.proximityCollider = prox;
            // ManualStart comes after the rig's fields are assigned, so it sees the complete
            // wiring.
            Rig.ManualStart();
            Modes.TableCameraVersion = tableVersion;
            Modes.AbCameraVersion = abVersion;
        }

        public void Dispose() => Course.Dispose();
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(5, 8)]
    [InlineData(7, 9)]
    [InlineData(10, 10)]
    [InlineData(28, 10)]
    public void Each_mode_fits_its_own_list_of_points(int version, int count)
    {
        using var s = new Setup(version);
        s.Modes.Snap(s.Course.Level, s.Rig);
        Assert.Equal(count, s.Modes.LastPoints.Count);
        Assert.Equal((CameraMode)version, s.Modes.LastMode);
    }

    [Fact]
    public void A_load_update_snaps_the_followed_point_to_the_man()
    {
        using var s = new Setup(28);
        // The start value is far from the man, so exact equality afterwards shows that Snap skips
        // the smoothing.
        s.Modes.smoothedPlayerPosition = new Vector3(100, 100, 100);
        s.Modes.Snap(s.Course.Level, s.Rig);
        Assert.Equal(s.Course.PlayerMan.MassCenter, s.Modes.smoothedPlayerPosition);
    }

    /// <summary>
    /// The radius is viewRadius × (0.7 + speed) × multiplier: 2 × 10.7 × 1.5 = 32.1 at speed 10. At
    /// rest with the flag false, 2 × 0.7 × 1.5 = 2.1 is doubled to 4.2.
    /// </summary>
    [Fact]
    public void Mode_28s_view_radius_grows_with_speed()
    {
        var modes = new CameraModes { ViewRadiusMultiplier = 1.5f };
        modes.settings.viewRadius = 2;
        Assert.Equal(2f * (0.7f + 10f) * 1.5f, modes.CalcViewRadius28(10, true), 4);
        Assert.Equal(2f * 0.7f * 1.5f * 2f, modes.CalcViewRadius28(0, false), 4);
    }

    [Fact]
    public void Mode_10_with_no_ground_below_pitches_by_the_full_height_term_twice()
    {
        using var s = new Setup(10);
        var man = s.Course.PlayerMan;
        // At x = 80 the man is off the course, which gives the case without ground below him.
        man.Warp(new Vector3(80, 3, 10), Quaternion.Identity);
        man.UpdateMassCenter();
        s.Modes.settings.moveForwardBlend5 = 0;
        s.Modes.Snap(s.Course.Level, s.Rig);
        float a = s.Modes.settings.cameraAngleX + s.Modes.settings.angleXMax10;
        Assert.Equal(a, s.Modes.LastPitch, 3);
        // LastPitch holds the angle once, but the direction is turned by twice that angle, so the
        // two assertions expect different amounts.
        var expected = Quat.AngleAxis(2 * a, Vec.Right).Rotate(Vec.Forward);
        Assert.Equal(expected, s.Modes.smoothedCameraForward, new Course.Near(1e-3f));
    }

    /// <summary>Modes that pitch by the man's height, with him low (limp or lying on the road) or standing tall.</summary>
    public static TheoryData<int, float> LowAndHighMen => new()
    {
        { 28, 0.15f },
        { 28, 0.5f },
        { 28, 1.6f },
        { 10, 0.15f },
        { 20, 0.4f },
    };

    [Theory]
    [MemberData(nameof(LowAndHighMen))]
    public void A_man_at_any_height_is_seen_from_above_the_road_looking_down_at_him_and_the_road_ahead(int version, float height)
    {
        using var course = new LevelFixture().Start();
        var modes = new CameraModes { TableCameraVersion = version };
        var rig = CameraRigBuilder.Build(course.Scenes.Main, modes, out var camera);
        camera.Aspect = 9f / 16f;
        rig.ManualStart();
        var man = course.PlayerMan;
        man.Warp(new Vector3(0, height, 10), Quaternion.Identity);
        man.UpdateMassCenter();

        modes.Snap(course.Level, rig);
        // Snap sets the goal and Converge puts the rig there at once. Without it the camera would
        // still be on its way and the viewport checks below would test the wrong pose.
        rig.Converge();
        rig.ManualUpdate();

        Assert.True(modes.LastDirection.Y < 0, $"view direction {modes.LastDirection} looks up");
        var goal = rig.PositionGoal;
        // The search starts 50 m above the goal, so the road is found even if the goal has sunk
        // below it, and the next check can then report that.
        Assert.True(course.Level.TryGetGroundY(goal + new Vector3(0, 50, 0), out float groundY, false));
        Assert.True(goal.Y > groundY + 0.3f, $"camera goal {goal} is not clear of the road at {groundY}");
        // The second point lies on the road 20 m ahead of the man, who stands at z = 10.
        foreach (var p in new[] { man.MassCenter, new Vector3(0, 0, 30) })
        {
            var v = camera.WorldToViewportPoint(p);
            // The depth must be positive as well, because a point behind the camera can also
            // project to coordinates between 0 and 1.
            Assert.True(v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1, $"{p} is out of the picture at {v}");
        }
    }

    [Fact]
    public void Mode_20_turns_collider_switching_off_and_sets_the_proximity_sphere()
    {
        using var s = new Setup(20);
        s.Modes.settings.proximityColliderRadius20 = 1.5f;
        s.Modes.settings.proximityAvoidance20 = 0.2f;
        s.Modes.UpdateCamera(1 / 60f, s.Course.Level, s.Rig);
        // With the two limits at the ends of the float range no finite error lies beyond them, so
        // the switching never triggers.
        Assert.Equal((float.MaxValue, float.MinValue), s.Rig.ColliderSwitchingThreshold);
        Assert.Equal(1.5f, s.Rig.proximityCollider!.Radius);
        Assert.Equal(0.2f, s.Rig.proximityAvoidance);
    }
}
