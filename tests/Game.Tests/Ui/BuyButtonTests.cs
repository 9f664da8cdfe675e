/*
 * Checks the shop's buy button, the item row that names what is sold, and the two kinds of on/off
 * switch, without a window or real input. Widgets are put together from bare nodes, started
 * through ManualStart, and then driven by calling the pointer handlers and ManualUpdate directly.
 * The order matters: a widget's parts are assigned before ManualStart, and a button's clickability
 * is read after a ManualUpdate has taken in the ad and activation state. A recording receiver
 * stands at the far end, so the tests see what the button reports as well as how it looks.
 */
using System.Globalization;
using System.Numerics;
using Orvane.HyperCasual;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Ui;

public class BuyButtonTests
{
    /// <summary>
    /// Records what the button reports. Clicks keeps the sender, so a test can check which button
    /// called, while begin and end of a drag share one counter and a complete drag adds 2.
    /// </summary>
    sealed class Receiver : BuyButton.IReceiver
    {
        public readonly List<BuyButton> Clicks = [];
        public int Drags;
        public void OnBuyButtonClick(BuyButton button) => Clicks.Add(button);
        public void OnBuyButtonBeginDrag() => Drags++;
        public void OnBuyButtonEndDrag() => Drags++;
    }

    /// <summary>
    /// Three different channels, none of them white, so a tint that replaced the label's colour
    /// instead of multiplying it would show up in the comparisons.
    /// </summary>
    static readonly ColorF TextColor = new(0.2f, 0.3f, 0.4f, 1f);

    /// <summary>
    /// Builds a button with both its rewarded and its money branch under one movable node, because
    /// a button shows one branch and hides the other. ManualStart comes last, since it writes
    /// prices and colours into the parts assigned above it.
    /// </summary>
    static (BuyButton button, Receiver receiver) Make(bool rewarded, double price, bool buyable, bool showPrice = false)
    {
        var root = WidgetFixtures.Root();
        var b = root.AddComponent<BuyButton>();
        // The anchored position (10, 20) is the rest position that the press test expects to leave
        // and to return to.
        var move = UiParts.Rect(root, "Move", Vector2.Zero, new Vector2(10, 20), new Vector2(100, 40));
        b.pressMoveRoot = move;
        b.rewardedRoot = new Node("Rewarded", move);
        b.rewardedLoading = new Node("Spinner", b.rewardedRoot);
        b.rewardedBase = WidgetFixtures.Image(b.rewardedRoot, "RBase");
        b.rewardedIcon = WidgetFixtures.Image(b.rewardedRoot, "RIcon");
        b.rewardedText = WidgetFixtures.Text(b.rewardedRoot, "RText");
        b.priceTextForRewarded = WidgetFixtures.Text(b.rewardedRoot, "RPrice");
        b.moneyIconForRewarded = WidgetFixtures.Image(b.rewardedRoot, "RCoin");
        b.moneyRoot = new Node("Money", move);
        b.moneyBase = WidgetFixtures.Image(b.moneyRoot, "MBase");
        b.moneyIcon = WidgetFixtures.Image(b.moneyRoot, "MCoin");
        b.priceText = WidgetFixtures.Text(b.moneyRoot, "MPrice");
        b.priceText.Color = TextColor;
        b.extraIcon = new Node("Extra", root);
        // A fixed culture keeps the expected "1,500" and "2,500" independent of the machine's
        // regional settings.
        b.Culture = CultureInfo.GetCultureInfo("en-US");
        var receiver = new Receiver();
        b.ManualStart(receiver, 7, rewarded, price, buyable, showPrice);
        return (b, receiver);
    }

    /// <summary>
    /// Sends down, up and click in the order of a real tap. The handlers are called directly, with
    /// no hit testing in between, so a tap that must have no effect has to be refused by the button
    /// itself.
    /// </summary>
    static void Tap(BuyButton b)
    {
        var e = new PointerEventData();
        b.OnPointerDown(e);
        b.OnPointerUp(e);
        b.OnPointerClick(e);
    }

