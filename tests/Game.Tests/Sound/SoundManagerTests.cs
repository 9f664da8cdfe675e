/*
 * Pins down the behaviour of SoundManager: which effect channel a sound gets, how levels add up
 * and fade, how clips are loaded, counted and evicted, and how music changes over. Tests build a
 * SoundRig, usually through Loaded, issue requests, move time with Step or ManualUpdate, and then
 * read both the manager's channels and the fake voices behind them. A platform voice that ends by
 * itself is imitated by setting IsPlaying to false, followed by an update so the manager can
 * notice.
 */
using Orvane;
using Ragsprint.Engine.Core;

namespace Ragsprint.Game.Tests.Sound;

public class SoundManagerTests
{
    /// <summary>
    /// Lengths are set before Preload because the fake copies them on loading. The closing update
    /// of zero seconds lets the manager process the loads while no time passes.
    /// </summary>
    static SoundRig Loaded(params (string name, float length)[] clips)
    {
        var rig = new SoundRig();
        foreach (var (name, length) in clips)
        {
            rig.Audio.Lengths[name] = length;
            rig.Manager.Preload(name);
        }
        rig.Manager.ManualUpdate(0f);
        return rig;
    }

    [Fact]
    public void Fifth_effect_takes_the_channel_that_ends_first()
    {
        var rig = Loaded(("a", 3f), ("b", 1f), ("c", 2f), ("d", 4f), ("e", 1f));
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { "a", "b", "c", "d" }.Select(n => rig.Manager.PlaySe(n)));
        // After 0.2 s the remaining times are 2.8, 0.8, 1.8 and 3.8 s, so b on channel 1 ends
        // first and gives way to e.
        rig.Step(0.2f);

