/*
 * Plays sound clips through raylib on voices that the game creates. LoadClip decodes bytes into a
 * clip, CreateVoice registers a voice, and the voice's Play makes an alias of the clip's sound,
 * which Stop unloads. The backend keeps the voices it created so that pausing, restarting, clip
 * disposal and its own disposal can reach them. Update must be called regularly, because looping
 * is done by starting a finished alias again.
 */
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;
using Raylib_cs;

namespace Ragsprint.Engine.RaylibBackend;

/// <summary>
/// Audio through raylib's miniaudio. Clips are decoded from memory, so any clip name works. Without an output device
/// everything stays silent after one logged warning.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Voices are added by CreateVoice and removed only when the backend is disposed.
    /// </summary>
    readonly List<RaylibVoice> voices = [];
    bool opened;

    public bool Available { get; private set; }

    public RaylibAudio() => Open();

    void Open()
    {
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        // A device that failed to open must not be closed (raylib complains).
        opened = Available;
        if (!Available) Log.Warning("No audio device could be opened; running without sound");
    }

    /// <summary>Gain as raylib takes it: at most 1, never negative; NaN is silence.</summary>
    public static float ClampGain(float gain) => float.IsNaN(gain) ? 0f : Math.Clamp(gain, 0f, 1f);

    /// <summary>Pitch must stay positive for the resampler; NaN plays at normal speed.</summary>
    public static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, 0.01f, 16f);

    public unsafe IAudioClipHandle? LoadClip(string name, byte[] data, string extension)
    {
        // Accepts the extension with or without its dot and in any case: "WAV" and ".wav" both
        // become ".wav", the form raylib compares with.
        var ext = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        if (ext is not (".wav" or ".ogg" or ".mp3" or ".flac"))
        {
            Log.Error($"Sound '{name}': unsupported format {extension}");
            return null;
        }
        if (data.Length == 0)
        {
            Log.Error($"Sound '{name}': empty data");
            return null;
        }
        // Decoded even without a device, so bad data is still reported and a silent clip has its
        // true length.
        var wave = Raylib.LoadWaveFromMemory(ext, data);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Sound '{name}' could not be decoded");
            return null;
        }
        // Samples over rate: 88200 at 44100 per second gives 2 seconds. A rate of zero gives
        // length 0 instead of dividing by it.
        float length = wave.SampleRate > 0 ? wave.SampleCount / (float)wave.SampleRate : 0f;
        if (!Available)
        {
            Raylib.UnloadWave(wave);
            return new RaylibClip(this, name, default, length, silent: true);
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples by now, so the decoded wave can go.
        Raylib.UnloadWave(wave);
        return new RaylibClip(this, name, sound, length, silent: false);
    }

    public IAudioVoice CreateVoice()
    {
        var v = new RaylibVoice(this);
        voices.Add(v);
        return v;
    }

    /// <summary>Restarts looping voices whose sound ran out; call once per frame.</summary>
    public void Update()
    {
        // raylib reports a paused sound as not playing, so without the pause test each paused loop
        // would be started again from its beginning.
        if (!Available || paused) return;
        foreach (var v in voices) v.Update();
    }

    bool paused;

    public void SetPaused(bool value)
    {
        if (paused == value) return;
        // Remembered even without a device, since Update reads it later.
        paused = value;
        if (!Available) return;
        foreach (var v in voices) v.SetPaused(value);
    }

    public void Restart()
    {
        // Voices stop first so that their aliases are unloaded while the device is still open.
        foreach (var v in voices) v.Stop();
        if (opened) Raylib.CloseAudioDevice();
        Open();
    }

    /// <summary>
    /// Stops the voices using this clip; called by the clip before it unloads its sound.
    /// </summary>
    internal void Release(RaylibClip clip)
    {
        foreach (var v in voices)
            if (v.Clip == clip) v.Stop();
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Stop();
        voices.Clear();
        if (opened) Raylib.CloseAudioDevice();
        // Cleared so that a second Dispose does not close the device again.
        opened = false;
        Available = false;
    }
}

/// <summary>
/// A decoded clip that owns its raylib sound, unless it is silent and has only a name and a length.
/// </summary>
sealed class RaylibClip(RaylibAudio owner, string name, Sound sound, float length, bool silent) : IAudioClipHandle
{
    public string Name { get; } = name;
    public Sound Sound { get; } = sound;
    public bool Silent { get; } = silent;
    public bool Disposed { get; private set; }
    public float LengthSeconds { get; } = length;

    public void Dispose()
    {
        if (Disposed) return;
        // Must come before the unload: aliases share the clip's sample data, and a voice still
        // playing would read freed memory.
        owner.Release(this);
        Disposed = true;
        if (!Silent) Raylib.UnloadSound(Sound);
    }
}

/// <summary>One playing slot. Each play makes a sound alias, so several voices can play one clip at once.</summary>
sealed class RaylibVoice(RaylibAudio owner) : IAudioVoice
{
    Sound alias;
    bool hasAlias;
    bool loop;
    float gain = 1f, pitch = 1f;

    public RaylibClip? Clip { get; private set; }

    public void Play(IAudioClipHandle clip, float gain, float pitch, bool loop)
    {
        // A voice holds one alias at a time, so the previous one is released first. If the new
        // clip is then refused, the voice is left stopped.
        Stop();
        if (clip is not RaylibClip c || c.Disposed || c.Silent || !owner.Available) return;
        Clip = c;
        this.loop = loop;
        alias = Raylib.LoadSoundAlias(c.Sound);
        // Set before the gain and pitch calls, which reach raylib only when there is an alias.
        hasAlias = true;
        SetGain(gain);
        SetPitch(pitch);
        Raylib.PlaySound(alias);
    }

    public void Stop()
    {
        if (hasAlias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        // Clearing the flag makes repeated calls harmless, and clearing the clip stops Release
        // from matching this voice.
        hasAlias = false;
        loop = false;
        Clip = null;
    }

    /// <summary>
    /// A looping voice counts as playing until Stop, even when paused or in the gap between its
    /// sound ending and Update restarting it.
    /// </summary>
    public bool IsPlaying => hasAlias && (loop || Raylib.IsSoundPlaying(alias));

    public void SetGain(float value)
    {
        // Clamped before use: a gain of 1.5 is stored and sent as 1.
        gain = RaylibAudio.ClampGain(value);
        if (hasAlias) Raylib.SetSoundVolume(alias, gain);
    }

    public void SetPitch(float value)
    {
        pitch = RaylibAudio.ClampPitch(value);
        if (hasAlias) Raylib.SetSoundPitch(alias, pitch);
    }

    internal void SetPaused(bool value)
    {
        if (!hasAlias) return;
        if (value) Raylib.PauseSound(alias);
        else Raylib.ResumeSound(alias);
    }

    internal void Update()
    {
        // A loop restarts at the first Update after its end, so the gap can last up to the time
        // between two calls.
        if (hasAlias && loop && !Raylib.IsSoundPlaying(alias)) Raylib.PlaySound(alias);
    }
}
