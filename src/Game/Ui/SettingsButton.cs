/*
 * Drives the settings button's icon, visibility and badge, while the inherited state keeps what is
 * visible and whether a click happened. ManualStart picks the icon by name, subscribes the
 * inherited Click handler and leaves button and badge hidden, so Show and ShowBadge must come
 * after it.
 */
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>The gear that opens the shop, with a badge when something can be bought.</summary>
public sealed class SettingsButton : SettingsButtonState
{
    public const string IconSpritePrefix = "settingsIcon";

    public UiButton? button;
    public UiImage? budge;
    public UiImage? iconImage;
    public UiImage? iconShadowImage;
    public Sprite[] iconSprites = [];
    bool wired;

    public override void ManualStart(int iconVersion)
    {
        var wanted = IconSpritePrefix + iconVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Icon version 29 looks for a sprite named "settingsIcon29". If none has that name, the
        // images keep the sprites they have.
        if (Array.Find(iconSprites, s => s.Name == wanted) is { } sprite)
        {
            if (iconImage != null) iconImage.Sprite = sprite;
            if (iconShadowImage != null) iconShadowImage.Sprite = sprite;
        }
        if (button != null && !wired)
        {
            button.Clicked += Click;
            wired = true;
        }
        Hide();
        HideBadge();
    }

    public override void Show()
    {
        base.Show();
        // SetShown is an extension method that accepts null, so a missing button needs no check
        // here.
        button.SetShown(true);
    }

    public override void Hide()
    {
        base.Hide();
        button.SetShown(false);
    }

    public override void ShowBadge()
    {
        base.ShowBadge();
        budge.SetShown(true);
        Log.Info("SettingsButton.ShowBudge called.");
    }

    public override void HideBadge()
    {
        base.HideBadge();
        budge.SetShown(false);
    }

    /// <summary>
    /// These members only forward to the inherited badge and click state, so they hold nothing that
    /// could drift from it.
    /// </summary>
    public void ShowBudge() => ShowBadge();
    public void HideBudge() => HideBadge();
    public bool BudgeVisible => BadgeVisible;
    public void ResetClicked() => ResetClick();
}
