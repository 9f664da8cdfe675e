/*
 * Drives the options menu one input frame at a time and checks what reaches the screen state, the
 * preference file, the sound, the window and the process's bindings. The constructor starts the
 * service on a new preference file before the menu is built over it and shown. From then on a key
 * goes through `HandleInput` to the service, which applies the change to the fakes and saves it.
 * Most results are read back through `Stored`, which reopens the file, so they show what was
 * written and not what the menu remembers.
 */
using Orvane.HyperCasual;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;
using Ragsprint.Options;

namespace Ragsprint.Game.Tests.Options;

/// <summary>The options menu driven by keys as the window delivers them, over a service that applies to fakes.</summary>
[Collection(FingerBindingsUsers.Name)]
public sealed class OptionsMenuTests : IDisposable
{
    readonly PrefsFile file = new();
    readonly FakeWindow window = new();
    /// <summary>
    /// These are the game's own levels in decibels. The player's percentages are laid over them, so
    /// 100 percent must give back 6 and -2.
    /// </summary>
    readonly LevelSound sound = new() { MasterVolume = 6f, SeVolume = -2f };
    /// <summary>
    /// Collects the levels the service hands on, in order, so a test can check the whole sequence
    /// and not just the last one.
    /// </summary>
    readonly List<QualityLevel> qualities = [];
    readonly PlayerOptionsService service;
    readonly OptionsMenu menu;
    int frame;

    public OptionsMenuTests()
    {
        service = new PlayerOptionsService(file.Open(), sound, window, qualities.Add, FingerBindings.Use);
        service.Start();
        menu = new OptionsMenu(service);
        menu.Show();
    }

    /// <summary>
    /// Disposing the file also puts the shipped bindings back for the process, which the service
    /// replaced through `FingerBindings.Use`.
    /// </summary>
    public void Dispose() => file.Dispose();

    /// <summary>
    /// Gives each key a frame number of its own. The menu compares frame numbers while it waits for
    /// a binding, so keys sharing one would be taken as pressed together.
    /// </summary>
    void Press(params Key[] keys)
    {
        foreach (var k in keys)
        {
            var input = new InputFrame();
            input.KeysPressed.Add(k);
            menu.HandleInput(input, ++frame);
        }
    }

    void PressControl(FingerControl control)
    {
        var input = new InputFrame { ControlPressed = control };
        menu.HandleInput(input, ++frame);
    }

    /// <summary>
    /// The focus wraps round the menu, so Tab reaches any item from any other. An id that is not in
    /// the menu would keep this loop running for ever.
    /// </summary>
    void FocusOn(string id)
    {
        while (menu.Focused.Id != id) Press(Key.Tab);
    }

    PlayerOptions Stored => PlayerOptionsStore.Load(file.Open());

    [Fact]
    public void Arrows_and_tab_move_the_focus_round_the_menu()
    {
        Assert.Equal("MasterVolume", menu.Focused.Id);
        Press(Key.Up);
        Assert.Equal("Back", menu.Focused.Id);
        // Tab wraps from the last item to the first, and Down then goes one further to the second.
        Press(Key.Tab, Key.Down);
        Assert.Equal("EffectVolume", menu.Focused.Id);
        Press(Key.BackTab);
        Assert.Equal("MasterVolume", menu.Focused.Id);
    }

    [Fact]
    public void Volumes_step_by_ten_within_their_range_and_play_over_the_games_own_levels_at_once()
    {
        // Five steps of ten take the volume from 100 to 50. Half the slider is 40 * log10(0.5) =
        // -12.04 dB, added to the game's own 6.
        Press(Key.Left, Key.Left, Key.Left, Key.Left, Key.Left);
        Assert.Equal(50, Stored.MasterVolume);
        Assert.Equal(6f - 12.04f, sound.MasterVolume, 0.01f);
        // Seven steps up from 50 would be 120; the value stops at 100, where the game's own level
        // plays unchanged.
        Press(Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right);
        Assert.Equal(100, menu.Options.MasterVolume);
        Assert.Equal(6f, sound.MasterVolume, 0.01f);

        Press(Key.Down);
        for (int i = 0; i < 12; i++) Press(Key.Left);
        // At zero percent the level is the sound manager's silence threshold itself, not that
        // threshold added to the game's -2.
        Assert.Equal((0, -80f), (Stored.EffectVolume, sound.SeVolume));
        Press(Key.Right);
        // One step up from zero is 10 percent: 40 * log10(0.1) = -40 dB, on top of the game's -2.
        Assert.Equal(-2f - 40f, sound.SeVolume, 0.01f);
    }

    [Fact]
    public void Enter_and_space_flip_the_switches_and_each_is_applied_at_once()
    {
        FocusOn("Mute");
        Press(Key.Enter);
        Assert.Equal(-80f, sound.MasterVolume);
        Press(Key.Space);
        Assert.Equal(6f, sound.MasterVolume);

        FocusOn("Fullscreen");
        Press(Key.Enter);
        Assert.True(window.Fullscreen);
        FocusOn("Msaa");
        Press(Key.Space);
        Assert.False(window.Multisample);
        FocusOn("InstantReplay");
        Press(Key.Enter);

        var stored = Stored;
        Assert.Equal((false, true, false, false), (stored.Muted, stored.Fullscreen, stored.Msaa, stored.InstantReplay));
        // The fallback passed here is 1, so a key that was never written would read as on and fail
        // the check.
        Assert.Equal(0, file.Open().GetInt(DeathReplay.PreferenceKey, 1));
    }

