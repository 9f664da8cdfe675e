namespace Orvane;

/// <summary>The sound effects the game and the hub ask for.</summary>
public interface ISoundManager
{
    float MasterVolume { get; set; }

    /// <summary>The sound effects' group level in decibels, on top of the master level.</summary>
    float SeVolume { get => 0f; set { } }

    float SilenceThresholdDb { get; }
    void ManualStart();
    void ManualUpdate(float deltaTime);
    int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1, float delay = 0);
    void StopAllSe();
    void FadeMasterVolume(float targetVolume, float duration);
}

/// <summary>Silence: remembers the master volume and plays nothing.</summary>
public sealed class SilentSoundManager : ISoundManager
{
    public float MasterVolume { get; set; }
    public float SeVolume { get; set; }
    public float SilenceThresholdDb => -80f;
    public void ManualStart() { }
    public void ManualUpdate(float deltaTime) { }
    public int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1, float delay = 0) => -2147483647;
    public void StopAllSe() { }
    public void FadeMasterVolume(float targetVolume, float duration) => MasterVolume = targetVolume;
}
