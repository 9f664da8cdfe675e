/*
 * Builds the debug interface in code under one canvas root. The constructor creates the canvas and
 * the level-move buttons at once and leaves both hidden, while the menu and the frame-rate view
 * are made when their Create methods are called. Visibility has two levels: the level buttons show
 * only when both the canvas and their own root are active. Callers attach the behaviour, through
 * WireLevelButtons or the fields of the returned menu. The private helpers at the end share the
 * layout rules for text rows, buttons and toggles.
 */
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Ui;

/// <summary>
/// The hub's own canvas, above every other: the debug menu, the frame-rate view and the level-move buttons,
/// built in code the first time each is needed.
/// </summary>
public sealed class DebugToolsView : IDebugToolsView
{
    public const int CanvasSortOrder = 1000;
    static readonly ColorF MenuPanel = new(0.05f, 0.06f, 0.10f, 0.92f);
    static readonly ColorF ButtonColor = new(0.20f, 0.28f, 0.42f);
    static readonly ColorF DangerColor = new(0.62f, 0.16f, 0.18f);
    static readonly ColorF Label = new(0.80f, 0.86f, 0.95f);

    readonly Node root;
    readonly Node levelButtonsRoot;

    public DebugToolsView(Scene scene)
    {
        root = scene.CreateNode("HubCanvas");
        Canvas = root.AddComponent<Canvas>();
        Canvas.SortOrder = CanvasSortOrder;
        Canvas.ReferenceResolution = GameHud.DesignSize;
        Canvas.MatchWidthOrHeight = 1f;
        // Must exist before the two LevelButton calls, which parent their nodes to it.
        levelButtonsRoot = Stretch(root, "LevelButtons");
        PrevLevelButton = LevelButton("PrevLevel", new Vector2(0, 0.5f), new Vector2(16, 0), "<");
        // Mirrors the previous button: anchored to the opposite edge and shifted 16 units inward.
        NextLevelButton = LevelButton("NextLevel", new Vector2(1, 0.5f), new Vector2(-16, 0), ">");
        levelButtonsRoot.SetActive(false);
        // Hides everything built under the root, whatever the state of its children, until
        // SetCanvasShown(true).
        root.SetActive(false);
    }

    public Canvas Canvas { get; }
    public UiButton PrevLevelButton { get; }
    public UiButton NextLevelButton { get; }
    public bool CanvasShown => root.ActiveSelf;

    UiButton LevelButton(string name, Vector2 anchor, Vector2 position, string label)
    {
        var node = Rect(levelButtonsRoot, name, anchor, position, new Vector2(72, 120));
        var plate = Panel(node, UiArt.PanelDark, 18f, raycast: true);
        var b = node.AddComponent<UiButton>();
        b.TargetGraphic = plate;
        b.PressTint = new ColorF(0.7f, 0.7f, 0.7f);
        Text(node, "Label", Vector2.Zero, new Vector2(72, 120), 64, ColorF.White, text: label);
        return b;
    }

    public void WireLevelButtons(Action previous, Action next)
    {
        // Handlers are added, not replaced, so call this once; a second call would make one press
        // run both sets.
        PrevLevelButton.Clicked += previous;
        NextLevelButton.Clicked += next;
    }

    public void SetLevelButtonsShown(bool shown) => levelButtonsRoot.SetActive(shown);

    public void SetCanvasShown(bool shown)
    {
        // Repeated calls with the same value do nothing.
        if (root.ActiveSelf != shown) root.SetActive(shown);
    }

