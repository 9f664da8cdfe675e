/*
 * Checks the ball on which a player picks a colour by direction. `ColorUtility` maps a colour to a
 * unit normal and back, `SphereColorPicker` keeps a choice through `SetColor` and `GetColor`, and
 * `BuildMesh` paints the vertices by the same rule. White and black sit at the poles, with the
 * full colours between them.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Overlay;

public class ColorPickerTests
{
    static SphereColorPicker Picker() => new SceneManager().Main.CreateNode("Picker").AddComponent<SphereColorPicker>();

    /// <summary>
    /// These colours all lie on the surface of the ball, so they come back unchanged. A mid grey
    /// does not, and has its own test.
    /// </summary>
    public static TheoryData<float, float, float> Colors => new()
    {
        { 1, 0, 0 },
        { 1, 1, 1 },
        { 0, 0, 0 },
        { 0, 1, 0 },
        { 0, 0.5f, 1 },
        { 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void A_colour_set_on_the_ball_reads_back_the_same(float r, float g, float b)
    {
        var picker = Picker();
        picker.ManualStart();
        picker.SetColor(new Vector3(r, g, b));
        var c = picker.GetColor();
        Assert.Equal(r, c.X, 3);
        Assert.Equal(g, c.Y, 3);
        Assert.Equal(b, c.Z, 3);
    }

    [Fact]
    public void White_is_the_top_of_the_ball_black_the_bottom_and_red_lies_on_the_equator()
    {
        Assert.Equal(Vector3.UnitY, ColorUtility.ColorToNormal(Vector3.One));
        Assert.Equal(-Vector3.UnitY, ColorUtility.ColorToNormal(Vector3.Zero));
        var red = ColorUtility.ColorToNormal(new Vector3(1, 0, 0));
        Assert.Equal(0, red.Y, 5);
        Assert.Equal(1, red.Length(), 5);
        Assert.Equal(new Vector3(1, 0, 0), ColorUtility.NormalToColor(red));
        Assert.Equal(Vector3.One, ColorUtility.NormalToColor(Vector3.UnitY));
        Assert.Equal(Vector3.Zero, ColorUtility.NormalToColor(-Vector3.UnitY));
    }

    [Fact]
    public void A_mid_grey_has_a_direction_and_reads_back_as_a_grey()
    {
        // Grey has no hue to give a direction, yet the normal must still have length 1.
        var n = ColorUtility.ColorToNormal(new Vector3(0.5f));
        Assert.Equal(1, n.Length(), 5);
        var picker = Picker();
        picker.ManualStart();
        picker.SetColor(new Vector3(0.5f));
        var c = picker.GetColor();
        ColorUtility.RgbToHsl(c, out _, out float s, out _);
        // Zero saturation is what is asked of the result; its lightness is not compared.
        Assert.Equal(0, s, 4);
    }

    [Fact]
    public void The_ball_paints_each_vertex_with_the_colour_of_its_direction()
    {
        var mesh = SphereColorPicker.BuildMesh(4);
        Assert.Equal("SphereColorPicker", mesh.Name);
        int top = Array.FindIndex(mesh.Normals, n => n.Y > 0.999f);
        // `FindIndex` gives -1 when nothing matches, which would make a bad index below.
        Assert.True(top >= 0);
        Assert.Equal(new Ragsprint.Engine.Rendering.Color32(255, 255, 255, 255), mesh.Colors[top]);
    }
}
