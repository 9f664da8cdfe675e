using System.Numerics;
using Orvane.HyperCasual;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Overlay;

/// <summary>The screen widgets of an overlay (shop or offer), made in code on a canvas above the game's.</summary>
public sealed class OverlayUi
{
    public const int SortOrder = 20;

    public Canvas Canvas { get; }
    public Node SafeArea { get; }
    /// <summary>Widgets placed by screen position (the buttons that float under the men) go here; its origin is the bottom left.</summary>
    public Node ScreenRoot { get; }
    public MoneyView MoneyView { get; } = new();

    public OverlayUi(Node parent)
    {
        var root = new Node("OverlayCanvas", parent);
        Canvas = root.AddComponent<Canvas>();
        Canvas.SortOrder = SortOrder;
        Canvas.ReferenceResolution = GameHud.DesignSize;
        Canvas.MatchWidthOrHeight = 1f;
        ScreenRoot = Stretch(root, "Screen");
        SafeArea = Stretch(root, "SafeArea");
        GameHud.BuildMoneyView(SafeArea, MoneyView);
        MoneyView.ManualStart();
    }

    /// <summary>Canvas units per window pixel.</summary>
    /// <summary>A buy button under <see cref="ScreenRoot"/>, placed later by <see cref="PlaceAtScreen"/>.</summary>
    public BuyButton CreateFloatingButton(string name)
    {
        var b = BuyButtonFactory.Create(ScreenRoot, name, Vector2.Zero);
        var rt = b.Rt();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        return b;
    }

    /// <summary>Moves a widget of <see cref="ScreenRoot"/> to a window pixel (y from the bottom).</summary>
    public void PlaceAtScreen(Node widget, Vector3 screenPoint, float screenWidth, float screenHeight)
    {
        if (widget.GetComponent<RectTransform>() is not { } rt) return;
        float scale = Canvas.GetScaleFactor(screenWidth, screenHeight);
        if (!(scale > 0f)) scale = 1f;
        rt.AnchoredPosition = new Vector2(screenPoint.X, screenPoint.Y) / scale;
        // Behind the camera a button would show mirrored: hide it there.
        widget.SetActive(screenPoint.Z > 0f);
    }

    /// <summary>A round colour button (shown beside a man whose colouring is unlocked).</summary>
    public UiButton CreateColoringButton(string name)
    {
        var node = Rect(ScreenRoot, name, Vector2.Zero, Vector2.Zero, new Vector2(84, 84), new Vector2(0.5f));
        var plate = Panel(node, UiArt.PanelDark, 42f, raycast: true);
        var button = node.AddComponent<UiButton>();
        button.TargetGraphic = plate;
        button.PressTint = new ColorF(0.75f, 0.75f, 0.75f);
        // Three dots of colour say "paint".
        Image(node, "Red", new Vector2(-16, 8), new Vector2(26, 26), new ColorF(0.95f, 0.25f, 0.3f), 13f);
        Image(node, "Green", new Vector2(16, 8), new Vector2(26, 26), new ColorF(0.3f, 0.9f, 0.4f), 13f);
        Image(node, "Blue", new Vector2(0, -16), new Vector2(26, 26), new ColorF(0.3f, 0.5f, 1f), 13f);
        return button;
    }

    /// <summary>A grey "COMING SOON" plate for a man who is not for sale yet.</summary>
    public Node CreateComingSoonPlate(string name)
    {
        var node = Rect(ScreenRoot, name, Vector2.Zero, Vector2.Zero, new Vector2(190, 60), new Vector2(0.5f));
        Panel(node, new ColorF(0.25f, 0.27f, 0.32f, 0.9f), 30f);
        Text(node, "Label", Vector2.Zero, new Vector2(180, 50), 24, new ColorF(0.85f, 0.87f, 0.9f), text: "COMING SOON");
        return node;
    }

    /// <summary>A row of the item list: the item's name on a dark plate and its buy button.</summary>
    public BuyableItem CreateItemRow(Node list, string name, int index)
    {
        var node = Rect(list, name, new Vector2(0.5f, 1), new Vector2(0, -50 - index * 92), new Vector2(460, 84));
        Panel(node, UiArt.PanelDark, 24f);
        var row = node.AddComponent<BuyableItem>();
        row.nameText = Text(node, "Name", new Vector2(-110, 0), new Vector2(230, 60), 28, ColorF.White, TextAlign.MiddleLeft);
        row.button = BuyButtonFactory.Create(node, "Button", new Vector2(120, 0));
        return row;
    }

    /// <summary>The OPTIONS button at the top left, where the game's settings button sits outside the shop.</summary>
    public UiButton CreateOptionsButton()
    {
        var node = Rect(SafeArea, "Options", new Vector2(0, 1), new Vector2(20, -20), new Vector2(170, 62), new Vector2(0, 1));
        var plate = Panel(node, UiArt.PanelDark, 31f, raycast: true);
        var button = node.AddComponent<UiButton>();
        button.TargetGraphic = plate;
        button.PressTint = new ColorF(0.75f, 0.75f, 0.75f);
        Image(node, "Icon", new Vector2(34, 0), new Vector2(44, 44), ColorF.White, sprite: UiArt.Sliders, anchor: new Vector2(0, 0.5f));
        Text(node, "Label", new Vector2(-56, 0), new Vector2(106, 50), 24, ColorF.White, text: "OPTIONS", anchor: new Vector2(1, 0.5f));
        return button;
    }

    /// <summary>A hint line at the bottom of the screen.</summary>
    public UiText CreateHint(string text) =>
        Text(SafeArea, "Hint", new Vector2(0, 24), new Vector2(500, 36), 22, new ColorF(1, 1, 1, 0.8f), text: text, anchor: new Vector2(0.5f, 0));
}
