/*
 * Checks that the level's own updates turn a spinner, and that only the spinner's node moves. The
 * saw hangs from a rotated blade and has a tilted rest pose, so a turn about the wrong frame would
 * show in the result.
 */
using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Obstacles;

[Collection("Physics")]
public class SpinnerTests
{
    [Fact]
    public void The_level_turns_a_spinner_about_its_axis_from_its_rest_pose_and_leaves_the_blade_still()
    {
        var f = new ObstacleFixture();
        var bladeNode = new Node("Blade", f.LevelNode) { Position = new Vector3(1f, 0f, 20f), Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f) };
        bladeNode.AddComponent<Blade>();
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        var saw = new Node("Saw", bladeNode) { LocalPosition = new Vector3(0, 0.4f, 0), LocalRotation = rest };
        var spinner = saw.AddComponent<Spinner>();
        // Deliberately not of unit length: the speed must come from degreesPerSecond alone.
        spinner.axis = new Vector3(-2f, 0, 0);
        spinner.degreesPerSecond = 90f;
        f.Start();
        var bladeRotation = bladeNode.Rotation;

        f.Step(60);

        // A quarter turn in a second, about -x in the saw's rest frame: its local +y now points along -z.
        Assert.Equal(MathF.PI / 2, spinner.Angle, 2);
        // The local rotation is rest times spin, so multiplying by the inverse of rest on the left
        // leaves the spin alone.
        var up = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(rest) * saw.LocalRotation);
        Assert.True(Vector3.Distance(up, -Vector3.UnitZ) < 0.02f, $"up {up}");
        Assert.Equal(new Vector3(0, 0.4f, 0), saw.LocalPosition);
        Assert.Equal(bladeRotation, bladeNode.Rotation);
        Assert.Equal(new Vector3(1f, 0f, 20f), bladeNode.Position);

        // Long runs keep the angle within one turn.
        f.Step(600);
        // After 11 s the saw has made 2.75 turns, about 17.3 rad, so an angle that was not wrapped
        // would fail here.
        Assert.InRange(spinner.Angle, -MathF.Tau, MathF.Tau);
    }
}
