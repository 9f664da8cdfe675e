/*
 * Shows the current house ad of a LocalMediationSdk, plus the ad service's "next" button and a
 * banner, on a canvas of its own. Build creates the nodes once and connects their clicks to the
 * SDK and the ad service. After that Sync, called once per frame, reads the current ad, sets what
 * is visible and lets Show fill the card. The view keeps the last ad and last second drawn, so
 * texts are rewritten only when one of them changes. Sync must not run before Build, since it uses
 * the nodes directly.
 */
using System.Globalization;
using System.Numerics;
using Orvane.HyperCasual;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Ui;

/// <summary>
/// Draws the house advertisement on screen: a full-screen card above everything else with the man or course it
/// shows, its countdown and, when allowed, its close button; the ad service's emergency "next" button; the banner.
/// </summary>
public sealed class HouseAdView
{
    /// <summary>
    /// Above the HUD canvas, whose order is 10.
    /// </summary>
    public const int SortOrder = 40;
    static readonly ColorF Backdrop = new(0.03f, 0.04f, 0.08f, 0.94f);
    static readonly ColorF CardColor = new(0.10f, 0.13f, 0.22f, 1f);

    readonly LocalMediationSdk sdk;
    readonly AdService ads;
    readonly Ragsprint.Overlay.LayoutReport layout = new("Ad");
    Node root = null!, card = null!, figure = null!, road = null!, closeButton = null!, nextButton = null!, banner = null!;
    UiImage accent = null!, countdownRing = null!, progress = null!;
    UiText tag = null!, title = null!, line = null!, countdown = null!, closeText = null!, status = null!;
    /// <summary>
    /// The limbs of the figure, recoloured together when a new ad is shown.
    /// </summary>
    readonly List<UiImage> tinted = [];
    /// <summary>
    /// The ad drawn in the previous Sync, compared by reference to notice a new one.
    /// </summary>
    HouseAd? shown;
    float screenHeight;
    /// <summary>
    /// -1 forces the next countdown refresh. int.MaxValue means nothing has been shown yet, so no
    /// layout is reported before the first ad or "next" button.
    /// </summary>
    int shownSeconds = -1, framesSinceShown = int.MaxValue;

    public HouseAdView(LocalMediationSdk sdk, AdService ads)
    {
        this.sdk = sdk;
        this.ads = ads;
    }

