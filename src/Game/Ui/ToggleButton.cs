/*
 * Keeps the switch's logical state apart from its drawn position, which runs from 0 (off) to 1
 * (on). A press only flips the state, and ManualUpdate then moves the position towards it and
 * redraws knob and colour. ManualStart sets both at once without a glide, and applies colours that
 * were assigned after the component was created.
 */
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Orvane.HyperCasual;

/// <summary>A sliding on/off switch: the knob glides across and the base blends from the off to the on colour.</summary>
public sealed class ToggleButton : Component, IPointerDownHandler
{
    public UiImage? baseImage;
    public UiImage? innerImage;
    public ColorF offBaseColor = new(0.5f, 0.5f, 0.5f, 1f);
    public ColorF onBaseColor = new(0f, 1f, 0f, 1f);
    public float moveWidth = 64f;
    public float moveDuration = 0.25f;

    float normalizedPosition;
    bool isOn;

    public bool IsOn => isOn;
    public float NormalizedPosition => normalizedPosition;
    public bool Visible => Node.ActiveSelf;

    public void ManualStart(bool initiallyOn)
    {
        isOn = initiallyOn;
        normalizedPosition = initiallyOn ? 1f : 0f;
        if (baseImage != null) baseImage.Color = initiallyOn ? onBaseColor : offBaseColor;
        PlaceKnob();
    }

    /// <summary>
    /// IsOn changes at once, while the knob follows over the next updates. A press in mid-glide
    /// turns the knob back from where it is.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData) => isOn = !isOn;

    public void ManualUpdate(float deltaTime)
    {
        // The share of the full travel covered in this frame: 0.1 s of a 0.25 s move is 0.4. A
        // duration of zero or less jumps straight to the end.
        float step = moveDuration > 0f ? deltaTime / moveDuration : 1f;
        float target = isOn ? 1f : 0f;
        float next = isOn ? MathF.Min(normalizedPosition + step, target) : MathF.Max(normalizedPosition - step, target);
        next = Math.Clamp(next, 0f, 1f);
        // A switch at rest stops here, so the knob and the colour are written only while it moves.
        if (next == normalizedPosition) return;
        normalizedPosition = next;
        PlaceKnob();
        if (baseImage != null) baseImage.Color = ColorF.Lerp(offBaseColor, onBaseColor, normalizedPosition);
    }

    public void Hide() => Node.SetActive(false);

    void PlaceKnob()
    {
        if (innerImage == null) return;
        var rt = innerImage.Rt();
        rt.AnchoredPosition = rt.AnchoredPosition with { X = moveWidth * normalizedPosition };
    }
}
