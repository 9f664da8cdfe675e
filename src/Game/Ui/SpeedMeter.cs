/*
 * Turns a speed in metres per second into a smoothed number in the local unit, drawn as digit
 * sprites and a gauge. ManualStart picks the unit and the refresh rule, ManualFixedUpdate smooths
 * the speed, settles Value and splits it into digits, and ManualUpdate draws those digits and
 * hides leading zeros. Drawing reads what the last fixed step stored, so at least one fixed step
 * must run before the first drawn frame shows a real speed.
 */
using System.Globalization;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>One digit of the speed meter: its images (the first shows the digit) and the value it shows.</summary>
public sealed class SpeedMeterDigit
{
    public UiImage[] images = [];
    public int value;

    public void ManualStart()
    {
        for (int i = 1; i < images.Length; i++) images[i].SetShown(false);
    }

    public void Set(int value, float deltaTime) => this.value = value;

    public UiImage? Image => images.Length > 0 ? images[0] : null;
}

/// <summary>The player's speed in mph or km/h, as digits and a gauge.</summary>
public sealed class SpeedMeter : SpeedMeterState
{
    public const float MetersPerSecondToMph = 2.2369363f;
    public const float MetersPerSecondToKmh = 3.6f;

    /// <summary>Cultures that read road speeds in miles per hour.</summary>
    public static readonly string[] MphCultures = ["en-US", "en-LR", "my-MM"];

    /// <summary>
    /// Most significant digit first: ManualFixedUpdate fills the array from its end.
    /// </summary>
    public SpeedMeterDigit[] digits = [];
    public float smoothing = 1f;
    public float decay;
    public Sprite[] sprites = [];
    public Node? root;
    public Node? digitsRoot;
    public UiText? unitText;
    public UiImage? gauge;
    public float gaugeScale = 1f;

    /// <summary>Slides the digits so the shown ones stay centred when leading zeros hide.</summary>
    public bool centerShownDigits;

    /// <summary>
    /// NaN marks that the resting x has not been read yet.
    /// </summary>
    float digitsRootX = float.NaN;

    float unit = MetersPerSecondToKmh;
    float smoothed;
    int version;
    float timeSinceUpdate;
    float visibleValue;

    /// <summary>The culture whose name picks the unit; the current UI culture when not set.</summary>
    public CultureInfo? Culture { get; set; }

    public int Value { get; private set; }
    public string Unit { get; private set; } = "km/h";

    /// <summary>The digits as drawn, most significant first (hidden leading zeros left out).</summary>
    public string ShownDigits => string.Concat(digits.Where(d => d.Image.Shown()).Select(d => (char)('0' + d.value)));

    public override void ManualStart(int version)
    {
        this.version = version;
        foreach (var d in digits) d.ManualStart();
        var name = (Culture ?? CultureInfo.CurrentUICulture).Name;
        // The whole culture name must match, so "en-GB" gets km/h.
        bool mph = Array.IndexOf(MphCultures, name) >= 0;
        unit = mph ? MetersPerSecondToMph : MetersPerSecondToKmh;
        Unit = mph ? "mph" : "km/h";
        if (unitText != null) unitText.Text = Unit;
    }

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

    public override void ResetSmoothing(float meterPerSecond)
    {
        base.ResetSmoothing(meterPerSecond);
        smoothed = Finite(meterPerSecond);
        // Makes the next fixed step refresh Value at once instead of waiting out the one-second
        // hold.
        timeSinceUpdate = float.MaxValue;
    }

    public override void ManualFixedUpdate(float deltaTime, float meterPerSecond)
    {
        // Non-finite input counts as 0; otherwise a single NaN would stay in the smoothed value
        // until the next reset.
        smoothed += (Finite(meterPerSecond) - smoothed) * Math.Clamp(smoothing * deltaTime, 0f, 1f);
        Smoothed = smoothed;
        float v = smoothed * unit;
        if (version >= 54)
        {
            timeSinceUpdate += deltaTime;
            // Holds the number steady unless a second has passed or it moved by over a tenth. From
            // 36, a speed of 39 waits (3 / 37 = 0.08) and 40 shows at once (4 / 37 = 0.11). The
            // added 1 avoids a division by zero at standstill.
            if (timeSinceUpdate >= 1f || MathF.Abs(v - visibleValue) / (1f + visibleValue) > 0.1f)
            {
                visibleValue = v;
                Value = Round(v);
                timeSinceUpdate = 0f;
            }
        }
        else Value = Round(v);

        int n = digits.Length;
        // Three digits show 0 to 999: faster speeds stay at 999 and negative ones show 0, while
        // Value itself is not limited this way.
        long rest = Math.Clamp(Value, 0L, Max(n));
        for (int i = n - 1; i >= 0; i--)
        {
            digits[i].Set((int)(rest % 10), deltaTime);
            rest /= 10;
        }
        // The gauge follows the smoothed metres per second, so gaugeScale does not depend on the
        // unit and the needle ignores the one-second hold.
        if (gauge != null) gauge.FillAmount = gaugeScale * smoothed;
    }

    public override void ManualUpdate(float deltaTime, bool retryVisible)
    {
        int n = digits.Length;
        // Starts at 1 so that a speed of 0 still shows one digit. With three digits, 45 counts 2
        // and hides only the first.
        int significant = 1;
        for (long v = Math.Clamp(Value, 0L, Max(n)); v >= 10; v /= 10) significant++;
        significant = Math.Min(significant, Math.Max(n, 1));
        for (int i = 0; i < n; i++)
        {
            var d = digits[i];
            bool leadingZero = i < n - significant && d.value == 0;
            if (d.Image is { } img)
            {
                // The unsigned cast rejects negative values and values past the end in one
                // comparison.
                if ((uint)d.value < (uint)sprites.Length) img.Sprite = sprites[d.value];
                img.SetShown(!leadingZero);
            }
        }
        if (centerShownDigits) CenterDigits(n - significant);
        digitsRoot?.SetActive(!retryVisible);
        unitText.SetShown(!retryVisible);
    }

    void CenterDigits(int hidden)
    {
        if (digitsRoot?.GetComponent<RectTransform>() is not { } rt || digits.Length < 2) return;
        if (digits[0].Image?.Rt() is not { } a || digits[1].Image?.Rt() is not { } b) return;
        // The resting x is read once; reading it each time would add every shift to the last one.
        if (float.IsNaN(digitsRootX)) digitsRootX = rt.AnchoredPosition.X;
        float spacing = b.AnchoredPosition.X - a.AnchoredPosition.X;
        // Hidden digits leave a gap on the left, so the row moves back by half a digit step for
        // each: one hidden digit at spacing 40 moves it 20 to the left.
        rt.AnchoredPosition = rt.AnchoredPosition with { X = digitsRootX - spacing * hidden * 0.5f };
    }

    /// <summary>
    /// From 18 digits on the limit is long.MaxValue, which keeps the power of ten within the range
    /// of long.
    /// </summary>
    static long Max(int digitCount) => digitCount <= 0 ? 0 : digitCount >= 18 ? long.MaxValue : (long)Math.Pow(10, digitCount) - 1;

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// The limits keep the float inside the int range before the cast. Halves go to the even
    /// neighbour, so 2.5 becomes 2.
    /// </summary>
    static int Round(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), int.MinValue / 2, int.MaxValue / 2) : 0;
}
