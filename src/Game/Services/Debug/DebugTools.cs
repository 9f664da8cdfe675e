using Orvane.HyperCasual;
using Ragsprint.Engine.Platform;

namespace Orvane;

/// <summary>Builds the debug widgets on the hub's canvas, each the first time it is needed.</summary>
public interface IDebugToolsView
{
    DebugMenuBase CreateMenu();
    FpsView CreateFpsView();

    /// <summary>Wires the level-move buttons (they start hidden).</summary>
    void WireLevelButtons(Action previous, Action next);
    void SetLevelButtonsShown(bool shown);

    /// <summary>The hub's canvas is drawn only while something on it is visible.</summary>
    void SetCanvasShown(bool shown);
}

/// <summary>
/// The hub's debug tools: the access-code detector, the menu and the frame-rate view (both made on first use and
/// kept), and the level-move buttons.
/// </summary>
public sealed class DebugTools(HiddenCommand hiddenCommand, IDebugEnvironment environment, IDebugToolsView view, Func<InputFrame?>? input = null)
    : IDebugTools, IFpsViewSource
{
    SystemService? hub;
    DebugMenuBase? menu;
    FpsView? fpsView;
    bool levelButtons;

    public HiddenCommand HiddenCommand => hiddenCommand;
    public DebugMenuBase? Menu => menu;
    public FpsView? FpsView => fpsView;
    public bool MenuVisible => menu?.Visible == true;
    public bool FpsViewVisible => fpsView?.Visible == true;
    public bool LevelButtonsVisible => levelButtons;
    public bool AnyVisible => MenuVisible || FpsViewVisible || levelButtons;

    public void Attach(SystemService systemService)
    {
        hub = systemService;
        hiddenCommand.onMatch = systemService.ShowDebugMenu;
        view.WireLevelButtons(systemService.PressPrevLevelButton, systemService.PressNextLevelButton);
        SetLevelMoveButtons(false);
    }

    public void ShowDebugMenu()
    {
        if (hub == null) return;
        if (menu == null)
        {
            menu = view.CreateMenu();
            menu.ManualStart(hub, environment);
        }
        menu.Show();
        view.SetCanvasShown(true);
    }

    public void SetEnableFpsView(bool enabled)
    {
        if (enabled)
        {
            fpsView ??= view.CreateFpsView();
            fpsView.Show(this);
        }
        else fpsView?.Hide();
        view.SetCanvasShown(AnyVisible);
    }

    public void SetLevelMoveButtons(bool enabled)
    {
        levelButtons = enabled;
        view.SetLevelButtonsShown(enabled);
        view.SetCanvasShown(AnyVisible);
    }

    public void UpdateInputStateOnDebugMenu(FullScreenInputHandler inputHandler)
    {
        if (MenuVisible) menu!.UpdateInputState(inputHandler);
    }

    /// <summary>Every frame: the taps of the access code, the frame-rate averages and the open menu.</summary>
    public void ManualUpdate()
    {
        if (input?.Invoke() is { } frame) hiddenCommand.OnInput(frame, environment.ScreenSize);
        fpsView?.Update(environment.UnscaledDeltaTime);
        if (MenuVisible) menu!.ManualUpdate();
        view.SetCanvasShown(AnyVisible);
    }

    public float ScreenWidth => environment.ScreenSize.X;
    public float ScreenHeight => environment.ScreenSize.Y;
    public float RenderDpi => hub?.ScreenDpi ?? 0;
    public float InterstitialTimer => hub?.InterstitialTimer ?? 0;
    public int MsaaSamples => hub?.MsaaSamples ?? 0;
    public bool ShadowCascaded => hub?.ShadowCascaded ?? false;
    public float FixedDeltaTime => environment.FixedDeltaTime;
}
