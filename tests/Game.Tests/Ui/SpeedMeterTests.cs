/*
 * Checks the speed meter: the conversion to the culture's unit, the digit pictures, the steadying
 * of the number and the gauge. Speed enters in metres per second through ManualFixedUpdate, which
 * smooths it and settles the number, and ManualUpdate then puts that number on the digit images.
 * Tests that look at the pictures therefore run both, in that order, while the one on steadying
 * reads Value after fixed updates alone.
 */
using System.Globalization;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Ui;


public class SpeedMeterTests
{
    static SpeedMeter Make(string culture, int version = 0, int digitCount = 3)
    {
        var root = WidgetFixtures.Root();
        var meter = new SpeedMeter
        {
            root = root,
            digitsRoot = root,
            sprites = WidgetFixtures.Digits(),
            digits = Enumerable.Range(0, digitCount).Select(i => new SpeedMeterDigit { images = [WidgetFixtures.Image(root, "d" + i)] }).ToArray(),
            unitText = WidgetFixtures.Text(root, "unit"),
            gauge = WidgetFixtures.Image(root, "gauge"),
            gaugeScale = 0.05f,
            Culture = CultureInfo.GetCultureInfo(culture),
        };
        meter.ManualStart(version);
        return meter;
    }

    /// <summary>
    /// ResetSmoothing comes first so that the smoothed speed starts at the input; otherwise a
    /// single frame would show only part of the way there.
    /// </summary>
    static void Run(SpeedMeter m, float metersPerSecond)
    {
        m.ResetSmoothing(metersPerSecond);
        m.ManualFixedUpdate(1 / 60f, metersPerSecond);
        m.ManualUpdate(1 / 60f, false);
    }

    /// <summary>
    /// 10 m/s is 36 km/h or 22.4 mph, shown without the fraction. The region decides the unit, not
    /// the language, as en-US and en-GB differ. Values stay within three digits, so 1234 becomes
    /// 999, and a negative speed shows 0.
    /// </summary>
    [Theory]
    [InlineData("en-US", 10f, "22", "mph")]
    [InlineData("en-LR", 10f, "22", "mph")]
    [InlineData("my-MM", 10f, "22", "mph")]
    [InlineData("de-DE", 10f, "36", "km/h")]
    [InlineData("en-GB", 10f, "36", "km/h")]
    [InlineData("ja-JP", 0f, "0", "km/h")]
    [InlineData("de-DE", 1234f / 3.6f, "999", "km/h")]
    [InlineData("de-DE", -5f, "0", "km/h")]
    [InlineData("de-DE", 2f, "7", "km/h")]
    public void Shows_the_speed_in_the_cultures_unit(string culture, float metersPerSecond, string digits, string unit)
    {
        var m = Make(culture);
        Run(m, metersPerSecond);
        Assert.Equal(digits, m.ShownDigits);
        Assert.Equal(unit, m.unitText!.Text);
    }

    [Fact]
    public void Zero_is_one_digit_and_the_digits_carry_their_pictures()
    {
        var m = Make("de-DE");
        Run(m, 0f);
        Assert.Equal("0", m.ShownDigits);
        // The last image is the ones place. Numbers are right-aligned, and unused leading places
        // are hidden, not filled with zeros.
        Assert.Equal("digit0", m.digits[2].images[0].Sprite!.Name);
        Assert.False(m.digits[0].images[0].Node.ActiveSelf);
    }

    [Fact]
    public void Digits_and_unit_hide_while_the_retry_button_shows()
    {
        var m = Make("de-DE");
        Run(m, 10f);
        m.ManualUpdate(0.02f, retryVisible: true);
        Assert.False(m.digitsRoot!.ActiveSelf);
        Assert.False(m.unitText!.Node.ActiveSelf);
    }

    [Fact]
    public void From_version_54_the_number_holds_until_it_is_a_second_old_or_ten_percent_off()
    {
        var m = Make("de-DE", version: 54);
        m.smoothing = 1000f; // follow the input at once
        m.ResetSmoothing(10f);
        m.ManualFixedUpdate(0.25f, 10f);
        Assert.Equal(36, m.Value);

        m.ManualFixedUpdate(0.25f, 10.5f);   // 37.8: 5 % off
        Assert.Equal(36, m.Value);
        m.ManualFixedUpdate(0.25f, 11.5f);   // 41.4: 15 % off
        Assert.Equal(41, m.Value);

        // 11.7 m/s is 42.1 km/h, under 3 % from 41, so only age can release the number. Three
        // steps make 0.75 s, and the fourth makes exactly 1 s, as 0.25 adds up without rounding
        // error.
        for (int i = 0; i < 3; i++) m.ManualFixedUpdate(0.25f, 11.7f);
        Assert.Equal(41, m.Value);
        m.ManualFixedUpdate(0.25f, 11.7f);   // a second since the last change
        Assert.Equal(42, m.Value);
    }

    /// <summary>
    /// The places sit at -54, 0 and 54. With two digits the used ones are at 0 and 54, whose middle
    /// is 27, so the root moves by -27; a single digit at 54 needs -54.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(10f, -27f)]
    [InlineData(1f, -54f)]
    public void Shown_digits_can_stay_centred(float kmh, float rootX)
    {
        var m = Make("de-DE");
        for (int i = 0; i < 3; i++) m.digits[i].images[0].Rt().AnchoredPosition = new System.Numerics.Vector2((i - 1) * 54, 0);
        // Make uses one node as both root and digit root; a separate one is needed here so that
        // its shift can be read on its own.
        m.digitsRoot = new Engine.Scenes.Node("Digits", m.root!);
        m.digitsRoot.AddComponent<RectTransform>();
        m.centerShownDigits = true;
        Run(m, kmh / 3.6f);
        Assert.Equal(rootX, m.digitsRoot.GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Gauge_fills_with_the_smoothed_speed()
    {
        var m = Make("de-DE");
        Run(m, 10f);
        // The gauge works on metres per second, not on the displayed unit: 10 · 0.05 = 0.5.
        Assert.Equal(0.5f, m.gauge!.FillAmount, 4);
    }
}
