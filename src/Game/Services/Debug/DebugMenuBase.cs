/*
 * Connects the debug menu's widgets to the SystemService and fills its texts. ManualStart wires
 * the buttons and toggles and leaves the menu hidden; Show fills the texts at once, and
 * ManualUpdate then refreshes the changing ones. DebugTools creates the menu, calls ManualStart
 * before the first Show, and calls ManualUpdate only while the menu is visible. Widget fields are
 * optional, each checked for null before use, and the static text methods build their strings from
 * arguments alone.
 */
using System.Globalization;
using System.Text;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Orvane;

/// <summary>
/// The testers' menu: versions, the A/B slots, screen and physics rates, the last error and the touch state,
/// and buttons for the advertisement debuggers, a save-data reset, the store review and the two debug toggles.
/// </summary>
public class DebugMenuBase
{
    public const int AbSlotsShown = 6;
    /// <summary>
    /// At 60 frames per second this is a refresh about every 1.07 seconds.
    /// </summary>
    public const int RefreshEveryFrames = 64;

    public Node? visibleRoot;
    public UiToggle? fpsToggle;
    public UiToggle? lvMoveToggle;
    public UiButton? mediationDebuggerButton;
    public UiButton? creativeDebuggerButton;
    public UiButton? resetSaveDataButton;
    public UiButton? inAppReviewButton;
    public UiButton? closeButton;
    public UiText? testGroupText;
    public UiText? versionsText;
    public UiText? resolutionText;
    public UiText? physicsFpsText;
    public UiText? errorText;
    public UiText? inputText;
    protected SystemService? systemService;
    IDebugEnvironment? environment;
    bool visible;

    public bool Visible => visible;

    /// <summary>
    /// Call it once, after the widgets are assigned: handlers are added with +=, so a second call
    /// would run each action twice, and a widget set later stays unwired.
    /// </summary>
    public void ManualStart(SystemService hub, IDebugEnvironment env)
    {
        systemService = hub;
        environment = env;
        // Both toggles are reset before the handlers are attached and without notifying, so
        // opening state does not call the hub.
        fpsToggle?.Set(false, notify: false);
        lvMoveToggle?.Set(false, notify: false);
        if (fpsToggle != null) fpsToggle.Changed += on => hub.SetEnableFpsView(on);
        if (lvMoveToggle != null) lvMoveToggle.Changed += on => hub.SetEnableLevelMoveDebug(on);
        if (mediationDebuggerButton != null) mediationDebuggerButton.Clicked += () =>
        {
            hub.ShowMediationDebugger();
            Log.Info("Show MediationDebugger");
        };
        if (creativeDebuggerButton != null) creativeDebuggerButton.Clicked += () =>
        {
            hub.ShowCreativeDebugger();
            Log.Info("Show CreativeDebugger");
        };
        if (resetSaveDataButton != null) resetSaveDataButton.Clicked += () =>
        {
            hub.ResetSaveData();
            // Show does not rebuild the A/B text, so it has to be renewed here after the data is
            // reset.
            UpdateTestGroupText();
        };
        if (inAppReviewButton != null) inAppReviewButton.Clicked += hub.RequestInAppReviewForDebug;
        if (closeButton != null) closeButton.Clicked += Hide;
        UpdateTestGroupText();
        Hide();
    }

    public void Show()
    {
        visible = true;
        visibleRoot?.SetActive(true);
        if (versionsText != null && environment != null && systemService != null)
            versionsText.Text = VersionsText(environment, systemService.BuildVersion);
        // Without this the texts could stay stale for up to 63 frames, until ManualUpdate reaches
        // its next refresh.
        UpdateResolutionAndPhysics();
        if (errorText != null && systemService != null) errorText.Text = systemService.LastError;
    }

    public void Hide()
    {
        visible = false;
        visibleRoot?.SetActive(false);
    }

    public void ManualUpdate()
    {
        if (environment == null || systemService == null) return;
        // Passes on frames 0, 64, 128 and so on, which limits the string building; the frame count
        // is the engine's, not counted from Show.
        if (environment.FrameCount % RefreshEveryFrames != 0) return;
        UpdateResolutionAndPhysics();
        if (errorText != null) errorText.Text = systemService.LastError;
    }

    /// <summary>
    /// Has no frame limit of its own, so the text is rebuilt on every call.
    /// </summary>
    public void UpdateInputState(FullScreenInputHandler inputHandler)
    {
        if (inputText == null) return;
        var pointers = new List<FullScreenInputHandler.IPointer>();
        inputHandler.GetPointers(pointers);
        inputText.Text = InputStateText(pointers);
    }

    void UpdateTestGroupText()
    {
        if (testGroupText != null && systemService != null) testGroupText.Text = TestGroupText(systemService.Data.testGroupValues);
    }

    void UpdateResolutionAndPhysics()
    {
        if (environment == null || systemService == null) return;
        if (resolutionText != null) resolutionText.Text = ResolutionText(environment.ScreenSize.X, environment.ScreenSize.Y, systemService.ScreenDpi);
        if (physicsFpsText != null) physicsFpsText.Text = PhysicsFpsText(environment.FixedDeltaTime);
    }

    /// <summary>
    /// Gives six lines whatever the input: two values "a" and "b" yield "0: a", "1: b" and then "2:
    /// " to "5: " with nothing after them. Values past the sixth are not shown.
    /// </summary>
    public static string TestGroupText(IReadOnlyList<string> values)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < AbSlotsShown; i++)
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, i < values.Count ? values[i] : "");
        return sb.ToString();
    }

    public static string VersionsText(IDebugEnvironment env, int buildVersion) =>
        "app: " + env.AppVersion + "\nbuild: " + buildVersion.ToString(CultureInfo.InvariantCulture) + "\n" + env.EngineName + ": " + env.EngineVersion;

    public static string ResolutionText(float width, float height, float dpi) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} {2}dpi", width, height, dpi);

    /// <summary>
    /// A step of 0.02 s gives "PhysicsFps: 50.0"; zero or less gives 0.0 instead of a division by
    /// zero.
    /// </summary>
    public static string PhysicsFpsText(float fixedDeltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "PhysicsFps: {0:F1}", fixedDeltaTime > 0 ? 1.0 / fixedDeltaTime : 0);

    /// <summary>
    /// One line per pointer, such as "0:D 0.50 0.25" for pointer 0 held down; no pointers give an
    /// empty string.
    /// </summary>
    public static string InputStateText(IEnumerable<FullScreenInputHandler.IPointer> pointers)
    {
        var sb = new StringBuilder();
        foreach (var p in pointers)
        {
            var n = p.NormalizedScreenPosition;
            sb.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1} {2:F2} {3:F2}\n", p.Id, p.Down ? "D" : "U", n.X, n.Y);
        }
        return sb.ToString();
    }
}
