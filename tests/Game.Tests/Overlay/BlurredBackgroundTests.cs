/*
 * Checks the blurred still behind an overlay: the sizes of its two targets, the sample taps of the
 * blur, the render itself and the quad that shows it. The size, tap and scale calculations are
 * called directly with numbers. The render tests build a scene with `Rig` and use `Run` to take
 * the `CoRender` coroutine to its end before they look at the targets and pass cameras.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Overlay;

public class BlurredBackgroundTests
{
    [Fact]
    public void A_1080_by_2340_screen_grabs_at_540_by_1170_and_blurs_into_270_by_585()
    {
        Assert.Equal((540, 1170, 270, 585), BluredScreenRenderer.CalcSizes(1080, 2340, 0.5f, 0.25f));
        // Sizes that do not divide evenly round up: 541 * 0.5 = 270.5 becomes 271, and 5 * 0.25 =
        // 1.25 becomes 2.
        Assert.Equal((271, 3, 136, 2), BluredScreenRenderer.CalcSizes(541, 5, 0.5f, 0.25f));
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1170, 540)]
    public void The_256_taps_weigh_four_times_the_brightness_and_lie_in_a_disc_of_the_shorter_side(int w, int h)
    {
        var samples = new Vector4[BluredScreenRenderer.SampleCount];
        BluredScreenRenderer.BuildSamples(new Random32(0), w, h, 0.0078125f, 0.2f, samples);
        // The weights are in Z, and four times the brightness of 0.2 is 0.8.
        Assert.Equal(0.8f, samples.Sum(s => s.Z), 4);
        float a = w / (float)h;
        // Taps are in fractions of the target, so the longer side gets the smaller radius to keep
        // the disc round in pixels. For 540 by 1170, 0.0078125 * 540 and 0.0036 * 1170 are both
        // about 4.2 pixels.
        float sx = a < 1 ? 0.0078125f : 0.0078125f / a, sy = a < 1 ? 0.0078125f * a : 0.0078125f;
        foreach (var s in samples)
        {
            float r = MathF.Sqrt(s.X / sx * (s.X / sx) + s.Y / sy * (s.Y / sy));
            Assert.InRange(r, 0f, 1.0001f);
        }
        // Ring 0, sector 0 comes first: a small radius, an angle in the first eighth.
        Assert.True(samples[0].X >= 0 && samples[0].Y >= 0 && samples[0].X / sx < 0.126f);
    }

    static (BluredScreenRenderer blur, Camera main) Rig()
    {
        var scenes = new SceneManager();
        var root = scenes.Main.CreateNode("Main");
        var blur = BluredScreenRenderer.Create(root);
        var main = scenes.Main.CreateNode("GameCamera").AddComponent<Camera>();
        main.Node.Position = new Vector3(1, 2, 3);
        main.FieldOfView = 55;
        return (blur, main);
    }

    /// <summary>
    /// Steps the coroutine to its end without running frames in between; whatever it yields is
    /// ignored.
    /// </summary>
    static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    [Fact]
    public void The_targets_follow_the_window_size_of_each_render()
    {
        var (blur, main) = Rig();
        Run(blur.CoRender(main, 540, 960));
        Assert.Equal((270, 480, 135, 240), (blur.Grabbed!.Width, blur.Grabbed.Height, blur.Result!.Width, blur.Result.Height));
        // The window was made fullscreen (F11) or resized between two openings.
        Run(blur.CoRender(main, 1920, 1080));
        Assert.Equal((960, 540, 480, 270), (blur.Grabbed.Width, blur.Grabbed.Height, blur.Result.Width, blur.Result.Height));
    }

    [Fact]
    public void Two_renders_in_a_row_use_new_taps_and_the_grab_sees_what_the_game_camera_sees()
    {
        var (blur, main) = Rig();
        Run(blur.CoRender(main, 540, 960));
        // Copied so that the first taps are still there to compare after the second render.
        var first = blur.Samples.ToArray();
        Run(blur.CoRender(main, 540, 960));
        Assert.NotEqual(first, blur.Samples.ToArray());
        Assert.Equal(main.Node.Position, blur.grabPassCamera!.Node.Position);
        Assert.Equal(55, blur.grabPassCamera.FieldOfView);
        // Both passes are off again once the still is made.
        Assert.False(blur.grabPassCamera.Enabled);
        Assert.False(blur.blurPassCamera!.Node.ActiveSelf);
    }

    [Fact]
    public void The_background_quad_exactly_fills_the_overlay_view_at_its_distance()
    {
        var s = OverlayScene.CalcBackgroundScale(60, 0.5625f, 100);
        // Half of the 60 degree view is PI / 6, so at distance 100 the height is about 115.5 and
        // the width 0.5625 of that, about 65.
        float h = 2 * MathF.Tan(MathF.PI / 6) * 100;
        Assert.Equal(h, s.Y, 3);
        Assert.Equal(h * 0.5625f, s.X, 3);
        Assert.Equal(1, s.Z);
    }
}