    [Fact]
    public void Rewarded_button_spins_and_ignores_clicks_until_an_ad_is_ready()
    {
        // Not buyable on purpose: the button still becomes clickable further down, so for a
        // rewarded button a ready ad decides and not the price.
        var (b, receiver) = Make(rewarded: true, 500, buyable: false);
        Assert.True(b.ForRewarded);
        Assert.False(b.Clickable);

        b.ManualUpdate(0.25f, rewardedReady: false);
        Assert.False(b.Clickable);
        Assert.True(b.rewardedLoading!.ActiveSelf);
        // A quarter of a second gives 90 degrees, which is one full turn per second.
        Assert.Equal(90f, b.SpinnerAngle, 3);
        // Turning the X axis by that angle must land it on +Y, which checks the direction of the
        // spin on the node itself and not just the stored angle.
        var turned = Vector3.Transform(Vector3.UnitX, b.rewardedLoading.LocalRotation);
        Assert.Equal(1f, turned.Y, 4);
        Assert.Equal(new ColorF(0.5f, 0.5f, 0.5f, 1f), b.rewardedBase!.Color);
        Tap(b);
        Assert.Empty(receiver.Clicks);

        // The same tap now gets through: readiness is taken in by ManualUpdate, which also stops
        // the spinner and lifts the grey tint.
        b.ManualUpdate(0.25f, rewardedReady: true);
        Assert.True(b.Clickable);
        Assert.False(b.rewardedLoading.ActiveSelf);
        Assert.Equal(ColorF.White, b.rewardedBase.Color);
        Tap(b);
        Assert.Same(b, Assert.Single(receiver.Clicks));
    }

    [Fact]
    public void Inactivated_rewarded_button_waits_even_with_an_ad_ready()
    {
        var (b, _) = Make(rewarded: true, 500, buyable: true);
        b.Inactivate();
        b.ManualUpdate(0.1f, rewardedReady: true);
        Assert.False(b.Clickable);
        b.Activate();
        // Activate is followed by another update before Clickable is read, as that is where the ad
        // state and the activation are brought together.
        b.ManualUpdate(0.1f, rewardedReady: true);
        Assert.True(b.Clickable);
    }

