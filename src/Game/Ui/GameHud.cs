/*
 * Builds the in-game HUD on one canvas and wires its nodes into widget objects that exist
 * beforehand. Build creates the canvas and a stretched safe-area panel, then a builder for each
 * group of widgets adds nodes under that panel and assigns them to the widget's fields. Sync runs
 * last, applying whatever visibility the widgets gained before they had nodes. ApplySafeArea can
 * be called after Build to inset the panel, which moves the widgets anchored inside it.
 */
using System.Numerics;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Time;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Ui;

/// <summary>A banner that is one node shown and hidden (the fail text, the debug text, the call to action).</summary>
public sealed class NodeBanner : Banner
{
    /// <summary>
    /// Null until GameHud.Build assigns it; Show and Hide then change only the banner's state, and
    /// Sync applies that state to the node later.
    /// </summary>
    public Node? root;
    public UiText? text;
    public UiButton? button;

    public override void Show()
    {
        base.Show();
        root?.SetActive(true);
    }

    public override void Hide()
    {
        base.Hide();
        root?.SetActive(false);
    }

    /// <summary>Brings the node in line with the state (after the nodes were built).</summary>
    internal void Sync() => root?.SetActive(Visible);
}

/// <summary>
/// The game's screen widgets, drawn in code on one canvas that scales with the window height (540 × 960 design
/// size; the layout needs at least 432 units of width, a 9:20 window).
/// The widget objects exist from construction, so the controller can hold them; <see cref="Build(EngineContext)"/>
/// then makes their nodes in the main scene.
/// </summary>
public sealed class GameHud
{
    /// <summary>
    /// Also the reference resolution of HouseAdView's canvas, so changing it rescales the
    /// advertisement too.
    /// </summary>
    public static readonly Vector2 DesignSize = new(540, 960);
    public const string LevelCompleteText = "LEVEL COMPLETE!";

    public MoneyView MoneyView { get; } = new();
    public RetryButton RetryButton { get; } = new();
    public SettingsButton SettingsButton { get; } = new();
    public SpeedMeter SpeedMeter { get; } = new();
    public LevelComplete LevelComplete { get; } = new();
    public NodeBanner FailText { get; } = new();
    public NodeBanner DebugText { get; } = new();
    public NodeBanner CtaButton { get; } = new();
    public NodeBanner SaveWarning { get; } = new();

    public Canvas? Canvas { get; private set; }

    /// <summary>Everything is placed inside this panel; fit it to the screen's safe area.</summary>
    public RectTransform? SafeAreaPanel { get; private set; }

    /// <summary>
    /// Makes a new holder on each read, but it refers to the same widget objects, so a holder taken
    /// before Build sees the nodes once they are made.
    /// </summary>
    public GameWidgets Widgets => new()
    {
        MoneyView = MoneyView,
        RetryButton = RetryButton,
        SettingsButton = SettingsButton,
        SpeedMeter = SpeedMeter,
        LevelComplete = LevelComplete,
        FailText = FailText,
        DebugText = DebugText,
        CtaButton = CtaButton,
        SaveWarning = SaveWarning,
    };

    /// <summary>
    /// Taking the routine runner and frame time from the context lets the level-complete banner
    /// animate by itself; the other overload may be called without them.
    /// </summary>
    public Node Build(EngineContext ctx) => Build(ctx.Scenes.Main, ctx.Routines, ctx.Time);

    /// <summary>Makes the widget nodes under a new canvas in <paramref name="scene"/>; once only.</summary>
    public Node Build(Scene scene, RoutineRunner? routines = null, GameTime? time = null)
    {
        // A second call returns the existing canvas node and ignores its arguments, so the widgets
        // are not wired to a second set of nodes.
        if (Canvas != null) return Canvas.Node;
        var root = scene.CreateNode("HudCanvas");
        Canvas = root.AddComponent<Canvas>();
        // Lower than HouseAdView.SortOrder (40), which puts the advertisement above the HUD.
        Canvas.SortOrder = 10;
        Canvas.ReferenceResolution = DesignSize;
        // Follow the height: a wide desktop window keeps the portrait layout's proportions and gains room at the sides.
        Canvas.MatchWidthOrHeight = 1f;
        var safe = Stretch(root, "SafeArea");
        SafeAreaPanel = safe.GetComponent<RectTransform>();

        BuildMoney(safe);
        BuildSettings(safe);
        BuildSpeedMeter(safe);
        BuildRetry(safe);
        BuildLevelComplete(safe, routines, time);
        BuildTexts(safe);
        // Has to follow all the builders, because it dereferences the nodes they assign.
        Sync();
        return root;
    }

