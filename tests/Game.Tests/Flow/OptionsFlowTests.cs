/*
 * Runs Main with its player options: the menu that Esc opens over a run, the stored volume and
 * mute at start-up, and key bindings in a game without a window. The class shares a collection
 * with other users of FingerBindings, because those are static to the process and tests in one
 * collection do not run side by side.
 */
using Ragsprint.Engine.Platform;
using Ragsprint.Game.Tests.Options;
using Ragsprint.Options;

namespace Ragsprint.Game.Tests.Flow;

[Collection(FingerBindingsUsers.Name)]
public class OptionsFlowTests
{
    [Fact]
    public void Esc_opens_the_options_over_a_run_that_stands_still_until_esc_closes_them()
    {
        using var f = new FlowFixture { Sound = new RecordingSound() };
        f.Start();
        f.Loader.Plans = _ => new LevelPlan(Frames: 400);
        f.Frames(5);
        f.Platform.Enqueue(Key.Escape);
        f.Frames(1);
        Assert.True(f.Main.OptionsOpen);
        Assert.True(f.Main.Context.Input.FingerControlsOff);
        // The level's update count shows whether the run stands still: it may not change while the
        // menu is open.
        int updates = f.CurrentLevel.Updates;

        // The keys work the menu, not the run.
        f.Platform.Enqueue(Key.Left);
        f.Frames(20);
        Assert.Equal(updates, f.CurrentLevel.Updates);
        Assert.Equal(90, PlayerOptionsStore.Load(f.Prefs).MasterVolume);

        f.Platform.Enqueue(Key.Escape);
        f.Frames(2);
        Assert.False(f.Main.OptionsOpen);
        Assert.False(f.Main.Context.Input.FingerControlsOff);
        f.Frames(5);
        Assert.True(f.CurrentLevel.Updates > updates);
    }

    [Fact]
    public void The_stored_volume_and_mute_sit_on_top_of_the_base_volume_from_the_first_frame()
    {
        var sound = new RecordingSound();
        using var f = new FlowFixture { Sound = sound };
        f.Seed(FlowFixture.AbTexts());
        PlayerOptionsStore.Save(f.Prefs, PlayerOptions.Defaults with { MasterVolume = 50 });
        f.Start();
        // A volume of 50 is worth 20 * log10(0.5 * 0.5) = -12.04 dB, which is added to the base
        // volume of 6.
        Assert.Equal(6f - 12.04f, sound.MasterVolume, 0.01f);

        using var muted = new FlowFixture { Sound = new RecordingSound() };
        muted.Seed(FlowFixture.AbTexts());
        PlayerOptionsStore.Save(muted.Prefs, PlayerOptions.Defaults with { Muted = true });
        muted.Start();
        Assert.Equal(-80f, muted.Main.SystemService.SoundManager.MasterVolume);
    }

    [Fact]
    public void A_game_without_a_window_leaves_the_processes_key_bindings_alone()
    {
        using var f = new FlowFixture();
        PlayerOptionsStore.Save(f.Prefs, PlayerOptions.Defaults with { Bindings = FingerBindingSet.Defaults.With(0, 0, Engine.Input.FingerControl.J) });
        f.Start();
        // Same compares references: the stored J reaches this game's options, while the static set
        // is still the Defaults object.
        Assert.Same(Engine.Input.FingerBindings.Defaults, Engine.Input.FingerBindings.All);
        Assert.Equal(Engine.Input.FingerControl.J, f.Main.Options!.Current.Bindings.Get(0, 0));
    }
}
