/*
 * Puts the widgets on one screen with fixed sample values and keeps some of them moving. Start
 * builds everything through Populate and then sets up sound; Populate can also be called alone,
 * and then there is no context and no sound. Update makes up a speed and advances the money, the
 * speed digits, the buy buttons, the slider and the chooser, while FixedUpdate feeds the speed to
 * the meter. Most widgets hide or reset themselves in ManualStart, so each is started before it is
 * shown.
 */
using System.Numerics;
using Orvane.HyperCasual;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using static Ragsprint.Ui.UiParts;

namespace Ragsprint.Ui;

/// <summary>
/// Every widget on one screen, in a typical state, for looking at the designs without playing: the run's widgets
/// (money rolling up, speed, settings with its badge, retry, the banner) and a shop card with the level chooser,
/// two buy buttons and both switches.
/// </summary>
public sealed class WidgetShowcase : IGame
{
    EngineContext? ctx;
    float speed, nextClick = 1f;

    public GameHud Hud { get; } = new();

    /// <summary>Plays the banner's chime and a button click every second, so the sound path can be heard too.</summary>
    public Orvane.SoundManager? Sound { get; private set; }
    public LevelSelection? LevelSelection { get; private set; }
    public BuyButton? MoneyButton { get; private set; }
    public BuyButton? RewardedButton { get; private set; }
    public ToggleButton? Toggle { get; private set; }
    public VibrationToggleButton? VibrationToggle { get; private set; }

    public void Start(EngineContext ctx)
    {
        this.ctx = ctx;
        Populate(ctx.Scenes.Main, ctx);
        Sound = new Orvane.SoundManager(ctx.Platform.Audio, ctx.Assets);
        Sound.ManualStart();
        Sound.PlaySe("シーン切り替え2", -9, false, true, 2f, 0f);
    }

    /// <summary>Builds the screen in <paramref name="scene"/>; <paramref name="ctx"/> (optional) animates the banner.</summary>
    public void Populate(Scene scene, EngineContext? ctx = null)
    {
        if (ctx != null) Hud.Build(ctx);
        else Hud.Build(scene);
        Hud.MoneyView.ManualStart();
        Hud.MoneyView.Show(1234);
        // Moves the goal to 1284 while the counter still reads 1234, which gives Update something
        // to roll and launches a "+50" label.
        Hud.MoneyView.SetDelta(50);
        Hud.SettingsButton.ManualStart(29);
        Hud.SettingsButton.Show();
        Hud.SettingsButton.ShowBadge();
        // A version below 54 lets the number follow each fixed step without the one-second hold.
        Hud.SpeedMeter.ManualStart(0);
        Hud.SpeedMeter.Show();
        Hud.SpeedMeter.ResetSmoothing(10f);
        // One step by hand, so that the digits hold 10 m/s (36 km/h or 22 mph) before they are
        // drawn below.
        Hud.SpeedMeter.ManualFixedUpdate(0.02f, 10f);
        Hud.SpeedMeter.ManualUpdate(0.02f, false);
        Hud.RetryButton.ManualStart(28);
        // Shown directly, without the usual long hold. Update never calls this button's
        // ManualUpdate, which would hide it again on fast movement.
        Hud.RetryButton.Show();
        Hud.LevelComplete.Show();
        Hud.LevelComplete.ManualUpdate(1f);
        // The canvas exists only after Hud.Build, so the card has to come last.
        BuildShopCard(Hud.Canvas!.Node);
    }

    void BuildShopCard(Node canvas)
    {
        var card = Rect(canvas, "ShopCard", new Vector2(0.5f, 0.535f), Vector2.Zero, new Vector2(440, 250));
        Panel(card, UiArt.PanelDark, 30f);

        LevelSelection = LevelSelectionFactory.Create(card, "LevelSelection", new Vector2(0.5f, 1), new Vector2(0, -10));
        LevelSelection.ManualStart();
        // Index 11 lies between 0 and 23, so the ManualUpdate below leaves all three arrows
        // usable.
        LevelSelection.Show(11, 23);
        LevelSelection.ManualUpdate();

        MoneyButton = BuyButtonFactory.Create(card, "BuyMoney", new Vector2(-105, -15));
        MoneyButton.ManualStart(null, 0, false, 2500, true, false);
        MoneyButton.ManualUpdate(0f, false);
        RewardedButton = BuyButtonFactory.Create(card, "BuyRewarded", new Vector2(105, -15));
        RewardedButton.ManualStart(null, 1, true, 5000, true, true);
        RewardedButton.ManualUpdate(0.1f, false);

        Toggle = SwitchFactory.CreateSlider(card, "Switch", new Vector2(-60, -85));
        // Must follow the factory call, because ManualStart paints the base with the colour set
        // there.
        Toggle.ManualStart(true);
        VibrationToggle = SwitchFactory.CreateIconSwitch(card, "Vibration", new Vector2(80, -85));
        VibrationToggle.ManualStart(true, true);
    }

    /// <summary>
    /// Uses the speed from the latest Update, which is 0 until the first one. Without a context the
    /// time step is 0 and the smoothed speed stays as it is.
    /// </summary>
    public void FixedUpdate() => Hud.SpeedMeter.ManualFixedUpdate(ctx?.Time.FixedDeltaTime ?? 0f, speed);

    public void Update()
    {
        float dt = ctx?.Time.FrameDeltaTime ?? 0f;
        Sound?.ManualUpdate(ctx?.Time.UnscaledDeltaTime ?? 0f);
        if ((nextClick -= dt) <= 0f)
        {
            // Starts a fresh second instead of adding one, so a long frame gives one click and not
            // a burst of missed ones.
            nextClick = 1f;
            Sound?.PlaySe("決定ボタンを押す7", -6);
        }
        // Swings between 8 and 12 m/s, which is about 29 to 43 km/h, so the digits and the gauge
        // keep changing.
        speed = 10f + 2f * MathF.Sin((float)(ctx?.Time.FrameTime ?? 0) * 0.5f);
        Hud.MoneyView.ManualUpdate(dt);
        Hud.SpeedMeter.ManualUpdate(dt, false);
        RewardedButton?.ManualUpdate(dt, false);
        MoneyButton?.ManualUpdate(dt, false);
        Toggle?.ManualUpdate(dt);
        LevelSelection?.ManualUpdate();
    }

    public void LateUpdate() { }
}
