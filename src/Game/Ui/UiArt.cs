/*
 * Collects the sprites and colours shared by the widgets, so that the code building them names no
 * image paths. Each sprite comes from Picture, which derives the path from the name. The fields
 * are initialised from top to bottom, so one that uses another must stand below it.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>The widget pictures under assets/Ui (painted by tools/UiArt) and the colours they are drawn with.</summary>
public static class UiArt
{
    public static readonly Sprite Coin = Picture("coin", 64, 64);
    public static readonly Sprite Gear = Picture("gear", 96, 96);
    public static readonly Sprite Sliders = Picture("sliders", 96, 96);
    public static readonly Sprite Retry = Picture("retry", 96, 96);
    public static readonly Sprite Spinner = Picture("spinner", 64, 64);
    public static readonly Sprite Play = Picture("play", 48, 48);
    public static readonly Sprite HintHand = Picture("hint_hand", 128, 128);
    public static readonly Sprite PlateGreen = Picture("plate_green", 190, 72);
    public static readonly Sprite PlatePurple = Picture("plate_purple", 190, 72);
    public static readonly Sprite VibrateOn = Picture("vibrate_on", 96, 96);
    public static readonly Sprite VibrateOff = Picture("vibrate_off", 96, 96);
    /// <summary>
    /// The index equals the digit drawn, so a digit's value can pick its sprite directly.
    /// </summary>
    public static readonly Sprite[] Digits = Enumerable.Range(0, 10).Select(i => Picture("digit" + i, 48, 80)).ToArray();

    /// <summary>Icons the settings button picks from by icon version.</summary>
    public static readonly Sprite[] SettingsIcons =
    [
        Gear with { Name = SettingsButton.IconSpritePrefix + "29" },
        Sliders with { Name = SettingsButton.IconSpritePrefix + "30" },
    ];

    public static readonly ColorF PanelDark = new(0.06f, 0.08f, 0.14f, 0.72f);
    public static readonly ColorF Gold = new(1f, 0.80f, 0.22f);
    public static readonly ColorF GoldDeep = new(0.93f, 0.56f, 0.10f);
    public static readonly ColorF Accent = new(0.22f, 0.88f, 0.78f);
    public static readonly ColorF Alert = new(0.94f, 0.24f, 0.26f);
    public static readonly ColorF Warm = new(1f, 0.50f, 0.20f);
    public static readonly ColorF Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly ColorF DeltaText = new(1f, 0.92f, 0.40f);

    /// <summary>
    /// The name "coin" leads to "Ui/coin.png", so renaming a sprite here also changes which picture
    /// it asks for.
    /// </summary>
    static Sprite Picture(string name, int w, int h) => new(name, "Ui/" + name + ".png", new Vector2(w, h));
}
