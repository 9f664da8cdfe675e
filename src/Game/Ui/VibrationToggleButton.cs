/*
 * Flips a vibration flag on each click, swaps the icon to match and remembers the click until
 * ResetClicked is called. ManualStart must run first to set the flag and subscribe to the button.
 */
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Orvane.HyperCasual;

/// <summary>The older vibration switch: one icon that swaps between its on and off pictures.</summary>
public sealed class VibrationToggleButton : Component
{
    public UiButton? button;
    public UiImage? icon;
    public Sprite? onSprite;
    public Sprite? offSprite;

    bool isOn, wired;

    public bool Clicked { get; private set; }
    public bool IsOn => isOn;

    public void ManualStart(bool supported, bool isOn)
    {
        // Without vibration support the node goes away before anything is wired, so IsOn stays as
        // it was.
        if (!supported)
        {
            Node.SetActive(false);
            return;
        }
        this.isOn = isOn;
        if (button != null && !wired)
        {
            button.Clicked += OnClick;
            wired = true;
        }
        ShowSprite();
    }

    void OnClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowSprite();
    }

    public void ResetClicked() => Clicked = false;

    void ShowSprite()
    {
        if (icon != null) icon.Sprite = isOn ? onSprite : offSprite;
    }
}
