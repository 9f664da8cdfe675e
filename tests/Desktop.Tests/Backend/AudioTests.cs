using Ragsprint.Engine.Core;
using Ragsprint.Engine.RaylibBackend;

namespace Ragsprint.Desktop.Tests.Backend;

/// <summary>
/// The raylib audio device is one per process, so every check that opens it lives in this one test.
/// With a device (CI points ALSA at a null sink) clips play, loop and stop; without one, everything is silent
/// after exactly one warning.
/// </summary>
public class AudioTests
{
    static byte[] Wav(float seconds, int rate = 22050)
    {
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.1) * 8000));
        return ms.ToArray();
    }

    [Fact]
    public void Clips_decode_from_memory_and_voices_play_loop_and_stop()
    {
        using var log = new LogCapture();
        using var audio = new RaylibAudio();
        int warnings = log.Messages(LogLevel.Warning).Count();
        Assert.Equal(audio.Available ? 0 : 1, warnings);

        using var clip = audio.LoadClip("シーン切り替え2", Wav(0.25f), ".wav");
        Assert.NotNull(clip);
        Assert.Equal(0.25f, clip.LengthSeconds, 2);

        Assert.Null(audio.LoadClip("broken", [1, 2, 3, 4], ".wav"));
        Assert.Null(audio.LoadClip("text", Wav(0.1f), ".txt"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("broken"));

        var voice = audio.CreateVoice();
        voice.Play(clip, gain: 4f, pitch: 1.5f, loop: true);
        Assert.Equal(audio.Available, voice.IsPlaying);
        Thread.Sleep(400);
        audio.Update();
        Assert.Equal(audio.Available, voice.IsPlaying);
        voice.Stop();
        Assert.False(voice.IsPlaying);

        // A clip disposed while it plays stops its voices instead of leaving them on freed samples.
        voice.Play(clip, 1f, 1f, loop: true);
        clip.Dispose();
        Assert.False(voice.IsPlaying);
        voice.Play(clip, 1f, 1f, loop: false);
        Assert.False(voice.IsPlaying);
        Assert.Equal(warnings, log.Messages(LogLevel.Warning).Count());
    }
}
