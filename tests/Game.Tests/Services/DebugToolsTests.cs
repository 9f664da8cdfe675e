/*
 * Tests the debug tools in three ways: the tap code that unlocks them, the texts they print, and
 * the whole set running in a hub. HiddenCommand gets pointer events aimed at the centres of screen
 * ninths, while FpsView and the text builders of DebugMenuBase are compared with exact strings.
 * Fixture joins real DebugTools to a hub through one shared InputFrame: Tap queues events, and
 * Frame steps the hub and then empties the input. The menu exists only once the code has been
 * tapped, so tests tap before they read it.
 */
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Scenes;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Services;

public class DebugToolsTests
{
    static readonly Vector2 Screen = new(540, 960);

    /// <summary>The centre of the screen ninth that stands for <paramref name="digit"/> (y from the bottom).</summary>
    static Vector2 Region(int digit) => new((((digit - 1) % 3) + 0.5f) * Screen.X / 3, (((digit - 1) / 3) + 0.5f) * Screen.Y / 3);

    /// <summary>
    /// Replaces onMatch with a local counter, so the result covers this call alone. Digit 0 has no
    /// ninth: Region(0) gives x = (-1 + 0.5) * 180 = -90, left of the screen.
    /// </summary>
    static int Tap(HiddenCommand command, string digits)
    {
        int matches = 0;
        command.onMatch = () => matches++;
        foreach (char c in digits)
        {
            command.OnPointer(true, Region(c - '0'), Screen);
            command.OnPointer(false, Region(c - '0'), Screen);
        }
        return matches;
    }

