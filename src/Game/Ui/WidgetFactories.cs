/*
 * Assembles ready-made widgets from plain nodes: the buy button, the two switches, the level
 * number and the level chooser. Each method creates the node tree, adds the component and fills in
 * its public fields. The result is not started yet, so the caller still has to run the widget's
 * ManualStart to set its state and connect clicks. Positions are offsets in the parent's
 * rectangle, and the fixed sizes are chosen to fit one another, so changing one usually means
 * changing its neighbours.
 */
using System.Numerics;
using Orvane.HyperCasual;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Ui;

/// <summary>The buy button's default look: a rounded price plate with a coin, or an "AD" plate with a spinner.</summary>
public static class BuyButtonFactory
{
    public static BuyButton Create(Node parent, string name, Vector2 position)
    {
        var node = Rect(parent, name, new Vector2(0.5f), position, new Vector2(190, 72));
        // A clear image that takes the touches. It sits on the outer node, not on "Press", so the
        // touch area stays put when the visible part moves.
        var hit = Panel(node, ColorF.Clear, raycast: true);
        hit.RaycastTarget = true;
        var b = node.AddComponent<BuyButton>();
        var move = Stretch(node, "Press");
        b.pressMoveRoot = move;

        // This face and the rewarded one below fill the same area and both start active. Nothing
        // here chooses between them; the button gets both roots for that.
        var money = Stretch(move, "Money");
        b.moneyRoot = money;
        b.moneyBase = Image(money, "Base", Vector2.Zero, new Vector2(190, 72), ColorF.White, sprite: UiArt.PlateGreen);
        b.moneyIcon = Image(money, "Coin", new Vector2(-58, 0), new Vector2(40, 40), ColorF.White, sprite: UiArt.Coin);
        b.priceText = Text(money, "Price", new Vector2(30, 0), new Vector2(116, 56), 32, ColorF.White, TextAlign.MiddleLeft);

        var rewarded = Stretch(move, "Rewarded");
        b.rewardedRoot = rewarded;
        b.rewardedBase = Image(rewarded, "Base", Vector2.Zero, new Vector2(190, 72), ColorF.White, sprite: UiArt.PlatePurple);
        b.rewardedIcon = Image(rewarded, "Play", new Vector2(-64, 0), new Vector2(30, 30), ColorF.White, sprite: UiArt.Play);
        b.rewardedText = Text(rewarded, "Ad", new Vector2(-16, 12), new Vector2(70, 34), 26, ColorF.White, text: "AD");
        b.priceTextForRewarded = Text(rewarded, "Price", new Vector2(40, -14), new Vector2(100, 30), 22, ColorF.White);
        b.moneyIconForRewarded = Image(rewarded, "Coin", new Vector2(-16, -14), new Vector2(24, 24), ColorF.White, sprite: UiArt.Coin);
        b.rewardedLoading = Image(rewarded, "Spinner", new Vector2(60, 12), new Vector2(30, 30), ColorF.White, sprite: UiArt.Spinner).Node;

        // Attached to the outer node, so it does not move with "Press". It starts hidden.
        b.extraIcon = Image(node, "Extra", new Vector2(84, 30), new Vector2(26, 26), UiArt.Alert, 13f).Node;
        b.extraIcon.SetActive(false);
        return b;
    }
}

/// <summary>Default looks of the two on/off switches.</summary>
public static class SwitchFactory
{
    public static ToggleButton CreateSlider(Node parent, string name, Vector2 position)
    {
        var node = Rect(parent, name, new Vector2(0.5f), position, new Vector2(112, 48));
        var t = node.AddComponent<ToggleButton>();
        t.baseImage = Panel(node, ColorF.White, 24f, raycast: true);
        t.onBaseColor = new ColorF(0.25f, 0.85f, 0.45f);
        // The knob's x runs 0..moveWidth from the left stop.
        var track = Rect(node, "Track", new Vector2(0, 0.5f), new Vector2(24, 0), Vector2.Zero, new Vector2(0.5f));
        var knob = Image(track, "Knob", Vector2.Zero, new Vector2(40, 40), ColorF.White, 20f);
        t.innerImage = knob;
        // The width of 112 less 24 at each end. The 40-wide knob then keeps a margin of 4 at both
        // stops.
        t.moveWidth = 64f;
        return t;
    }

    public static VibrationToggleButton CreateIconSwitch(Node parent, string name, Vector2 position)
    {
        var img = Image(parent, name, position, new Vector2(64, 64), ColorF.White);
        // Image leaves touches off, so they are turned on here for the button added to the same
        // node.
        img.RaycastTarget = true;
        var v = img.Node.AddComponent<VibrationToggleButton>();
        v.button = img.Node.AddComponent<UiButton>();
        v.icon = img;
        v.onSprite = UiArt.VibrateOn;
        v.offSprite = UiArt.VibrateOff;
        return v;
    }
}

/// <summary>The level number and the level selector (previous, next, newest) of the shop.</summary>
public static class LevelSelectionFactory
{
    public static LevelIndexView CreateIndexView(Node parent, string name, Vector2 position)
    {
        var indexNode = Rect(parent, name, new Vector2(0.5f), position, new Vector2(120, 70));
        var index = indexNode.AddComponent<LevelIndexView>();
        index.digitSprites = UiArt.Digits;
        // Index 0 is the rightmost digit, at x 36, followed by 0 and -36. This is the reverse of
        // SpeedMeter's order. The pictures are 48 wide but 36 apart, so neighbouring rectangles
        // overlap by 12.
        index.digits = new[] { 0, 1, 2 }.Select(i => Image(indexNode, "Digit" + i, new Vector2(36 - i * 36, 0), new Vector2(48, 80), ColorF.White, sprite: UiArt.Digits[0])).ToArray();
        index.label = Text(indexNode, "Label", new Vector2(-76, 0), new Vector2(70, 24), 20, ColorF.White, text: "LEVEL").Node;
        return index;
    }

    public static LevelSelection Create(Node parent, string name, Vector2 anchor, Vector2 position)
    {
        var selectionNode = Rect(parent, name, anchor, position, new Vector2(400, 80));
        var selection = selectionNode.AddComponent<LevelSelection>();
        selection.levelIndexView = CreateIndexView(selectionNode, "LevelIndex", Vector2.Zero);
        // The offsets are button centres in a row 400 wide. Newest spans 152 to 200 and so ends at
        // the right edge, 8 away from next.
        selection.prevButton = ArrowButton(selectionNode, "Prev", -160, "<");
        selection.nextButton = ArrowButton(selectionNode, "Next", 120, ">");
        selection.newestButton = ArrowButton(selectionNode, "Newest", 176, ">>");
        return selection;
    }

    static UiButton ArrowButton(Node parent, string name, float x, string label)
    {
        // A radius of half the size makes the square a circle.
        var img = Image(parent, name, new Vector2(x, 0), new Vector2(48, 48), UiArt.Accent, 24f);
        img.RaycastTarget = true;
        Text(img.Node, "Label", Vector2.Zero, new Vector2(48, 48), 26, ColorF.White, text: label);
        return img.Node.AddComponent<UiButton>();
    }
}
