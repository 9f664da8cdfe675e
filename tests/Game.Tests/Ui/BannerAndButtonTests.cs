/*
 * Checks the settings button, the level-complete banner, the level number and the level picker
 * without a window. Each class has a Make helper that builds the widget on a small node tree and
 * fills in the fields its tests need. Widgets with a ManualStart must have it called before they
 * are used, and time passes only through ManualUpdate, so the tests control each animation step
 * exactly.
 */
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Ui;


public class SettingsButtonTests
{
    /// <summary>
    /// ManualStart is left to the tests, since the icon version they pass to it is part of what
    /// they check.
    /// </summary>
    static SettingsButton Make()
    {
        var root = WidgetFixtures.Root();
        var buttonNode = UiParts.Rect(root, "Settings", Vector2.Zero, Vector2.Zero, new Vector2(64));
        var s = new SettingsButton
        {
            button = buttonNode.AddComponent<UiButton>(),
            budge = WidgetFixtures.Image(buttonNode, "Badge"),
            iconImage = WidgetFixtures.Image(buttonNode, "Icon"),
            iconShadowImage = WidgetFixtures.Image(buttonNode, "Shadow"),
            iconSprites = [new Sprite("settingsIcon0", "Ui/gear"), new Sprite("settingsIcon29", "Ui/sliders")],
        };
        return s;
    }

    /// <summary>
    /// The sprite is found by the number in its name, not by its place in the list: 29 works with
    /// only two sprites. A version with no matching sprite leaves both images without one.
    /// </summary>
    [Theory]
    [InlineData(29, "settingsIcon29")]
    [InlineData(0, "settingsIcon0")]
    [InlineData(7, null)]
    public void Icon_follows_the_icon_version(int version, string? sprite)
    {
        var s = Make();
        s.ManualStart(version);
        Assert.Equal(sprite, s.iconImage!.Sprite?.Name);
        Assert.Equal(sprite, s.iconShadowImage!.Sprite?.Name);
        Assert.False(s.Visible);
        Assert.False(s.BudgeVisible);
    }

    [Fact]
    public void Badge_shows_with_its_log_line_and_clicks_are_latched()
    {
        using var log = new LogCapture();
        var s = Make();
        s.ManualStart(0);
        s.Show();
        s.ShowBudge();
        // ActiveInHierarchy also depends on the parent nodes, and the badge sits under the
        // button's node, so Show has to come before this check.
        Assert.True(s.budge!.Node.ActiveInHierarchy);
        Assert.Contains("SettingsButton.ShowBudge called.", log.Messages(LogLevel.Info));

        s.button!.Click();
        // A click stays recorded until ResetClicked, so code that polls once per frame does not
        // miss it.
        Assert.True(s.Clicked);
        s.ResetClicked();
        Assert.False(s.Clicked);

        s.Hide();
        Assert.False(s.button.Node.ActiveSelf);
    }
}

public class LevelCompleteTests
{
    static LevelComplete Make()
    {
        var root = WidgetFixtures.Root();
        var banner = new LevelComplete { main = WidgetFixtures.Image(root, "Main"), back = WidgetFixtures.Image(root, "Back") };
        banner.ManualStart();
        return banner;
    }

    [Fact]
    public void Pops_in_while_the_glow_swells_and_fades()
    {
        var b = Make();
        Assert.False(b.main!.Node.ActiveSelf);
        b.Show();
        // The banner starts at zero scale and grows in ManualUpdate, so nothing has size yet on
        // the frame of the Show call.
        Assert.Equal(0f, b.main.Node.LocalScale.X);
        Assert.True(b.back!.Node.ActiveSelf);

        b.ManualUpdate(0.1f);
        // Each value closes in exponentially at its own rate per second. After 0.1 s the banner at
        // rate 16 is at about 0.80, the glow at rate 12 is at about 0.84 of its final 1.2, and its
        // alpha at rate 4 has fallen to about 0.67.
        Assert.Equal(1f - MathF.Exp(-1.6f), b.main.Node.LocalScale.X, 4);
        Assert.Equal(1.2f * (1f - MathF.Exp(-1.2f)), b.back.Node.LocalScale.X, 4);
        Assert.Equal(MathF.Exp(-0.4f), b.back.Color.A, 4);

        // One more second in 60 small steps brings both scales to their final values within the
        // tolerance.
        for (int i = 0; i < 60; i++) b.ManualUpdate(1 / 60f);
        Assert.Equal(1f, b.main.Node.LocalScale.X, 3);
        Assert.Equal(1.2f, b.back.Node.LocalScale.X, 2);

        b.Hide();
        Assert.False(b.main.Node.ActiveSelf);
        Assert.False(b.back.Node.ActiveSelf);
    }