    /// <summary>
    /// Both rows expect the same text: the price is written even when it stays hidden, and
    /// showPrice only switches the nodes of the label and its coin. The second argument is not
    /// used.
    /// </summary>
    [Theory]
    [InlineData(true, false, "1,500")]
    [InlineData(false, true, "1,500")]
    public void Rewarded_price_shows_only_when_asked(bool showPrice, bool _, string text)
    {
        var (b, _) = Make(rewarded: true, 1500, buyable: true, showPrice);
        Assert.Equal(text, b.priceTextForRewarded!.Text);
        Assert.Equal(showPrice, b.priceTextForRewarded.Node.ActiveSelf);
        Assert.Equal(showPrice, b.moneyIconForRewarded!.Node.ActiveSelf);
        Assert.False(b.moneyRoot!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Money_button_is_clickable_only_when_affordable(bool buyable)
    {
        var (b, receiver) = Make(rewarded: false, 2500, buyable);
        Assert.Equal("2,500", b.priceText!.Text);
        // An unaffordable button is drawn at half brightness, base and coin alike. Their own
        // colour is white, so the tint appears unchanged, whereas the label's colour is multiplied
        // by it.
        var tint = buyable ? ColorF.White : new ColorF(0.5f, 0.5f, 0.5f, 1f);
        Assert.Equal(tint, b.moneyBase!.Color);
        Assert.Equal(tint, b.moneyIcon!.Color);
        Assert.Equal(buyable ? TextColor : UiParts.Mul(TextColor, tint), b.priceText.Color);

        // No ad is ready here, yet the affordable case must be clickable, so a money button does
        // not depend on ads.
        b.ManualUpdate(0.1f, rewardedReady: false);
        Assert.Equal(buyable, b.Clickable);
        Tap(b);
        Assert.Equal(buyable ? 1 : 0, receiver.Clicks.Count);
    }

    [Fact]
    public void Press_sinks_and_tints_and_release_restores()
    {
        var (b, _) = Make(rewarded: false, 10, buyable: true);
        var rt = b.pressMoveRoot!.GetComponent<RectTransform>()!;
        var e = new PointerEventData();
        b.OnPointerDown(e);
        // A press moves the content 4 units down, from 20 to 16, and darkens it to three quarters.
        Assert.Equal(new Vector2(10, 16), rt.AnchoredPosition);
        Assert.Equal(new ColorF(0.75f, 0.75f, 0.75f, 1f), b.moneyBase!.Color);
        Assert.Equal(UiParts.Mul(TextColor, new ColorF(0.75f, 0.75f, 0.75f, 1f)), b.priceText!.Color);

        // The release must undo the press even though the button stopped being clickable in
        // between. If OnPointerUp were skipped for such a button, it would stay sunk and dark.
        b.Inactivate();
        b.ManualUpdate(0f, false); // no longer clickable while held
        b.OnPointerUp(e);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        Assert.Equal(ColorF.White, b.moneyBase.Color);
        Assert.Equal(TextColor, b.priceText.Color);
    }

    [Fact]
    public void Drags_go_to_the_receiver_and_the_extra_icon_waits_to_be_asked()
    {
        var (b, receiver) = Make(rewarded: false, 10, buyable: true);
        Assert.False(b.extraIcon!.ActiveSelf);
        b.OnBeginDrag(new PointerEventData());
        b.OnEndDrag(new PointerEventData());
        Assert.Equal(2, receiver.Drags);
        b.ShowExtraIcon();
        Assert.True(b.extraIcon.ActiveSelf);
    }

    [Fact]
    public void Item_row_names_the_item_with_spaces_before_capitals()
    {
        var root = WidgetFixtures.Root();
        var row = root.AddComponent<BuyableItem>();
        row.nameText = WidgetFixtures.Text(root, "Name");
        row.ManualStart(null, SaveData.Item.LevelSelection, 0, false, 100, true, false);
        // The leading space is expected: a space goes before each capital, the first letter
        // included, so "LevelSelection" becomes " Level Selection".
        Assert.Equal(" Level Selection", row.nameText.Text);
        Assert.Equal(SaveData.Item.LevelSelection, row.Item);
        Assert.Equal(" Speed Meter", BuyableItem.SpacedName(nameof(SaveData.Item.SpeedMeter)));
    }
}

public class ToggleTests
{
    [Fact]
    public void Sliding_switch_glides_over_its_move_time_and_blends_its_colour()
    {
        var root = WidgetFixtures.Root();
        var t = root.AddComponent<ToggleButton>();
        t.baseImage = WidgetFixtures.Image(root, "Base");
        t.innerImage = WidgetFixtures.Image(root, "Knob");
        t.ManualStart(false);
        Assert.Equal(t.offBaseColor, t.baseImage.Color);

        // The state flips on pointer down, at once; only the knob and the colour take time to
        // follow.
        t.OnPointerDown(new PointerEventData());
        Assert.True(t.IsOn);
        // Half the way in 0.125 s means a move time of 0.25 s. The knob travels 64 units in all,
        // so it stands at 32, and the colour is blended by the same 0.5.
        t.ManualUpdate(0.125f);
        Assert.Equal(0.5f, t.NormalizedPosition, 4);
        Assert.Equal(32f, t.innerImage.Rt().AnchoredPosition.X, 3);
        Assert.Equal(ColorF.Lerp(t.offBaseColor, t.onBaseColor, 0.5f), t.baseImage.Color);
        // A step far longer than the rest of the move must stop at the end, at exactly 1 and 64,
        // and not overshoot.
        t.ManualUpdate(1f);
        Assert.Equal(1f, t.NormalizedPosition);
        Assert.Equal(64f, t.innerImage.Rt().AnchoredPosition.X);
    }

    [Fact]
    public void Icon_switch_flips_on_click_and_hides_when_unsupported()
    {
        var root = WidgetFixtures.Root();
        var node = WidgetFixtures.Image(root, "Vib").Node;
        var v = node.AddComponent<VibrationToggleButton>();
        v.button = node.AddComponent<UiButton>();
        v.icon = node.GetComponent<UiImage>();
        v.onSprite = new Sprite("on", "Ui/on");
        v.offSprite = new Sprite("off", "Ui/off");
        v.ManualStart(true, true);
        Assert.Equal("on", v.icon!.Sprite!.Name);
        v.button.Click();
        Assert.True(v.Clicked);
        Assert.False(v.IsOn);
        Assert.Equal("off", v.icon.Sprite!.Name);

        var hidden = WidgetFixtures.Image(root, "Vib2").Node.AddComponent<VibrationToggleButton>();
        // This one has no button, icon or sprites assigned, so an unsupported switch must hide
        // itself without touching them.
        hidden.ManualStart(false, true);
        Assert.False(hidden.Node.ActiveSelf);
    }
}
