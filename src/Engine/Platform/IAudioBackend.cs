namespace Ragsprint.Engine.Platform;

public interface IAudioBackend
{
    /// <summary>False when no device could be opened: everything then plays silently.</summary>
    bool Available { get; }

    /// <summary>Decodes a clip from file bytes; extension is ".wav" or ".ogg". Null (logged) when it cannot.</summary>
    IAudioClipHandle? LoadClip(string name, byte[] data, string extension);

    IAudioVoice CreateVoice();

    /// <summary>Re-opens the output (after a device change).</summary>
    void Restart();

    /// <summary>Holds every playing sound where it is (the application went to the background), or lets them go on.</summary>
    void SetPaused(bool paused) { }
}
