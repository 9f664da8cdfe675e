/*
 * Checks the in-game HUD as a whole: where its widgets land at different window sizes and safe
 * areas, what state they carry through the build, and that their pictures exist. A HUD is built
 * into a fresh scene, its widgets are shown, and a UiTree.Collect pass at a chosen window size
 * lays the tree out. Only after that pass do the screen rectangles hold values for that size, so
 * measurements go through it first. Screen coordinates are in pixels with y counted from the
 * bottom.
 */
using System.Globalization;
using System.Numerics;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Ui;

public class GameHudTests
{
    static (GameHud hud, SceneManager scenes) Built()
    {
        var scenes = new SceneManager();
        var hud = new GameHud();
        hud.MoneyView.Culture = CultureInfo.GetCultureInfo("en-US");
        hud.Build(scenes.Main);
        return (hud, scenes);
    }

    /// <summary>
    /// Brings up the widgets together, even those that play would rarely show at once, so that the
    /// layout test faces the fullest screen.
    /// </summary>
    static void ShowAll(GameHud hud)
    {
        hud.MoneyView.Show(1234);
        hud.SettingsButton.Show();
        hud.SettingsButton.ShowBadge();
        hud.SpeedMeter.Show();
        hud.RetryButton.Show();
        // Turned off before Show, so the banner can be measured right away, without updates to
        // play an animation to its end.
        hud.LevelComplete.SetEnableAnimation(false);
        hud.LevelComplete.Show();
    }

    /// <summary>
    /// Collect is called for its side effect, the layout; the draw items are thrown away. Reading
    /// ScreenRect without it would give the rectangle of an earlier size or none.
    /// </summary>
    static UiRect ScreenRectOf(SceneManager scenes, Node node, float w, float h)
    {
        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, w, h, items);
        return node.GetComponent<RectTransform>()!.ScreenRect;
    }

    /// <summary>
    /// The comparisons are strict, so widgets that merely touch do not count as overlapping: spans
    /// 0 to 10 and 10 to 20 are apart, because 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Portrait, landscape, square and very tall shapes, with two pairs of equal shape but
    /// different size.
    /// </summary>
    public static TheoryData<float, float> Windows => new() { { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 400, 400 }, { 2560, 1440 }, { 450, 1000 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Widgets_stay_on_screen_and_apart_at_any_window_size(float w, float h)
    {
        var (hud, scenes) = Built();
        ShowAll(hud);
        var screen = new UiRect(0, 0, w, h);
        var nodes = new[]
        {
            hud.MoneyView.viewRoot!, hud.SettingsButton.button!.Node, hud.SpeedMeter.root!, hud.RetryButton.viewRoot!,
            hud.LevelComplete.main!.Node,
        };
        var rects = nodes.Select(n => ScreenRectOf(scenes, n, w, h)).ToArray();
        foreach (var (r, n) in rects.Zip(nodes))
        {
            // Half a pixel of slack on each side absorbs rounding in the scaling.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{n.Name} {r} leaves {screen}");
            Assert.True(r.Width > 0 && r.Height > 0, n.Name);
        }
        // Starting j at i + 1 compares each pair once and never a widget with itself.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{nodes[i].Name} overlaps {nodes[j].Name}");
    }

    [Fact]
    public void Widgets_grow_with_the_window()
    {
        var (hud, scenes) = Built();
        ShowAll(hud);
        var small = ScreenRectOf(scenes, hud.MoneyView.viewRoot!, 540, 960);
        var large = ScreenRectOf(scenes, hud.MoneyView.viewRoot!, 1080, 1920);
        Assert.Equal(small.Width * 2, large.Width, 2);
    }

    [Fact]
    public void Safe_area_insets_move_the_corner_widgets_inwards()
    {
        var (hud, scenes) = Built();
        ShowAll(hud);
        // At 540 by 960 the insets come off one for one, on top of a margin of 20: the right edge
        // is 540 - 10 - 20 = 510, the top 960 - 60 - 20 = 880, and the left edge 30 + 20 = 50.
        hud.ApplySafeArea(left: 30, right: 10, bottom: 40, top: 60);
        var money = ScreenRectOf(scenes, hud.MoneyView.viewRoot!, 540, 960);
        var settings = ScreenRectOf(scenes, hud.SettingsButton.button!.Node, 540, 960);
        Assert.Equal(540 - 10 - 20, money.XMax, 2);
        Assert.Equal(960 - 60 - 20, money.YMax, 2);
        Assert.Equal(30 + 20, settings.X, 2);
    }

    [Fact]
    public void Widgets_started_before_the_build_keep_their_state()
    {
        var scenes = new SceneManager();
        var hud = new GameHud();
        // These calls come before any node exists, so the widgets have to remember their state and
        // Build has to apply it. Otherwise the settings button would be missing and hidden widgets
        // would appear.
        hud.MoneyView.ManualStart();
        hud.SettingsButton.ManualStart(29);
        hud.SettingsButton.Show();
        hud.RetryButton.ManualStart(28);
        hud.Build(scenes.Main);
        Assert.False(hud.MoneyView.viewRoot!.ActiveSelf);
        Assert.True(hud.SettingsButton.button!.Node.ActiveSelf);
        Assert.False(hud.SettingsButton.budge!.Node.ActiveSelf);
        Assert.False(hud.RetryButton.viewRoot!.ActiveSelf);
        Assert.False(hud.LevelComplete.main!.Node.ActiveSelf);
    }

    [Fact]
    public void Settings_icon_version_29_is_the_gear()
    {
        var (hud, _) = Built();
        hud.SettingsButton.ManualStart(29);
        Assert.Equal(UiArt.Gear.Texture, hud.SettingsButton.iconImage!.Sprite!.Texture);
    }

    [Fact]
    public void Every_picture_the_widgets_use_is_committed()
    {
        var assets = Engine.Assets.AssetStore.FindRoot()!;
        var sprites = new[] { UiArt.Coin, UiArt.Gear, UiArt.Sliders, UiArt.Retry, UiArt.Spinner, UiArt.Play, UiArt.PlateGreen,
            UiArt.PlatePurple, UiArt.VibrateOn, UiArt.VibrateOff }.Concat(UiArt.Digits);
        // Each texture name is a path below the asset root, so a picture that was renamed or left
        // out is reported here by name.
        foreach (var s in sprites)
            Assert.True(File.Exists(Path.Combine(assets, s.Texture)), s.Texture);
    }

    [Fact]
    public void Showcase_lays_out_every_widget()
    {
        var scenes = new SceneManager();
        var show = new WidgetShowcase();
        show.Populate(scenes.Main);
        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, 540, 960, items);
        // The names are taken from the draw items and not from the node tree, so a widget that was
        // created but yields nothing to draw fails the test.
        var names = items.Select(i => i.Node.Name).ToHashSet();
        foreach (var n in new[] { "Money", "Badge", "Digit0", "Circle", "Banner", "BuyMoney", "Spinner", "Knob", "Vibration" })
            Assert.Contains(n, names);
        Assert.Equal("12", show.LevelSelection!.levelIndexView!.ShownText);
    }
}

