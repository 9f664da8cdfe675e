/*
 * Controls playback of clips the audio back end decoded.
 */
namespace Ragsprint.Engine.Platform;

public interface IAudioVoice
{
    void Play(IAudioClipHandle clip, float gain, float pitch, bool loop);
    void Stop();
    /// <summary>
    /// Stays false even after Play on NullPlatform's voices.
    /// </summary>
    bool IsPlaying { get; }
    void SetGain(float gain);
    void SetPitch(float pitch);
}
