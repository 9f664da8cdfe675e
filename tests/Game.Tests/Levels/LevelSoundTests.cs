/*
 * Checks how the level turns a sound request into calls on the sound manager and the vibrator.
 * CalcAttenuation is tested alone first, and then PlaySe is run through a started fixture whose
 * RecordingSound shows the final volume, pitch and vibration count. The listener is the player's
 * man, and the sound and vibration versions passed to Start select the rules.
 */
using System.Numerics;

namespace Ragsprint.Game.Tests.Levels;

public class LevelSoundTests
{
    [Theory]
    [InlineData(30f, 21, -24.771f, 0.4645f)]
    [InlineData(30f, 17, -24.771f, 1f)]
    [InlineData(30f, 16, 0f, 1f)]
    [InlineData(1f, 34, 0f, 1f)]
    [InlineData(0f, 34, 0f, 1f)]
    [InlineData(3f, 34, -4.771f, 1f)]
    public void Distance_attenuates_volume_and_pitch_by_sound_version(float distance, int version, float db, float pitch)
    {
        // Takes the squared distance. The expected decibels fit -10 * log10(d² / 3), capped at 0:
        // 30 m gives -10 * log10(300) = -24.771, while 1 m would give +4.771 and is cut to 0.
        var (a, p) = Level.CalcAttenuation(distance * distance, version);
        Assert.Equal(db, a, 2);
        Assert.Equal(pitch, p, 3);
    }

    [Fact]
    public void A_sound_30_m_from_the_listener_plays_quieter_and_lower()
    {
        using var f = new LevelFixture().Start(soundVersion: 21);
        var listener = f.PlayerMan.CenterPosition;
        f.Level.PlaySe(null, "x", -6f, 1.2f, listener + new Vector3(0, 0, 30), false, ManVibration.None, true);
        var (name, volume, pitch) = Assert.Single(f.Sound.Played);
        Assert.Equal("x", name);
        // Attenuation is added to the volume, which is in decibels, but multiplies the pitch: -6
        // becomes -30.771 and 1.2 becomes about 0.557.
        Assert.Equal(-6f - 24.771f, volume, 2);
        Assert.Equal(1.2f * 0.4645f, pitch, 3);
    }

    [Fact]
    public void Before_version_17_only_the_players_own_man_is_heard()
    {
        using var f = new LevelFixture().Start(soundVersion: 16, vibrationVersion: 24);
        // A null man marks a sound that is not the player's own. It is dropped together with its
        // vibration.
        f.Level.PlaySe(null, "obstacle", 0, 1, Vector3.Zero, false, ManVibration.Strong, true);
        Assert.Empty(f.Sound.Played);
        Assert.Equal(0, f.Sound.Strong);
        // 500 m away and still at volume 0 and pitch 1, because version 16 applies no distance
        // attenuation.
        f.Level.PlaySe(f.PlayerMan, "mine", 0, 1, new Vector3(0, 0, 500), false, ManVibration.Strong, true);
        Assert.Equal(("mine", 0f, 1f), Assert.Single(f.Sound.Played));
        Assert.Equal(1, f.Sound.Strong);
    }

    [Theory]
    [InlineData(23, ManVibration.Strong, 0, 0)]
    [InlineData(24, ManVibration.Strong, 0, 1)]
    [InlineData(24, ManVibration.Weak, 1, 0)]
    [InlineData(52, ManVibration.None, 0, 0)]
    public void Haptics_come_with_sounds_from_vibration_version_24(int version, ManVibration vibration, int weak, int strong)
    {
        using var f = new LevelFixture().Start(vibrationVersion: version);
        // Played by the player's man, so the vibration version alone decides whether a vibration
        // follows.
        f.Level.PlaySe(f.PlayerMan, "s", 0, 1, Vector3.Zero, false, vibration, true);
        Assert.Equal(weak, f.Sound.Weak);
        Assert.Equal(strong, f.Sound.Strong);
    }
}