public class SafeAreaTests
{
    /// <summary>
    /// The top and right insets follow from the numbers: in the first row 2160 - 60 - 2000 leaves
    /// 100 at the top, in the last 720 - 30 - 660 leaves 30 on the right.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Screens => new()
    {
        // window, then the safe rectangle (x, y from the bottom, width, height) in pixels
        { 1080, 2160, 0, 60, 1080, 2000 },
        { 540, 960, 0, 0, 540, 960 },
        { 2400, 1080, 90, 0, 2220, 1080 },
        { 720, 1600, 30, 48, 660, 1480 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_widgets_panel_covers_exactly_the_safe_rectangle(float w, float h, float x, float y, float sw, float sh)
    {
        var scenes = new Ragsprint.Engine.Scenes.SceneManager();
        var hud = new GameHud();
        hud.Build(scenes.Main);
        var screen = new System.Numerics.Vector2(w, h);
        // A round trip: the pixel rectangle is turned into canvas insets, which needs the canvas
        // width at this window size, and the layout must turn them back into the same pixels. Both
        // calls use the order left, right, bottom, top.
        var (l, r, b, t) = Ragsprint.Flow.Main.AdjustSafeArea(new System.Numerics.Vector4(x, y, sw, sh), w, h, hud.CanvasWidth(screen));
        hud.ApplySafeArea(l, r, b, t);
        var items = new List<UiDrawItem>();
        UiTree.Collect(scenes, w, h, items);
        var rect = hud.SafeAreaPanel!.ScreenRect;
        Assert.Equal(x, rect.X, 1);
        Assert.Equal(y, rect.Y, 1);
        Assert.Equal(sw, rect.Width, 1);
        Assert.Equal(sh, rect.Height, 1);
    }
}
