namespace Ragsprint.Levels;

/// <summary>Where the level's sounds go; the sound manager implements it.</summary>
public interface ILevelSoundPlayer
{
    void PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio);
}

/// <summary>Short haptic pulses.</summary>
public interface ILevelVibrator
{
    void VibrateWeak();
    void VibrateStrong();
}