    /// <summary>The canvas's width in its own units for a window of <paramref name="screen"/> pixels.</summary>
    public float CanvasWidth(Vector2 screen) =>
        Canvas is { } c && c.GetScaleFactor(screen.X, screen.Y) is > 0 and var k ? screen.X / k : screen.X;

    /// <summary>Offsets of the safe area from the canvas edges, in canvas units.</summary>
    public void ApplySafeArea(float left, float right, float bottom, float top)
    {
        // Before Build there is no panel, so the offsets are dropped, not remembered; call this
        // again after building.
        if (SafeAreaPanel is not { } rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f);
        // With the anchors on the parent's corners, SizeDelta is the difference from the parent's
        // size, so insets are negative. For left = 20 and right = 0 the width shrinks by 20 and
        // the centre moves by (20 - 0) / 2 = 10, which puts the left edge 20 units in and leaves
        // the right edge in place.
        rt.SizeDelta = new Vector2(-(left + right), -(bottom + top));
        rt.AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    void BuildMoney(Node safe) => BuildMoneyView(safe, MoneyView);

    /// <summary>The money counter's nodes at the top right of <paramref name="safe"/>, wired into <paramref name="view"/>.</summary>
    public static void BuildMoneyView(Node safe, MoneyView view)
    {
        // Uses no GameHud instance, so the same counter can be built under another panel for
        // another MoneyView.
        var root = Rect(safe, "Money", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(210, 62));
        Panel(root, UiArt.PanelDark, 31f);
        Image(root, "Coin", new Vector2(34, 0), new Vector2(46, 46), ColorF.White, sprite: UiArt.Coin, anchor: new Vector2(0, 0.5f));
        var value = Text(root, "Value", new Vector2(-84, 0), new Vector2(140, 52), 38, ColorF.White, TextAlign.MiddleRight,
            anchor: new Vector2(1, 0.5f));
        // Centres the pivot so that the position means the middle of the box: 140 wide and centred
        // at -84, it ends 14 units inside the panel's right edge.
        value.Rt().Pivot = new Vector2(0.5f);
        var labels = new UiText[3];
        var groups = new CanvasGroup[3];
        for (int i = 0; i < labels.Length; i++)
        {
            // The three labels share one starting place below the counter and start transparent,
            // so they stay unseen until their group's alpha is raised.
            labels[i] = Text(root, "Delta" + i, new Vector2(-110, -90), new Vector2(200, 44), 34, UiArt.DeltaText, TextAlign.MiddleRight,
                anchor: new Vector2(1, 1));
            groups[i] = labels[i].Node.AddComponent<CanvasGroup>();
            groups[i].Alpha = 0f;
            // Keeps these labels from catching presses, even while transparent.
            groups[i].BlocksRaycasts = false;
        }
        view.viewRoot = root;
        view.valueText = value;
        view.deltaValueTexts = labels;
        view.deltaValueCanvasGroup = groups;
        // Must equal the y position given to the delta labels above.
        view.deltaStartY = -90;
    }

    void BuildSettings(Node safe)
    {
        var node = Rect(safe, "SettingsButton", new Vector2(0, 1), new Vector2(20, -20), new Vector2(76, 76));
        var plate = Panel(node, UiArt.PanelDark, 22f, raycast: true);
        var button = node.AddComponent<UiButton>();
        // The button is on the root node while the plate is the graphic it tints, so the press
        // tint is directed at the plate.
        button.TargetGraphic = plate;
        button.PressTint = new ColorF(0.75f, 0.75f, 0.75f);
        // Shadow and icon show the same gear, the shadow offset by (2, -3). Both images are handed
        // to the widget along with the icon sprites, so a change of icon has to reach both.
        var shadow = Image(node, "IconShadow", new Vector2(2, -3), new Vector2(54, 54), UiArt.Shadow, sprite: UiArt.Gear);
        var icon = Image(node, "Icon", Vector2.Zero, new Vector2(54, 54), ColorF.White, sprite: UiArt.Gear);
        // A side of 28 with a radius of 14 makes a circle, centred just inside the button's top
        // right corner.
        var badge = Image(node, "Badge", new Vector2(-4, -4), new Vector2(28, 28), UiArt.Alert, 14f, anchor: new Vector2(1, 1));
        Text(badge.Node, "Mark", Vector2.Zero, new Vector2(28, 28), 22, ColorF.White, text: "!");
        SettingsButton.button = button;
        SettingsButton.budge = badge;
        SettingsButton.iconImage = icon;
        SettingsButton.iconShadowImage = shadow;
        SettingsButton.iconSprites = UiArt.SettingsIcons;
    }

    void BuildSpeedMeter(Node safe)
    {
        var root = Rect(safe, "SpeedMeter", new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(228, 150));
        Panel(root, UiArt.PanelDark, 28f);
        var digitsRoot = Rect(root, "Digits", new Vector2(0.5f), new Vector2(0, 20), new Vector2(170, 84));
        var digits = new SpeedMeterDigit[3];
        for (int i = 0; i < digits.Length; i++)
        {
            // (i - 1) * 54 places the three digits at -54, 0 and 54, leaving 6 units between
            // pictures 48 wide.
            var img = Image(digitsRoot, "Digit" + i, new Vector2((i - 1) * 54, 0), new Vector2(48, 80), ColorF.White, sprite: UiArt.Digits[0]);
            digits[i] = new SpeedMeterDigit { images = [img] };
        }
        var unit = Text(root, "Unit", new Vector2(0, -38), new Vector2(200, 28), 24, new ColorF(0.85f, 0.9f, 1f), text: "km/h");
        Image(root, "GaugeTrack", new Vector2(0, -60), new Vector2(184, 12), new ColorF(1, 1, 1, 0.18f), 6f);
        var gauge = Image(root, "Gauge", new Vector2(0, -60), new Vector2(184, 12), UiArt.Accent, 6f);
        // The gauge lies exactly over its track and is revealed by fill amount, not by resizing,
        // so its position and size should stay equal to the track's.
        gauge.Type = UiImageType.Filled;
        gauge.FillMethod = UiFillMethod.Horizontal;
        gauge.FillAmount = 0f;
        SpeedMeter.root = root;
        SpeedMeter.digitsRoot = digitsRoot;
        SpeedMeter.digits = digits;
        SpeedMeter.sprites = UiArt.Digits;
        SpeedMeter.unitText = unit;
        SpeedMeter.gauge = gauge;
        // The scale turns a speed in m/s into a fill fraction: 10 m/s gives 10 / 20 = 0.5,
        // although the unit label reads km/h.
        SpeedMeter.gaugeScale = 1f / 20f; // full at 20 m/s
        SpeedMeter.centerShownDigits = true;
    }

    void BuildRetry(Node safe)
    {
        var root = Rect(safe, "RetryButton", new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(136, 170));
        // The circle reaches from -51 to 85 in a root 170 high, so its top meets the root's top
        // and 34 units remain below for the label.
        var circle = Image(root, "Circle", new Vector2(0, 17), new Vector2(136, 136), UiArt.Warm, 68f);
        circle.RaycastTarget = true;
        // The button sits on the circle, but viewRoot is the whole group, so hiding the widget
        // takes the label away too.
        var button = circle.Node.AddComponent<UiButton>();
        button.PressTint = new ColorF(0.8f, 0.8f, 0.8f);
        Image(circle.Node, "Arrow", Vector2.Zero, new Vector2(88, 88), ColorF.White, sprite: UiArt.Retry);
        Text(root, "Label", new Vector2(0, -70), new Vector2(200, 30), 26, ColorF.White, text: "RETRY");
        RetryButton.viewRoot = root;
        RetryButton.button = button;
    }

    void BuildLevelComplete(Node safe, RoutineRunner? routines, GameTime? time)
    {
        var anchor = Rect(safe, "LevelComplete", new Vector2(0.5f, 0.76f), Vector2.Zero, new Vector2(420, 150));
        var back = Image(anchor, "Glow", Vector2.Zero, new Vector2(420, 150), ColorF.White, 48f);
        var main = Image(anchor, "Banner", Vector2.Zero, new Vector2(410, 128), ColorF.White, 40f);
        // Face, shine and texts are children of the banner image, so they scale and hide with it;
        // the glow is a sibling, because it animates separately.
        Image(main.Node, "Face", Vector2.Zero, new Vector2(394, 112), UiArt.GoldDeep, 34f);
        Image(main.Node, "Shine", new Vector2(0, 24), new Vector2(370, 44), new ColorF(1f, 0.86f, 0.35f), 22f);
        Text(main.Node, "TextShadow", new Vector2(2, -3), new Vector2(400, 100), 42, UiArt.Shadow, text: LevelCompleteText);
        Text(main.Node, "Text", Vector2.Zero, new Vector2(400, 100), 42, ColorF.White, text: LevelCompleteText);
        LevelComplete.main = main;
        LevelComplete.back = back;
        // Without a runner, Show starts no animation routine, and the owner has to call
        // ManualUpdate for the banner to grow from zero.
        LevelComplete.Routines = routines;
        LevelComplete.Time = time;
    }

    void BuildTexts(Node safe)
    {
        var fail = Text(safe, "FailText", new Vector2(0, 0), new Vector2(500, 90), 60, UiArt.Alert, text: "FAILED");
        FailText.root = fail.Node;
        FailText.text = fail;

        var debug = Text(safe, "DebugText", new Vector2(0, -110), new Vector2(500, 40), 22, ColorF.White, text: "", anchor: new Vector2(0.5f, 1));
        DebugText.root = debug.Node;
        DebugText.text = debug;

        var cta = Image(safe, "CtaButton", new Vector2(0, 230), new Vector2(300, 80), UiArt.Accent, 40f, anchor: new Vector2(0.5f, 0));
        // Set by hand because the button needs a graphic that can be hit; the SaveWarning plate
        // below gets no button and is left as made.
        cta.RaycastTarget = true;
        CtaButton.root = cta.Node;
        CtaButton.button = cta.Node.AddComponent<UiButton>();
        CtaButton.text = Text(cta.Node, "Label", Vector2.Zero, new Vector2(280, 70), 34, ColorF.White, text: "PLAY NOW");

        var warning = Image(safe, "SaveWarning", new Vector2(0, -160), new Vector2(460, 56), UiArt.PanelDark, 24f, anchor: new Vector2(0.5f, 1));
        SaveWarning.root = warning.Node;
        SaveWarning.text = Text(warning.Node, "Label", Vector2.Zero, new Vector2(440, 48), 28, UiArt.Alert, text: Flow.SaveWarning.Text);
    }

    /// <summary>Shows and hides the new nodes as the widgets' states say (they may have been used before the build).</summary>
    void Sync()
    {
        // MoneyView, RetryButton, SettingsButton and SpeedMeter have no Sync of their own, so
        // their nodes are set from their state here.
        MoneyView.viewRoot!.SetActive(MoneyView.Visible);
        RetryButton.viewRoot!.SetActive(RetryButton.Visible);
        SettingsButton.button!.Node.SetActive(SettingsButton.Visible);
        // The badge has its own flag, separate from the button's visibility.
        SettingsButton.budge!.Node.SetActive(SettingsButton.BadgeVisible);
        SpeedMeter.root!.SetActive(SpeedMeter.Visible);
        // Calls Show or Hide in full, not just SetActive, because an earlier Show had no images to
        // reset and no runner to start the animation with.
        if (LevelComplete.Visible) LevelComplete.Show(); else LevelComplete.Hide();
        FailText.Sync();
        DebugText.Sync();
        CtaButton.Sync();
        SaveWarning.Sync();
    }
}