    /// <summary>
    /// Each call builds another panel under the root, so keep the returned menu. Its controls are
    /// assigned here but have no handlers yet.
    /// </summary>
    public DebugMenuBase CreateMenu()
    {
        var menu = new DebugMenuBase();
        var panel = Rect(root, "DebugMenu", new Vector2(0.5f), Vector2.Zero, new Vector2(500, 860), new Vector2(0.5f));
        // The panel swallows presses, so a tap beside a button does not run the man below.
        Panel(panel, MenuPanel, 24f, raycast: true);
        menu.visibleRoot = panel;
        Text(panel, "Title", new Vector2(0, -36), new Vector2(400, 44), 32, UiArt.Accent, text: "DEBUG", anchor: new Vector2(0.5f, 1));
        // Anchored to the top right corner, unlike the other buttons, which count up from the
        // bottom edge.
        menu.closeButton = Button(panel, "Close", new Vector2(-40, -36), new Vector2(56, 56), "X", ButtonColor, new Vector2(1, 1));

        // The last two numbers are the row's top, measured down from the panel's top, and its
        // height. Each row must start below the previous one's end: 80 + 78 = 158, and the next
        // starts at 166.
        menu.versionsText = Info(panel, "Versions", 80, 78);
        menu.testGroupText = Info(panel, "TestGroups", 166, 150);
        menu.resolutionText = Info(panel, "Resolution", 324, 28);
        menu.physicsFpsText = Info(panel, "PhysicsFps", 354, 28);
        menu.errorText = Info(panel, "Error", 388, 56, ColorF.Lerp(UiArt.Alert, ColorF.White, 0.35f));
        menu.inputText = Info(panel, "Input", 450, 56);

        // Heights from here count up from the bottom. The toggles reach 270 + 28 = 298, which is
        // 562 from the top of the 860-high panel, so they clear the input row ending at 506.
        menu.fpsToggle = Toggle(panel, "FpsToggle", new Vector2(-120, 270), "FPS view");
        menu.lvMoveToggle = Toggle(panel, "LevelMoveToggle", new Vector2(120, 270), "Level move");
        // Two columns centred at -120 and 120, each 220 wide, leave a gap of 20 between them.
        menu.mediationDebuggerButton = Button(panel, "Mediation", new Vector2(-120, 184), new Vector2(220, 64), "Mediation debugger", ButtonColor);
        menu.creativeDebuggerButton = Button(panel, "Creative", new Vector2(120, 184), new Vector2(220, 64), "Creative debugger", ButtonColor);
        menu.inAppReviewButton = Button(panel, "InAppReview", new Vector2(-120, 100), new Vector2(220, 64), "In-app review", ButtonColor);
        menu.resetSaveDataButton = Button(panel, "ResetSaveData", new Vector2(120, 100), new Vector2(220, 64), "Reset save data", DangerColor);
        return menu;
    }

    /// <summary>
    /// Builds a new view on each call, anchored 12 units in from the bottom left corner.
    /// </summary>
    public FpsView CreateFpsView()
    {
        var node = Rect(root, "FpsView", new Vector2(0, 0), new Vector2(12, 12), new Vector2(210, 150), new Vector2(0, 0));
        // Under the menu, which is drawn last so that nothing covers its buttons.
        node.SetSiblingIndex(0);
        var view = new FpsView
        {
            background = Panel(node, new ColorF(0, 0, 0, 0.6f), 10f),
            text = Text(node, "Text", Vector2.Zero, new Vector2(196, 140), 20, new ColorF(0.6f, 1f, 0.6f), TextAlign.MiddleLeft),
        };
        return view;
    }

    static UiText Info(Node panel, string name, float top, float height, ColorF? color = null)
    {
        // Turns a distance from the top into the row's centre, with y pointing up: top 80 and
        // height 78 give -119. A missing colour falls back to Label.
        var t = Text(panel, name, new Vector2(0, -top - height / 2), new Vector2(452, height), 19, color ?? Label, TextAlign.UpperLeft,
            anchor: new Vector2(0.5f, 1));
        return t;
    }

    static UiButton Button(Node parent, string name, Vector2 position, Vector2 size, string label, ColorF color, Vector2? anchor = null)
    {
        var node = Rect(parent, name, anchor ?? new Vector2(0.5f, 0), position, size, new Vector2(0.5f));
        var plate = Panel(node, color, 14f, raycast: true);
        var b = node.AddComponent<UiButton>();
        // The plate both receives the pointer and serves as the graphic for the press tint.
        b.TargetGraphic = plate;
        b.PressTint = new ColorF(0.75f, 0.75f, 0.75f);
        Text(node, "Label", Vector2.Zero, size, 21, ColorF.White, text: label);
        return b;
    }

    static UiToggle Toggle(Node parent, string name, Vector2 position, string label)
    {
        var node = Rect(parent, name, new Vector2(0.5f, 0), position, new Vector2(220, 56), new Vector2(0.5f));
        Panel(node, new ColorF(1, 1, 1, 0.08f), 12f, raycast: true);
        // Spans 13 to 47 from the row's left edge; the label below starts at 63, so widening the
        // box eats into that gap of 16.
        var box = Image(node, "Box", new Vector2(30, 0), new Vector2(34, 34), new ColorF(1, 1, 1, 0.25f), 6f, anchor: new Vector2(0, 0.5f));
        var mark = Image(box.Node, "Mark", Vector2.Zero, new Vector2(22, 22), UiArt.Accent, 4f);
        Text(node, "Label", new Vector2(28, 0), new Vector2(150, 40), 21, ColorF.White, TextAlign.MiddleLeft, label);
        var toggle = node.AddComponent<UiToggle>();
        toggle.Graphic = mark;
        // The mark starts hidden, so the row first reads as off.
        mark.Enabled = false;
        return toggle;
    }
}
