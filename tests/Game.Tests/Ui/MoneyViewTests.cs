/*
 * Checks the money counter and the small labels that announce each change. A view is wired to bare
 * text nodes and started, then Show sets an amount, SetDelta adds a change, and ManualUpdate moves
 * time on, rolling the counter and fading the labels. Amounts are fractional inside but shown as
 * whole numbers, so several cases sit on the edge between two of them.
 */
using System.Globalization;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Ui;


public class MoneyViewTests
{
    /// <summary>
    /// Two label slots, where the label and the canvas group at the same index belong together: one
    /// carries the text and position, the other the alpha.
    /// </summary>
    static (MoneyView view, UiText value, UiText[] labels, CanvasGroup[] groups) Make(string culture)
    {
        var root = WidgetFixtures.Root();
        var labels = new[] { WidgetFixtures.Text(root, "d0"), WidgetFixtures.Text(root, "d1") };
        var groups = labels.Select(l => l.Node.AddComponent<CanvasGroup>()).ToArray();
        var view = new MoneyView
        {
            viewRoot = root,
            valueText = WidgetFixtures.Text(root, "value"),
            deltaValueTexts = labels,
            deltaValueCanvasGroup = groups,
            deltaStartY = -40,
            Culture = CultureInfo.GetCultureInfo(culture),
        };
        view.ManualStart();
        return (view, view.valueText, labels, groups);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 1234.9 shows as 1,234 and 0.99 as 0.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1234.9, "1,234")]
    [InlineData("de-DE", 1234.9, "1.234")]
    [InlineData("en-US", 0.99, "0")]
    [InlineData("en-US", 1234567, "1,234,567")]
    public void Shows_whole_money_in_the_cultures_grouping(string culture, double money, string text)
    {
        var (view, value, _, _) = Make(culture);
        view.Show(money);
        Assert.Equal(text, value.Text);
        Assert.True(view.Visible);
    }

    /// <summary>
    /// The label is the difference of the two floored totals, not the floored change, so it agrees
    /// with the counter beside it. Zero still gets a plus sign.
    /// </summary>
    [Theory]
    [InlineData(1.7, 0.5, "+1")]     // ⌊2.2⌋ − ⌊1.7⌋
    [InlineData(1.2, 0.5, "+0")]
    [InlineData(10, -2.5, "-3")]     // ⌊7.5⌋ − ⌊10⌋
    [InlineData(0, 12345, "+12,345")]
    public void Change_label_shows_the_change_of_the_whole_amount(double start, double delta, string text)
    {
        var (view, _, labels, groups) = Make("en-US");
        view.Show(start);
        view.SetDelta(delta);
        Assert.Equal(text, labels[0].Text);
        Assert.Equal(1f, groups[0].Alpha);
        Assert.Equal(-40f, labels[0].Rt().AnchoredPosition.Y);
    }

    /// <summary>
    /// The amount does not change in these rows, so a view that skips rewriting an unchanged number
    /// must still notice a changed label or culture.
    /// </summary>
    [Theory]
    [InlineData("label written elsewhere", "1,234")]
    [InlineData("culture switched", "1.234")]
    [InlineData("nothing", "1,234")]
    public void Counter_text_stays_right_while_the_number_stands_still(string change, string text)
    {
        var (view, value, _, _) = Make("en-US");
        view.Show(1234);
        view.ManualUpdate(0.1f);
        if (change == "label written elsewhere") value.Text = "stale";
        else if (change == "culture switched") view.Culture = CultureInfo.GetCultureInfo("de-DE");
        view.ManualUpdate(0.1f);
        Assert.Equal(text, value.Text);
    }

    [Fact]
    public void Labels_take_slots_in_turn_then_rise_and_fade()
    {
        var (view, _, labels, groups) = Make("en-US");
        view.Show(0);
        view.SetDelta(5);
        view.SetDelta(7);
        view.SetDelta(9);
        // With two slots the third change wraps round to slot 0 and replaces "+5" there, while
        // "+7" stays in slot 1.
        Assert.Equal(new[] { "+9", "+7" }, labels.Select(l => l.Text));

        view.ManualUpdate(0.5f);
        // Half a second lifts the label by 25 and halves its alpha, so it climbs 50 units a second
        // and is gone after one second.
        Assert.Equal(-40f + 25f, labels[0].Rt().AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, groups[0].Alpha, 3);
        // The labels are now 1.5 s old, past their life, and alpha must stop at 0 instead of going
        // negative.
        view.ManualUpdate(1f);
        Assert.Equal(0f, groups[1].Alpha);
    }

    [Fact]
    public void Counter_rolls_up_and_lands_on_the_goal()
    {
        var (view, value, _, _) = Make("en-US");
        view.Show(100);
        view.SetDelta(50);
        var seen = new List<double>();
        // Two seconds of frames, enough for the roll from 100 to 150 to finish. The displayed text
        // is parsed back, so the check covers what the player sees.
        for (int i = 0; i < 120; i++)
        {
            view.ManualUpdate(1 / 60f);
            seen.Add(double.Parse(value.Text, CultureInfo.GetCultureInfo("en-US")));
        }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the count never goes back");
        Assert.Equal("150", value.Text);
    }

    [Fact]
    public void Hide_and_show_switch_the_view()
    {
        var (view, _, _, _) = Make("en-US");
        Assert.False(view.Visible);
        Assert.False(view.viewRoot!.ActiveSelf);
        view.Show(3);
        Assert.True(view.viewRoot.ActiveSelf);
    }
}