    [Fact]
    public void The_quality_cycles_both_ways_and_goes_to_resolution_management()
    {
        FocusOn("Quality");
        // Starting at Auto, Left wraps back to Ultra, the two Rights go to Auto and Low, and Enter
        // steps forward to Medium just as Right would.
        Press(Key.Left, Key.Right, Key.Right, Key.Enter);
        Assert.Equal([QualityLevel.Ultra, QualityLevel.Auto, QualityLevel.Low, QualityLevel.Medium], qualities);
        Assert.Equal("medium", file.Open().GetString(QualityLevels.PreferenceKey));
    }

    [Fact]
    public void A_binding_waits_for_the_next_control_and_the_host_reads_it_at_once()
    {
        FocusOn("Bind.DragLeft");
        // Right moves from the first slot of the line to the second before Enter starts the wait,
        // which is why the result is read from slot 1 below.
        Press(Key.Right, Key.Enter);
        // A control pressed in the frame that started the wait is not the answer.
        var same = new InputFrame { ControlPressed = FingerControl.Space };
        // Passes the current frame number without raising it, so this input shares the frame of
        // the Enter that began the wait.
        menu.HandleInput(same, frame);
        Assert.True(menu.Capturing);
        // A line for keys refuses a pad button. The wait goes on after the refusal, so the player
        // can try another control.
        PressControl(FingerControl.PadB);
        Assert.True(menu.Capturing);
        Assert.Contains("cannot be used here", menu.Status);
        PressControl(FingerControl.Space);
        Assert.False(menu.Capturing);

        // Space moved from running to steering left.
        var b = Stored.Bindings;
        Assert.Equal((FingerControl?)FingerControl.Space, b.Get(1, 1));
        Assert.Null(b.Get(0, 0));
        Assert.Contains(FingerBindings.All, x => x.Control == FingerControl.Space && x.Action == FingerAction.DragLeft);
        Assert.DoesNotContain(FingerBindings.All, x => x.Control == FingerControl.Space && x.Action == FingerAction.Hold);
    }

    [Fact]
    public void Esc_keeps_a_binding_backspace_clears_it_and_reset_brings_the_shipped_controls_back()
    {
        FocusOn("Bind.Hold");
        // While a binding is awaited, Escape ends the wait and leaves the menu open; without a
        // wait the same key closes the menu.
        Press(Key.Enter, Key.Escape);
        Assert.True(menu.Open);
        Assert.Equal(FingerBindingSet.Defaults, Stored.Bindings);
        Press(Key.Backspace);
        Assert.Null(Stored.Bindings.Get(0, 0));
        Assert.DoesNotContain(FingerBindings.All, x => x.Control == FingerControl.Space);

        FocusOn("Fullscreen");
        Press(Key.Enter);
        FocusOn("Reset");
        Press(Key.Enter);
        // Reset leaves the window as it is.
        Assert.Equal(PlayerOptions.Defaults with { Fullscreen = true }, Stored);
        // Compared as sets, because the order of the bindings does not matter.
        Assert.True(FingerBindings.Defaults.ToHashSet().SetEquals(FingerBindings.All));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void Esc_or_back_leaves_the_menu(Key key)
    {
        if (key == Key.Enter) FocusOn("Back");
        Press(key);
        Assert.False(menu.Open);
    }

    [Fact]
    public void F11_outside_the_menu_becomes_the_players_choice()
    {
        // Sets the property directly, past the service, which notices the difference and stores it
        // on its next `Update`.
        window.Fullscreen = true;
        service.Update();
        Assert.True(Stored.Fullscreen);
        window.Fullscreen = false;
        service.Update();
        Assert.False(Stored.Fullscreen);
    }

    [Fact]
    public void Stored_options_are_applied_at_start_up()
    {
        PlayerOptionsStore.Save(file.Open(), PlayerOptions.Defaults with
        {
            MasterVolume = 50,
            Fullscreen = true,
            Msaa = false,
            Bindings = FingerBindingSet.Defaults.With(0, 0, FingerControl.J),
        });
        // The service made by the constructor has already started on the defaults, so a second one
        // with fresh fakes is needed to see the saved options applied.
        var w = new FakeWindow();
        var s = new LevelSound { MasterVolume = 6f };
        new PlayerOptionsService(file.Open(), s, w, useBindings: FingerBindings.Use).Start();
        Assert.Equal((true, (bool?)false), (w.Fullscreen, w.Multisample));
        Assert.Equal(6f - 12.04f, s.MasterVolume, 0.01f);
        Assert.Contains(FingerBindings.All, x => x.Control == FingerControl.J && x.Action == FingerAction.Hold);
    }
}