    [Fact]
    public void Without_animation_it_shows_at_full_size_alone()
    {
        var b = Make();
        // Animation is switched off before Show, so Show itself sets full size and leaves the glow
        // hidden. The later update must not restart the growth.
        b.SetEnableAnimation(false);
        b.Show();
        Assert.Equal(Vector3.One, b.main!.Node.LocalScale);
        Assert.False(b.back!.Node.ActiveSelf);
        b.ManualUpdate(0.1f);
        Assert.Equal(Vector3.One, b.main.Node.LocalScale);
    }
}

public class LevelIndexViewTests
{
    /// <summary>
    /// The number of digit images is a parameter because it sets the largest number the view can
    /// show.
    /// </summary>
    static LevelIndexView Make(int digitCount)
    {
        var root = WidgetFixtures.Root();
        var view = root.AddComponent<LevelIndexView>();
        view.digitSprites = WidgetFixtures.Digits();
        view.digits = Enumerable.Range(0, digitCount).Select(i => WidgetFixtures.Image(root, "d" + i)).ToArray();
        view.label = WidgetFixtures.Text(root, "Label").Node;
        return view;
    }

    /// <summary>
    /// The index counts from zero and the text from one, so 41 shows as 42. Two digits stop at 99,
    /// so index 99 does not become 100, and leading digits stay hidden: 0 shows as "1", not "01".
    /// </summary>
    [Theory]
    [InlineData(2, 99, "99")]   // 100 clamped
    [InlineData(2, 98, "99")]
    [InlineData(2, 0, "1")]
    [InlineData(2, 9, "10")]
    [InlineData(3, 41, "42")]
    [InlineData(2, -1, "0")]
    public void Shows_the_level_number(int digitCount, int index, string text)
    {
        var v = Make(digitCount);
        v.Show(index);
        Assert.Equal(text, v.ShownText);
        Assert.True(v.label!.ActiveSelf);
        Assert.Equal(new Vector2(40, 64), v.digits[0].Rt().SizeDelta);
    }

    [Fact]
    public void Hide_hides_every_digit_and_the_label()
    {
        var v = Make(2);
        v.Show(20);
        // Two digits are showing (index 20 reads 21), so Hide has more than one image to clear.
        v.Hide();
        Assert.Equal("", v.ShownText);
        Assert.False(v.label!.ActiveSelf);
    }
}

public class LevelSelectionTests
{
    /// <summary>
    /// The number view gets a child node of its own, apart from the picker. ManualStart comes last,
    /// once the view and all three buttons are in place.
    /// </summary>
    static LevelSelection Make()
    {
        var root = WidgetFixtures.Root();
        var sel = root.AddComponent<LevelSelection>();
        var view = new Engine.Scenes.Node("Index", root).AddComponent<LevelIndexView>();
        view.digitSprites = WidgetFixtures.Digits();
        view.digits = [WidgetFixtures.Image(view.Node, "d0"), WidgetFixtures.Image(view.Node, "d1")];
        sel.levelIndexView = view;
        sel.prevButton = WidgetFixtures.Image(root, "Prev").Node.AddComponent<UiButton>();
        sel.nextButton = WidgetFixtures.Image(root, "Next").Node.AddComponent<UiButton>();
        sel.newestButton = WidgetFixtures.Image(root, "Newest").Node.AddComponent<UiButton>();
        sel.ManualStart();
        return sel;
    }

    [Fact]
    public void Next_stops_at_the_newest_level_and_previous_at_the_first()
    {
        var sel = Make();
        // The first argument is the level shown and the second the newest one, both counted from
        // zero, so one step forward is possible.
        sel.Show(3, 4);
        sel.nextButton!.Click();
        // The buttons' enabled states are checked after ManualUpdate, while the level index
        // changes with the click itself, as the last check shows.
        sel.ManualUpdate();
        Assert.Equal(4, sel.LevelIndex);
        Assert.False(sel.nextButton.Interactable);
        Assert.False(sel.newestButton!.Interactable);
        // Calling Next directly bypasses the disabled button, so the limit must hold in the method
        // too. Level 4 reads as "5".
        sel.Next();
        Assert.Equal(4, sel.LevelIndex);
        Assert.Equal("5", sel.levelIndexView!.ShownText);

        // Six steps back from level 4 is two more than needed, which shows that the index stops at
        // 0 and does not go negative.
        for (int i = 0; i < 6; i++) sel.Prev();
        sel.ManualUpdate();
        Assert.Equal(0, sel.LevelIndex);
        Assert.False(sel.prevButton!.Interactable);
        Assert.True(sel.nextButton.Interactable);

        // The button is enabled by hand so that the check of the jump does not rest on the state
        // ManualUpdate left it in.
        sel.newestButton.Interactable = true;
        sel.newestButton.Click();
        Assert.Equal(4, sel.LevelIndex);
    }
}