    public Node Build(Scene scene)
    {
        root = scene.CreateNode("HouseAdCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = GameHud.DesignSize;
        canvas.MatchWidthOrHeight = 1f;

        var full = Stretch(root, "Advertisement");
        card = full;
        Panel(full, Backdrop, raycast: true);
        // The button covers the full-screen card, so a press on the backdrop counts as a click on
        // the ad; the close button has its own raycast panel and button on top.
        full.AddComponent<UiButton>().Clicked += sdk.Click;

        var panel = Rect(full, "Card", new Vector2(0.5f), new Vector2(0, 20), new Vector2(440, 640));
        Panel(panel, CardColor, 28f);
        accent = Image(panel, "Accent", new Vector2(0, 250), new Vector2(440, 140), UiArt.Accent, 28f);
        tag = Text(panel, "Tag", new Vector2(-170, 292), new Vector2(80, 30), 20, CardColor, text: "AD");
        title = Text(panel, "Title", new Vector2(0, 240), new Vector2(400, 70), 52, CardColor);
        // Figure and road occupy the same 300 × 300 area; Show turns on one of them according to
        // IsCourse.
        BuildFigure(panel);
        BuildRoad(panel);
        line = Text(panel, "Line", new Vector2(0, -170), new Vector2(400, 60), 28, ColorF.White);
        status = Text(panel, "Status", new Vector2(0, -220), new Vector2(400, 40), 24, UiArt.Gold);
        var bar = Image(panel, "ProgressBack", new Vector2(0, -280), new Vector2(380, 14), new ColorF(1, 1, 1, 0.15f), 7f);
        progress = Image(bar.Node, "Progress", Vector2.Zero, new Vector2(380, 14), UiArt.Gold, 7f);
        progress.Type = UiImageType.Filled;
        progress.FillMethod = UiFillMethod.Horizontal;

        var ring = Rect(full, "Countdown", new Vector2(1, 1), new Vector2(-60, -60), new Vector2(76, 76), new Vector2(0.5f));
        // A gold disc 76 wide with a dark disc 64 wide on it leaves a ring 6 units thick.
        countdownRing = Panel(ring, UiArt.Gold, 38f);
        Image(ring, "Hole", Vector2.Zero, new Vector2(64, 64), UiArt.PanelDark, 32f);
        countdown = Text(ring, "Seconds", Vector2.Zero, new Vector2(60, 60), 32, ColorF.White);

        closeButton = Rect(full, "Close", new Vector2(1, 1), new Vector2(-80, -60), new Vector2(136, 64), new Vector2(0.5f));
        Panel(closeButton, ColorF.White, 32f, raycast: true);
        closeButton.AddComponent<UiButton>().Clicked += () => sdk.Close();
        closeText = Text(closeButton, "Label", Vector2.Zero, new Vector2(130, 60), 28, CardColor, text: "CLOSE");

        // This and the banner hang on root, not on the card, so they can be shown while the card
        // is inactive.
        nextButton = Rect(root, "EmergencyNext", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(220, 64), new Vector2(0.5f));
        Panel(nextButton, UiArt.Alert, 32f, raycast: true);
        nextButton.AddComponent<UiButton>().Clicked += ads.OnEmergencyNextButton;
        Text(nextButton, "Label", Vector2.Zero, new Vector2(210, 60), 28, ColorF.White, text: "NEXT  >");

        banner = Rect(root, "Banner", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(540, 72), new Vector2(0.5f, 0));
        Panel(banner, new ColorF(0.75f, 0.75f, 0.75f, 0.75f), raycast: true);
        banner.AddComponent<UiButton>().Clicked += sdk.ClickBanner;
        Text(banner, "Label", Vector2.Zero, new Vector2(520, 60), 26, CardColor, text: "RAGSPRINT  -  new men in the shop");

        // Sets the first visibility. The zero height makes Report return at once, so nothing is
        // logged from here.
        Sync(0);
        return root;
    }

    void BuildFigure(Node panel)
    {
        // A runner mid-stride, in the man's colour.
        figure = Rect(panel, "Man", new Vector2(0.5f), new Vector2(0, 20), new Vector2(300, 300));
        Limb(figure, new Vector2(0, 110), new Vector2(64, 64), 0, 32f);
        Limb(figure, new Vector2(0, 30), new Vector2(70, 110), -8, 22f);
        Limb(figure, new Vector2(-52, 46), new Vector2(26, 96), -50, 13f);
        Limb(figure, new Vector2(50, 40), new Vector2(26, 96), 40, 13f);
        Limb(figure, new Vector2(-34, -70), new Vector2(30, 110), -28, 15f);
        Limb(figure, new Vector2(36, -74), new Vector2(30, 110), 32, 15f);
    }

    void Limb(Node parent, Vector2 at, Vector2 size, float degrees, float radius)
    {
        var img = Image(parent, "Limb", at, size, ColorF.White, radius);
        // Turns degrees into radians for the quaternion; -50 degrees becomes about -0.87.
        img.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
        tinted.Add(img);
    }

    void BuildRoad(Node panel)
    {
        // A stretch of course running into the distance, with a blade across it.
        road = Rect(panel, "Course", new Vector2(0.5f), new Vector2(0, 20), new Vector2(300, 300));
        Image(road, "Road", new Vector2(0, -20), new Vector2(150, 260), new ColorF(0.55f, 0.58f, 0.66f, 1f), 10f);
        Image(road, "Line", new Vector2(0, -20), new Vector2(8, 240), ColorF.White, 4f);
        var blade = Image(road, "Blade", new Vector2(0, 40), new Vector2(230, 18), UiArt.Alert, 9f);
        blade.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Image(road, "Gate", new Vector2(0, 118), new Vector2(170, 26), UiArt.Gold, 8f);
    }

    /// <summary>Brings the nodes in line with what the SDK and the ad service show; once per frame.</summary>
    public void Sync(float screenHeight)
    {
        this.screenHeight = screenHeight;
        var ad = sdk.Current;
        card.SetActive(ad != null);
        nextButton.SetActive(ads.AnyVisible);
        // The banner gives way to a full-screen ad and returns when that ad is gone.
        banner.SetActive(sdk.ShownBanner != null && ad == null);
        // Must come before shown is updated, because Show compares the ad with the previous one.
        if (ad != null) Show(ad);
        shown = ad;
        // Zero while an ad or the "next" button shows, then one more per frame, so reports go on
        // for 59 frames after both are gone. It stops at int.MaxValue: going past it would wrap to
        // a negative number and pass the test below.
        framesSinceShown = ad != null || ads.AnyVisible ? 0 : framesSinceShown == int.MaxValue ? framesSinceShown : framesSinceShown + 1;
        // Said while something shows and a little after, so the closed layout is logged too; quiet frames cost nothing.
        if (framesSinceShown < 60) Report();
    }

    void Show(HouseAd ad)
    {
        // Title, colours, picture and tag depend only on the ad, so they are set once when it
        // changes.
        if (!ReferenceEquals(ad, shown))
        {
            var c = ad.Creative;
            title.Text = c.Title;
            line.Text = c.Line;
            accent.Color = c.Color;
            foreach (var img in tinted) img.Color = c.Color;
            figure.SetActive(!c.IsCourse);
            road.SetActive(c.IsCourse);
            tag.Text = ad.Format == HouseAdFormat.Rewarded ? "REWARDED AD" : "AD";
            tag.Rt().SizeDelta = new Vector2(ad.Format == HouseAdFormat.Rewarded ? 180 : 80, 30);
            tag.Rt().AnchoredPosition = new Vector2(ad.Format == HouseAdFormat.Rewarded ? -120 : -170, 292);
            // Makes the countdown part below run for the new ad even if it has the same seconds
            // left as the last one.
            shownSeconds = -1;
        }
        // The share of time remaining: with a duration of 30 and 12 elapsed, left is 0.6 and the
        // bar fills to 0.4. A duration of zero gives left = 0, a full bar, and avoids the
        // division.
        float left = ad.Duration > 0 ? Math.Clamp(1 - ad.Elapsed / ad.Duration, 0, 1) : 0;
        progress.FillAmount = 1 - left;
        bool rewarded = ad.Format == HouseAdFormat.Rewarded;
        countdownRing.Node.SetActive(!ad.Completed);
        closeButton.SetActive(ad.CanClose);
        // Progress, ring and close button follow the ad each frame; the strings and the button's
        // place below are rebuilt only when the whole second changes.
        if (ad.SecondsLeft == shownSeconds) return;
        shownSeconds = ad.SecondsLeft;
        countdown.Text = ad.SecondsLeft.ToString(CultureInfo.InvariantCulture);
        // Before the end a rewarded one can be left, without its reward; the button says so.
        closeText.Text = rewarded && !ad.Completed ? "SKIP" : "CLOSE";
        // The ring spans -98 to -22 from the right edge. At -170 the 136-wide SKIP button ends at
        // -102 and clears it; at -80 CLOSE takes the corner once the ring is hidden.
        closeButton.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(rewarded && !ad.Completed ? -170 : -80, -60);
        status.Text = rewarded
            ? ad.Completed ? "Reward granted!" : "Watch to the end: reward in " + ad.SecondsLeft.ToString(CultureInfo.InvariantCulture) + " s"
            : ad.Completed ? "" : "You can close this in " + ad.SecondsLeft.ToString(CultureInfo.InvariantCulture) + " s";
    }

    void Report()
    {
        // No window height is known yet, so there is nothing to measure against.
        if (screenHeight <= 0) return;
        layout.Begin();
        // Tests ActiveInHierarchy because the button's own flag can stay set after the card around
        // it is switched off. A button that is not on screen is passed as null.
        layout.Add("close", closeButton.ActiveInHierarchy ? closeButton : null, screenHeight);
        layout.Add("next", nextButton.ActiveInHierarchy ? nextButton : null, screenHeight);
        layout.End();
    }
}
