using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Storage;
using Ragsprint.Options;

namespace Ragsprint.Flow;

public sealed partial class Main
{
    /// <summary>The player's options in effect (null before start-up).</summary>
    public PlayerOptionsService? Options { get; private set; }

    /// <summary>The options menu; Esc opens it, as does the shop's OPTIONS button. The game stands still while it is open.</summary>
    public OptionsMenu? OptionsMenu { get; private set; }

    /// <summary>Draws the options menu (the window's; headless games have none).</summary>
    public IOptionsView? OptionsView { get; set; }

    public bool OptionsOpen => OptionsMenu is { Open: true };

    void StartOptions(IPreferenceStore prefs)
    {
        Options = new PlayerOptionsService(prefs, SystemService.SoundManager, ctx.Platform.Window, ApplyQuality, options.UseBindings);
        Options.Start();
        OptionsMenu = new OptionsMenu(Options);
    }

    void ApplyQuality(QualityLevel level)
    {
        Log.Info("Options: quality " + QualityLevels.Name(level));
        // The options store keeps the choice under the quality's own key; this only switches the drawing.
        Quality?.SetLevel(level);
    }

    /// <summary>Opens the options menu over whatever shows (the run or the shop).</summary>
    public void OpenOptions()
    {
        if (OptionsMenu is not { Open: false } menu) return;
        SystemService.SoundManager.PlaySe("決定ボタンを押す7", -6, false, true, 1, 0);
        menu.Show();
        optionsShown = true;
        optionsOpenedFrame = ctx.Time.FrameCount;
        ctx.Input.FingerControlsOff = true;
        inputHandler.ResetDownPointers();
        OptionsView?.Show(menu);
        Log.Info("Options opened");
    }

    int optionsOpenedFrame = -1;
    bool optionsShown;

    /// <summary>
    /// Once a frame, before the game's own update: Esc opens the menu while the settings button or an overlay shows;
    /// an open menu takes the frame. True when the game should not update this frame.
    /// </summary>
    bool UpdateOptions()
    {
        Options?.Update();
        if (OptionsMenu is not { } menu) return false;
        if (!menu.Open && !optionsShown)
        {
            bool reachable = Widgets.SettingsButton.Visible || overlayScene is { HasContents: true };
            if (reachable && !SystemService.AdPlaying && ctx.WasPressed(Key.Escape)) OpenOptions();
            return menu.Open;
        }
        // The Esc that opened it does not close it.
        if (menu.Open && ctx.Time.FrameCount > optionsOpenedFrame) menu.HandleInput(ctx.Input, ctx.Time.FrameCount);
        if (menu.Open)
        {
            OptionsView?.Refresh(menu);
            return true;
        }
        // Closed by a key or by a click on Back.
        optionsShown = false;
        OptionsView?.Hide();
        ctx.Input.FingerControlsOff = false;
        inputHandler.ResetDownPointers();
        Log.Info("Options closed");
        return true;
    }
}

/// <summary>What draws the options menu: shown with the menu, refreshed every frame it is open, hidden when it closes.</summary>
public interface IOptionsView
{
    void Show(OptionsMenu menu);
    void Refresh(OptionsMenu menu);
    void Hide();
}
