/*
 * Holds an exact money goal and a displayed amount that chases it. Show jumps both to one value,
 * SetDelta moves only the goal and launches a floating label, and ManualUpdate closes part of the
 * gap each frame, writes the number and lifts and fades the labels. The labels form a ring, so the
 * oldest one is reused when changes come quickly. ManualUpdate needs a call per frame, or the
 * number and the labels stand still.
 */
using System.Globalization;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>The money counter: rolls towards its goal, with floating "+n" labels for each change.</summary>
public sealed class MoneyView : MoneyViewState
{
    public float speed = 4f;
    public float deltaStartY;
    public float deltaYSpeed = 50f;
    public float deltaFadeSpeed = 1f;
    public Node? viewRoot;
    public UiText? valueText;
    public UiText[] deltaValueTexts = [];
    public CanvasGroup[] deltaValueCanvasGroup = [];

    /// <summary>
    /// Both amounts keep their fractions; rounding happens only for display, so small changes add
    /// up without loss.
    /// </summary>
    double goalValue, currentValue;
    int nextDeltaIndex;

    /// <summary>Culture of the number formats; the current culture when not set.</summary>
    public CultureInfo? Culture { get; set; }

    CultureInfo Format => Culture ?? CultureInfo.CurrentCulture;

    public double GoalValue => goalValue;
    public double CurrentValue => currentValue;

    public override void ManualStart()
    {
        ClearLabels();
        Hide();
    }

    public override void Show(double money)
    {
        base.Show(money);
        viewRoot?.SetActive(true);
        goalValue = currentValue = money;
        SetValueText(Math.Floor(money));
        ClearLabels();
    }

    public override void Hide()
    {
        base.Hide();
        viewRoot?.SetActive(false);
    }

    public override void SetDelta(double delta)
    {
        base.SetDelta(delta);
        double old = goalValue;
        goalValue += delta;
        int n = Math.Min(deltaValueTexts.Length, deltaValueCanvasGroup.Length);
        // Without a label the change still counts, because the goal was moved above.
        if (n == 0) return;
        // The label shows the change in whole units as the counter will show it, not the rounded
        // delta: from 1.6 a delta of 0.5 gives floor(2.1) - floor(1.6) = 1, so "+1".
        double diff = Math.Floor(old + delta) - Math.Floor(old);
        // The arrays are public and may shrink between calls, so the stored index is wrapped again
        // before use.
        var label = deltaValueTexts[nextDeltaIndex % n];
        label.Text = string.Format(Format, "{0}{1:N0}", diff < 0 ? "-" : "+", Math.Abs(diff));
        var rt = label.Rt();
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = deltaStartY };
        deltaValueCanvasGroup[nextDeltaIndex % n].Alpha = 1f;
        nextDeltaIndex = (nextDeltaIndex + 1) % n;
    }

    public override void ManualUpdate(float deltaTime)
    {
        // The clamp stops a long frame from overshooting the goal: at speed 4, a frame of 0.25 s
        // or more lands exactly on it.
        currentValue += (goalValue - currentValue) * Math.Clamp(speed * deltaTime, 0f, 1f);
        // Counting up rounds, so the last step lands on the goal instead of one short.
        double shown = Math.Floor(goalValue) > Math.Floor(currentValue)
            ? Math.Round(currentValue, MidpointRounding.ToEven)
            : Math.Floor(currentValue);
        // With goal 100, a current value of 99.6 shows 100 on the way up, and 100.4 shows 100 on
        // the way down.
        SetValueText(shown);
        int n = Math.Min(deltaValueTexts.Length, deltaValueCanvasGroup.Length);
        for (int i = 0; i < n; i++)
        {
            var rt = deltaValueTexts[i].Rt();
            rt.AnchoredPosition = rt.AnchoredPosition with { Y = rt.AnchoredPosition.Y + deltaYSpeed * deltaTime };
            var g = deltaValueCanvasGroup[i];
            g.Alpha = Math.Clamp(g.Alpha - deltaFadeSpeed * deltaTime, 0f, 1f);
        }
    }

    // The counter is set every frame but changes seldom: format only when the number, the culture or the label changed.
    double shownValue;
    CultureInfo? shownCulture;
    string? shownText;

    void SetValueText(double value)
    {
        if (valueText == null) return;
        var format = Format;
        // The reference test on the text notices when something else has written to the label, so
        // the number is then put back. Comparing bits lets NaN match itself and keeps 0 apart from
        // -0.
        if (shownText != null && ReferenceEquals(valueText.Text, shownText) && ReferenceEquals(format, shownCulture)
            && BitConverter.DoubleToInt64Bits(value) == BitConverter.DoubleToInt64Bits(shownValue)) return;
        valueText.Text = shownText = value.ToString("N0", format);
        shownValue = value;
        shownCulture = format;
    }

    void ClearLabels()
    {
        foreach (var g in deltaValueCanvasGroup) g.Alpha = 0f;
    }
}