    /// <summary>
    /// Rows hold the code, the taps and the expected matches. 13971397 matches at taps four and
    /// eight. 12a4 holds a letter and 0000 a digit without a ninth, so neither can be tapped in.
    /// </summary>
    public static TheoryData<string?, string, int> Sequences => new()
    {
        { "1397", "1397", 1 },
        { "1397", "13971397", 2 },
        { "1397", "11397", 1 },       // only the last four taps count
        { "1397", "1357", 0 },        // a wrong tap: the whole code again
        { "1397", "13571397", 1 },
        { "1397", "7931", 0 },
        { "5", "555", 3 },
        { "", "123456789123456789", 0 },   // no code: the menu that can wipe progress never opens
        { null, "123456789123456789", 0 },
        { "12a4", "1234", 0 },
        { "0000", "0000", 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_access_code_opens_on_its_last_taps_and_an_empty_or_malformed_code_never_opens(string? code, string taps, int expected)
    {
        var command = new HiddenCommand(code);
        Assert.Equal(expected, Tap(command, taps));
        Assert.Equal(HiddenCommand.IsValidCode(code), command.Enabled);
    }

    /// <summary>
    /// Upper bounds are exclusive: x = 539 is in the right column, while x = 540 is outside and
    /// gives 0. With ninths of 180 by 320, (270, 480) is column 1, row 1 from zero, so 1 * 3 + 1 +
    /// 1 = 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(539, 0, 3)]
    [InlineData(0, 959, 7)]
    [InlineData(539, 959, 9)]
    [InlineData(270, 480, 5)]
    [InlineData(540, 480, 0)]
    [InlineData(270, 960, 0)]
    [InlineData(-1, 10, 0)]
    public void Screen_ninths_are_numbered_from_the_bottom_left(float x, float y, int digit) =>
        Assert.Equal(digit, HiddenCommand.RegionDigit(new Vector2(x, y), Screen));

    /// <summary>
    /// With the code 11, a hold counted twice would match too early. The moves must neither add a
    /// tap nor spoil the sequence; the second press completes it.
    /// </summary>
    [Fact]
    public void A_held_pointer_is_one_tap_and_moves_do_not_count()
    {
        var command = new HiddenCommand("11");
        int matches = 0;
        command.onMatch = () => matches++;
        var frame = new InputFrame();
        frame.Pointers.Add(new PointerEvent(-1, PointerPhase.Down, Region(1)));
        frame.Pointers.Add(new PointerEvent(-1, PointerPhase.Move, Region(2)));
        command.OnInput(frame, Screen);
        // The frame object is reused, so the old Down would be delivered again if it stayed in the
        // list.
        frame.Pointers.Clear();
        frame.Pointers.Add(new PointerEvent(-1, PointerPhase.Move, Region(1)));
        command.OnInput(frame, Screen);
        Assert.Equal(0, matches);
        frame.Pointers.Clear();
        frame.Pointers.Add(new PointerEvent(-1, PointerPhase.Up, Region(1)));
        frame.Pointers.Add(new PointerEvent(-1, PointerPhase.Down, Region(1)));
        command.OnInput(frame, Screen);
        Assert.Equal(1, matches);
    }

    sealed class Source : IFpsViewSource
    {
        public float ScreenWidth { get; set; } = 540;
        public float ScreenHeight { get; set; } = 960;
        public float RenderDpi { get; set; } = 320;
        public float InterstitialTimer { get; set; } = 12.345f;
        public int MsaaSamples { get; set; } = 4;
        public bool ShadowCascaded { get; set; } = true;
        public float FixedDeltaTime { get; set; } = 1f / 240;
    }

    /// <summary>
    /// Rates are reciprocals: a frame of 0.025 s prints 40.0 and a step of 0.02 s prints 50. Equal
    /// frames make the average and spike lines agree.
    /// </summary>
    public static TheoryData<float, float, float, bool, string> FpsFormats => new()
    {
        { 1f / 60, 1f / 240, 320, true, "AVG: 60.0\nSPK: 60.0\n540x960(320)\nadT: 12.3\naa4 cs1 pFPS:240" },
        { 0.025f, 0.02f, 262.5f, false, "AVG: 40.0\nSPK: 40.0\n540x960(262.5)\nadT: 12.3\naa4 cs0 pFPS:50" },
        // 1 / 0.008 = 125 exactly; 1 / 0.0016 = 625; halves round to even: 62.5 -> 62
        { 0.1f, 0.016f, 96, false, "AVG: 10.0\nSPK: 10.0\n540x960(96)\nadT: 12.3\naa4 cs0 pFPS:62" },
    };

    [Theory]
    [MemberData(nameof(FpsFormats))]
    public void The_fps_view_formats_rates_screen_quality_and_the_physics_rate(float frame, float fixedStep, float dpi, bool cascade, string expected)
    {
        var view = new FpsView();
        var source = new Source { FixedDeltaTime = fixedStep, RenderDpi = dpi, ShadowCascaded = cascade };
        for (int i = 0; i < 5; i++) view.Update(frame);
        Assert.Equal(expected, view.Format(source));
    }

    /// <summary>
    /// After 200 even frames, one of 0.25 s must lift FrameTime from about 0.017 s to between 0.025
    /// and 0.033 s, and push the spike figure below a third of the average rate.
    /// </summary>
    [Fact]
    public void The_spike_figure_falls_well_below_the_average_rate_after_one_long_frame()
    {
        var view = new FpsView();
        for (int i = 0; i < 200; i++) view.Update(1f / 60);
        view.Update(0.25f);
        double avg = 1 / view.FrameTime;
        // FrameTimePowered is built from powers of the frame time, so the root brings it back to
        // seconds before it is inverted to a rate.
        double spike = 1 / Math.Pow(view.FrameTimePowered, 1 / view.spikePower);
        Assert.InRange(avg, 30, 40);
        Assert.True(spike < avg / 3, $"spike {spike:F1} fps, average {avg:F1} fps");
    }

    /// <summary>
    /// Unused slots keep their number and a trailing space, and 959.6 prints as 960, so sizes are
    /// rounded and not cut off.
    /// </summary>
    [Fact]
    public void The_menus_texts_list_six_slots_versions_resolution_physics_and_pointers()
    {
        Assert.Equal("0: LevelTable_52\n1: Light_31\n2: \n3: \n4: \n5: \n", DebugMenuBase.TestGroupText(["LevelTable_52", "Light_31"]));
        Assert.Equal("540 x 960 320dpi", DebugMenuBase.ResolutionText(540.4f, 959.6f, 320));
        Assert.Equal("PhysicsFps: 240.0", DebugMenuBase.PhysicsFpsText(1f / 240));
        Assert.Equal("app: 1.2.3\nbuild: 42\nRagsprint engine: 0.9", DebugMenuBase.VersionsText(new Env(), 42));
    }

    /// <summary>
    /// A clock and screen under the test's control; FrameCount moves only in Fixture.Frame.
    /// </summary>
    sealed class Env : IDebugEnvironment
    {
        public Vector2 ScreenSize { get; set; } = Screen;
        public float FixedDeltaTime { get; set; } = 1f / 240;
        public int FrameCount { get; set; } = 1;
        public float UnscaledDeltaTime { get; set; } = 1f / 60;
        public string AppVersion => "1.2.3";
        public string EngineName => "Ragsprint engine";
        public string EngineVersion => "0.9";
    }

    /// <summary>A hub with the real debug tools and their widgets in a scene of their own, and taps fed as input frames.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly Env Env = new();
        public readonly InputFrame Input = new();
        public readonly SceneManager Scenes = new();
        public readonly DebugToolsView View;
        public readonly DebugTools Tools;
        public readonly HubFixture Hub;

        /// <summary>
        /// The tools receive a delegate that returns the one shared frame, so events queued between
        /// frames are there at the next step.
        /// </summary>
        public Fixture(string code = "1397")
        {
            View = new DebugToolsView(Scenes.Main);
            Tools = new DebugTools(new HiddenCommand(code), Env, View, () => Input);
            Hub = new HubFixture(debug: Tools);
        }

        /// <summary>
        /// The count rises before the hub runs, so the tools see the new number. Clearing the input
        /// last keeps an event to a single frame.
        /// </summary>
        public void Frame()
        {
            Env.FrameCount++;
            Hub.Frame();
            Input.Clear();
        }

        /// <summary>
        /// Press and release take a frame each, so a four-digit code advances eight frames.
        /// </summary>
        public void Tap(string digits)
        {
            foreach (char c in digits)
            {
                Input.Pointers.Add(new PointerEvent(-1, PointerPhase.Down, Region(c - '0')));
                Frame();
                Input.Pointers.Add(new PointerEvent(-1, PointerPhase.Up, Region(c - '0')));
                Frame();
            }
        }

        /// <summary>
        /// Null until the code has been entered once.
        /// </summary>
        public DebugMenuBase Menu => Tools.Menu!;

        public void Dispose() => Hub.Dispose();
    }

    /// <summary>
    /// Three digits build no menu and the fourth does, so taps are kept across frames. Closing only
    /// hides the menu: the next entry shows the same instance.
    /// </summary>
    [Fact]
    public void Tapping_the_code_opens_the_menu_on_the_hubs_canvas_which_shows_only_while_something_on_it_does()
    {
        using var f = new Fixture();
        f.Frame();
        Assert.False(f.View.CanvasShown);
        f.Tap("139");
        Assert.Null(f.Tools.Menu);
        f.Tap("7");
        Assert.True(f.Tools.MenuVisible);
        Assert.True(f.View.CanvasShown);
        Assert.True(f.Hub.Hub.CanvasVisible);
        Assert.Equal(DebugMenuBase.TestGroupText(f.Hub.Hub.Data.testGroupValues), f.Menu.testGroupText!.Text);
        Assert.StartsWith("app: 1.2.3\nbuild: 0\n", f.Menu.versionsText!.Text, StringComparison.Ordinal);

        f.Menu.closeButton!.Click();
        f.Frame();
        Assert.False(f.Tools.MenuVisible);
        Assert.False(f.View.CanvasShown);
        Assert.False(f.Hub.Hub.CanvasVisible);

        var first = f.Menu;
        f.Tap("1397");
        Assert.Same(first, f.Menu);
        Assert.True(f.Tools.MenuVisible);
    }

    /// <summary>
    /// The callbacks add -1 and +10, so one click on each button gives 9 and a missed click gives
    /// something else.
    /// </summary>
    [Fact]
    public void The_toggles_start_off_and_switch_the_fps_view_and_the_level_buttons_whose_clicks_move_levels()
    {
        using var f = new Fixture();
        int moves = 0;
        f.Hub.Hub.OnPrevLevelButton = () => moves -= 1;
        f.Hub.Hub.OnNextLevelButton = () => moves += 10;
        f.Tap("1397");
        Assert.False(f.Menu.fpsToggle!.IsOn);
        Assert.False(f.Menu.lvMoveToggle!.IsOn);
        Assert.False(f.Tools.LevelButtonsVisible);

        f.Menu.fpsToggle.IsOn = true;
        f.Menu.lvMoveToggle.IsOn = true;
        f.Menu.closeButton!.Click();
        for (int i = 0; i < 3; i++) f.Frame();
        Assert.True(f.Tools.FpsViewVisible);
        Assert.StartsWith("AVG: 60.0\nSPK: 60.0\n540x960(", f.Tools.FpsView!.text!.Text, StringComparison.Ordinal);
        Assert.True(f.Hub.Hub.LevelMoveButtonsVisible);
        Assert.True(f.View.CanvasShown);

        f.View.NextLevelButton.Click();
        f.View.PrevLevelButton.Click();
        Assert.Equal(9, moves);

        f.Tap("1397");
        f.Menu.fpsToggle.IsOn = false;
        f.Menu.lvMoveToggle.IsOn = false;
        f.Menu.closeButton.Click();
        f.Frame();
        Assert.False(f.Tools.FpsViewVisible);
        Assert.False(f.Tools.LevelButtonsVisible);
        Assert.False(f.View.CanvasShown);
    }

    [Fact]
    public void The_reset_button_writes_a_fresh_record_and_the_error_line_follows_the_last_error_every_64th_frame()
    {
        using var f = new Fixture();
        f.Hub.Hub.Data.totalPlayTime = 500;
        f.Hub.Hub.Save();
        f.Tap("1397");
        // The capture is disposed at once, yet the menu shows the message frames later, so the
        // last error must outlive it.
        using (new LogCapture()) Log.Error("DebugToolsTests: the last error");
        while (f.Env.FrameCount % DebugMenuBase.RefreshEveryFrames != 0) f.Frame();
        f.Frame();
        Assert.Equal("DebugToolsTests: the last error", f.Menu.errorText!.Text);

        // No frame runs between the click and the checks, so the click itself must replace the
        // record and redraw the test group text.
        f.Menu.resetSaveDataButton!.Click();
        Assert.True(f.Hub.Hub.Data.totalPlayTime < 1);
        Assert.Equal(DebugMenuBase.TestGroupText(f.Hub.Hub.Data.testGroupValues), f.Menu.testGroupText!.Text);
    }
}