        Assert.Equal(1, rig.Manager.PlaySe("e"));
        Assert.Equal("e", rig.SeVoice(1).Clip!.Name);
        Assert.Equal(new[] { "a", "e", "c", "d" }, rig.Manager.SeChannels.Select(c => c.Clip!.Name));
    }

    [Theory]
    // Busy channels hold a, b, c; channel 3 is idle.
    [InlineData("b", true, 1)]    // stop-same takes the channel already playing the clip
    [InlineData("b", false, 3)]   // without it the idle channel is used
    [InlineData("x", true, 3)]
    public void Channel_choice_prefers_same_clip_then_idle(string name, bool stopSame, int expected)
    {
        var rig = Loaded(("a", 1f), ("b", 1f), ("c", 1f), ("x", 1f));
        rig.Manager.PlaySe("a"); rig.Manager.PlaySe("b"); rig.Manager.PlaySe("c");
        Assert.Equal(expected, rig.Manager.PlaySe(name, stopSame: stopSame));
    }

    [Fact]
    public void Nothing_plays_when_every_channel_loops()
    {
        var rig = Loaded(("loop", 1f), ("one", 1f));
        // stopSame must be off here: with it on, each call would take the channel already playing
        // the clip, and the other three would stay free.
        for (int i = 0; i < 4; i++) rig.Manager.PlaySe("loop", loop: true, stopSame: false);
        Assert.Equal(SoundManager.NoChannel, rig.Manager.PlaySe("one"));
        Assert.All(rig.Manager.SeChannels, c => Assert.Equal("loop", c.Clip!.Name));
    }

    /// <summary>
    /// The request is capped at 0 dB before master and group are added, and the final gain is
    /// capped at 1. So 12 with a master of -6 becomes 0 - 6 = -6 dB, a gain of about 0.501, while
    /// -6 with a group of -14 makes -20 dB, a gain of 0.1.
    /// </summary>
    [Theory]
    // clip volume, master, effect group, expected gain
    [InlineData(6f, 0f, 0f, 1f)]                 // positive request plays at 0 dB
    [InlineData(12f, -6f, 0f, 0.50118723f)]      // ... relative to the modifiers
    [InlineData(-6f, 6f, 0f, 1f)]                // +6 dB master lifts -6 to full level
    [InlineData(0f, 6f, 0f, 1f)]                 // and never above it
    [InlineData(-12f, 6f, 0f, 0.50118723f)]
    [InlineData(-6f, 0f, -14f, 0.1f)]
    public void Channel_gain_is_the_level_sum_as_linear_gain_capped_at_one(float volume, float master, float group, float gain)
    {
        var rig = Loaded(("a", 1f));
        rig.Manager.MasterVolume = master;
        rig.Manager.SeVolume = group;
        rig.Manager.PlaySe("a", volume);
        Assert.Equal(gain, rig.SeVoice(0).Gain, 5);
        // BaseVolume holds the capped request without master or group: 12 is stored as 0, and -12
        // stays -12.
        Assert.Equal(MathF.Min(volume, 0), rig.Manager.SeChannels[0].BaseVolume);
    }

    [Fact]
    public void Master_fade_to_silence_and_back_restores_the_loudness()
    {
        var rig = Loaded(("loop", 1f));
        rig.Manager.PlaySe("loop", -6f, loop: true);
        float before = rig.SeVoice(0).Gain;
        float remembered = rig.Manager.MasterVolume;

        rig.Manager.FadeMasterVolume(rig.Manager.SilenceThresholdDb, 0.5f);
        rig.Step(0.3f);
        // Three fifths of the fade is done: a fade from 0 to -80 dB would stand near -48.
        Assert.InRange(rig.Manager.MasterVolume, -60f, -40f);
        rig.Step(0.4f);
        Assert.Equal(-80f, rig.Manager.MasterVolume);
        // The clip's own -6 dB still counts at the bottom of the fade: -80 - 6 = -86.
        Assert.Equal(SoundManager.FromDecibel(-86f), rig.SeVoice(0).Gain, 6);
        // The silent loop must stay playing, so that raising the master again is enough to bring
        // it back.
        Assert.True(rig.Manager.SeChannels[0].Playing);

        rig.Manager.FadeMasterVolume(remembered, 0.5f);
        rig.Step(0.6f);
        Assert.Equal(remembered, rig.Manager.MasterVolume);
        Assert.Equal(before, rig.SeVoice(0).Gain, 6);
    }

    [Fact]
    public void Setting_the_master_level_ends_a_fade_and_a_zero_length_fade_jumps()
    {
        var rig = Loaded();
        rig.Manager.FadeMasterVolume(-80f, 1f);
        rig.Step(0.2f);
        // Set 0.2 s into a 1 s fade. The full second that follows would carry the level to -80 if
        // the fade were still running.
        rig.Manager.MasterVolume = -3f;
        rig.Step(1f);
        Assert.Equal(-3f, rig.Manager.MasterVolume);

        rig.Manager.FadeMasterVolume(-20f, 0f);
        // No update happens in between, so the jump must take place inside the call.
        Assert.Equal(-20f, rig.Manager.MasterVolume);
    }

    [Fact]
    public void Thirty_third_clip_evicts_the_least_recently_requested_one()
    {
        // Fills the cache to its limit of 32 with c0 to c31, requested in that order.
        var rig = Loaded(Enumerable.Range(0, 32).Select(i => ("c" + i, 1f)).ToArray());
        rig.Manager.Preload("c0"); // now the most recent; c1 is the oldest
        rig.Manager.ManualUpdate(0f);
        Assert.Equal(32, rig.Manager.Clips!.Count);

        rig.Manager.Preload("c32");
        rig.Manager.ManualUpdate(0f);

        Assert.Equal(32, rig.Manager.Clips.Count);
        Assert.Null(rig.Manager.Clips.Find("c1"));
        Assert.NotNull(rig.Manager.Clips.Find("c0"));
        // Eviction must also dispose the platform clip, not just forget its name.
        Assert.True(rig.Audio.Clips.Single(c => c.Name == "c1").Disposed);
    }

    [Fact]
    public void Clips_in_use_are_not_evicted()
    {
        var rig = new SoundRig();
        rig.Audio.Lengths["c0"] = 5f;
        rig.Manager.PlaySe("c0"); // the oldest request, still playing
        for (int i = 1; i < 32; i++) rig.Manager.Preload("c" + i);
        rig.Manager.ManualUpdate(0f);
        rig.Manager.Preload("c32");
        rig.Manager.ManualUpdate(0f);

        Assert.True(rig.Manager.SeChannels[0].Playing);
        Assert.NotNull(rig.Manager.Clips!.Find("c0"));
        // c0 is older but in use, so the oldest clip that is free goes in its place.
        Assert.Null(rig.Manager.Clips.Find("c1"));
        Assert.Equal(32, rig.Manager.Clips.Count);
    }

    [Fact]
    public void Request_for_a_loading_clip_waits_on_its_channel_and_starts_when_loaded()
    {
        var rig = new SoundRig(manualLoads: true);
        Assert.Equal(0, rig.Manager.PlaySe("slow"));
        rig.Step(0.1f);
        Assert.True(rig.Manager.IsClipLoading("slow"));
        // A waiting channel counts as busy before its voice has started, which keeps it reserved
        // for the loading clip.
        Assert.True(rig.Manager.SeChannels[0].Busy);
        Assert.Equal(0, rig.SeVoice(0).Plays);

        rig.Finish("slow");
        rig.Manager.ManualUpdate(0.02f);
        Assert.Equal(1, rig.SeVoice(0).Plays);
        Assert.True(rig.Manager.SeChannels[0].Playing);
    }

    [Fact]
    public void Missing_clip_logs_one_exception_and_later_plays_are_ignored()
    {
        using var log = new LogCapture();
        var rig = new SoundRig(manualLoads: true);
        rig.Missing.Add("nope");
        rig.Manager.PlaySe("nope");
        rig.Finish("nope");
        rig.Step(0.1f);
        rig.Manager.PlaySe("nope");
        rig.Step(0.1f);

        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal("can't load asset name=nope", entry.Message);
        // Requested records repeats, so a single entry shows that the second PlaySe did not start
        // another load of the failed clip.
        Assert.Single(rig.Requested);
        Assert.All(rig.Manager.SeChannels, c => Assert.False(c.Busy));
    }

    [Fact]
    public void Undecodable_clip_is_reported_as_not_audio()
    {
        using var log = new LogCapture();
        var rig = new SoundRig();
        // Must be set before PlaySe, because this rig finishes loads during the request. The .wav
        // in the message is the extension the rig gives its clip data.
        rig.Audio.Decodes = false;
        rig.Manager.PlaySe("bad");
        rig.Manager.ManualUpdate(0f);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message == "the asset is not AudioClip type=.wav");
    }

    [Fact]
    public void Delayed_effect_starts_after_its_delay()
    {
        var rig = Loaded(("a", 1f));
        rig.Manager.PlaySe("a", delay: 0.1f);
        // Four updates reach 0.08 s, short of the 0.1 s delay; the two further updates below reach
        // 0.12 s.
        rig.Step(0.08f);
        Assert.Equal(0, rig.SeVoice(0).Plays);
        rig.Step(0.04f);
        Assert.Equal(1, rig.SeVoice(0).Plays);
    }

    [Fact]
    public void Stopped_loop_restarts_and_keeps_its_counted_position()
    {
        var rig = Loaded(("loop", 2f));
        rig.Manager.PlaySe("loop", loop: true, pitch: 1.5f);
        rig.Step(1f);
        var channel = rig.Manager.SeChannels[0];
        // One second at pitch 1.5 covers 1.5 s of the clip, still inside its 2 s length, so the
        // position has not wrapped.
        Assert.Equal(1.5, channel.PlayPosition, 2);

        rig.SeVoice(0).IsPlaying = false; // the platform stopped it
        rig.Manager.ManualUpdate(0.02f);

        Assert.Equal(2, rig.SeVoice(0).Plays);
        Assert.True(rig.SeVoice(0).Looping);
        Assert.True(channel.Playing);
        // The update that restarts the voice must not advance the position: adding 0.02 × 1.5
        // would give 1.53 and fail at two decimals.
        Assert.Equal(1.5, channel.PlayPosition, 2);
    }

    [Fact]
    public void Ended_effect_frees_its_channel_and_its_clip_reference()
    {
        var rig = Loaded(("a", 0.5f));
        rig.Manager.PlaySe("a");
        rig.Step(0.1f);
        Assert.Equal(1, rig.Manager.Clips!.Find("a")!.ReferenceCount);
        // Only 0.1 s of the 0.5 s clip has passed, so the channel must be freed by the voice's
        // state and not by the clip's length.
        rig.SeVoice(0).IsPlaying = false;
        rig.Manager.ManualUpdate(0.02f);
        Assert.False(rig.Manager.SeChannels[0].Busy);
        Assert.Equal(0, rig.Manager.Clips.Find("a")!.ReferenceCount);
    }

    [Fact]
    public void Fading_stop_lowers_the_level_to_silence_then_stops()
    {
        var rig = Loaded(("a", 10f));
        int ch = rig.Manager.PlaySe("a", 0f);
        rig.Manager.StopSe("a", 1f);
        rig.Step(0.5f);
        // The fade is linear in decibels, not in gain: halfway from 0 to -80 dB is -40, a gain of
        // 0.01.
        Assert.Equal(SoundManager.FromDecibel(-40f), rig.SeVoice(0).Gain, 3);
        rig.Step(0.6f);
        Assert.False(rig.Manager.SeChannels[ch].Busy);
        Assert.False(rig.SeVoice(0).IsPlaying);
    }

    /// <summary>
    /// Valid channels are 0 to 3, so these are the nearest indexes outside. The calls must not
    /// throw, and must leave the sound on channel 0 alone.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Channel_changes_out_of_range_are_ignored(int index)
    {
        var rig = Loaded(("a", 1f));
        rig.Manager.PlaySe("a");
        rig.Manager.SetSePitch(index, 2f);
        rig.Manager.SetSeVolume(index, -20f);
        rig.Manager.StopSe(index, 0f);
        Assert.Equal(1f, rig.SeVoice(0).Pitch);
        Assert.True(rig.Manager.SeChannels[0].Playing);
    }

    [Fact]
    public void Stopping_loops_leaves_one_shots_playing()
    {
        var rig = Loaded(("loop", 1f), ("one", 1f));
        rig.Manager.PlaySe("loop", loop: true);
        rig.Manager.PlaySe("one");
        // Both stops are checked without an update after them, so they must free their channels
        // during the call.
        rig.Manager.StopAllLoopSe();
        Assert.False(rig.Manager.SeChannels[0].Busy);
        Assert.True(rig.Manager.SeChannels[1].Busy);
        rig.Manager.StopAllSe();
        Assert.All(rig.Manager.SeChannels, c => Assert.False(c.Busy));
    }

    [Fact]
    public void Music_cross_fades_between_its_two_channels()
    {
        var rig = Loaded(("m1", 30f), ("m2", 30f));
        rig.Manager.PlayBgm("m1", 0f, true, 1f, 0f, 0f, true);
        Assert.Equal("m1", rig.Manager.BgmName);
        Assert.True(rig.Manager.BgmLooping);

        // m2 goes to the second music voice while m1 fades on the first. It must still be waiting
        // at 0.4 s and have started by 0.6 s; by 1.2 s m1 must have stopped.
        rig.Manager.PlayBgm("m2", 0f, true, 1f, 0.5f, 0.5f, true);
        rig.Step(0.4f);
        Assert.Equal(0, rig.BgmVoice(1).Plays); // starts after fade-out − overlap
        rig.Step(0.2f);
        Assert.Equal(1, rig.BgmVoice(1).Plays);
        rig.Step(0.6f);
        Assert.False(rig.BgmVoice(0).IsPlaying);
        Assert.Equal("m2", rig.Manager.BgmName);

        // With ignoreSame, asking for the current piece changes nothing, so the play count stays
        // at 1.
        rig.Manager.PlayBgm("m2", 0f, true, 1f, 0f, 0f, ignoreSame: true);
        Assert.Equal(1, rig.BgmVoice(1).Plays);
    }

    [Fact]
    public void Reserved_music_starts_when_the_current_piece_ends()
    {
        var rig = Loaded(("m1", 1f), ("m2", 1f));
        rig.Manager.PlayBgm("m1", 0f, false, 0f, 0f, 0f, false);
        rig.Manager.ReserveBgm("m2", 0f, false, 0f, false);
        rig.Step(0.2f);
        Assert.Equal(0, rig.BgmVoice(1).Plays);

        // The reserved piece waits for this, the end of the current voice; the three updates that
        // follow give the manager time to notice and start m2.
        rig.BgmVoice(0).IsPlaying = false;
        rig.Step(0.06f);
        Assert.Equal(1, rig.BgmVoice(1).Plays);
        Assert.Equal("m2", rig.Manager.BgmName);
    }

    [Fact]
    public void Disposal_releases_clips_and_clears_the_instance()
    {
        var rig = Loaded(("a", 1f));
        rig.Manager.PlaySe("a");
        rig.Manager.Dispose();
        Assert.NotSame(rig.Manager, SoundManager.Instance);
        // The clip was still playing when Dispose was called, so being in use must not keep it
        // alive.
        Assert.True(rig.Audio.Clips[0].Disposed);
        Assert.False(rig.SeVoice(0).IsPlaying);
    }
}
