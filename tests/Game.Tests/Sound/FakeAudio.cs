/*
 * Lets sound tests drive a SoundManager without an audio device. FakeAudio hands out clips and
 * voices that remember what they were told, and SoundRig joins it to a manager whose load requests
 * the rig answers itself. The rig builds the manager, runs the optional configure step and only
 * then calls ManualStart; afterwards time moves only through Step or direct ManualUpdate calls.
 * Voices are looked up by creation order.
 */
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Sound;

/// <summary>An audio back end that records what it was told; voices play until stopped or ended by the test.</summary>
sealed class FakeAudio : IAudioBackend
{
    public readonly List<FakeVoice> Voices = [];
    /// <summary>
    /// Seconds per clip name, copied into the clip by LoadClip, so set a length before its clip
    /// loads. Unlisted names get 1 second.
    /// </summary>
    public readonly Dictionary<string, float> Lengths = new(StringComparer.Ordinal);
    public readonly List<FakeClip> Clips = [];
    public bool Decodes = true;

    public bool Available => true;

    public IAudioClipHandle? LoadClip(string name, byte[] data, string extension)
    {
        if (!Decodes) return null;
        var clip = new FakeClip(name, Lengths.GetValueOrDefault(name, 1f));
        Clips.Add(clip);
        return clip;
    }

    public IAudioVoice CreateVoice()
    {
        var v = new FakeVoice();
        Voices.Add(v);
        return v;
    }

    public void Restart() { }
}

sealed class FakeClip(string name, float length) : IAudioClipHandle
{
    public string Name { get; } = name;
    public float LengthSeconds { get; } = length;
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

sealed class FakeVoice : IAudioVoice
{
    public FakeClip? Clip;
    public float Gain, Pitch;
    public bool Looping;
    public int Plays;
    /// <summary>
    /// Nothing here ends a voice when its clip length has passed; a test sets this to false to
    /// imitate that.
    /// </summary>
    public bool IsPlaying { get; set; }

    public void Play(IAudioClipHandle clip, float gain, float pitch, bool loop)
    {
        Clip = (FakeClip)clip;
        Gain = gain;
        Pitch = pitch;
        Looping = loop;
        Plays++;
        IsPlaying = true;
    }

    /// <summary>
    /// Gain, pitch, looping and the Plays count survive a stop, so Plays totals the starts over the
    /// voice's whole life.
    /// </summary>
    public void Stop()
    {
        IsPlaying = false;
        Clip = null;
    }

    public void SetGain(float gain) => Gain = gain;
    public void SetPitch(float pitch) => Pitch = pitch;
}

/// <summary>A started manager over <see cref="FakeAudio"/> whose loads finish when the test says so.</summary>
sealed class SoundRig
{
    public readonly FakeAudio Audio = new();
    public readonly Dictionary<string, SoundClipRequest> Requests = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps repeated names, unlike Requests, so a second load of the same clip shows up here.
    /// </summary>
    public readonly List<string> Requested = [];
    /// <summary>
    /// Read when Finish runs: with immediate loads a name must be added before it is requested,
    /// with manual loads before Finish.
    /// </summary>
    public readonly HashSet<string> Missing = new(StringComparer.Ordinal);
    public readonly SoundManager Manager;

    /// <summary>Loads finish at once unless <paramref name="manualLoads"/>.</summary>
    public SoundRig(bool manualLoads = false, Action<SoundManager>? configure = null)
    {
        Manager = new SoundManager(Audio, name =>
        {
            Requested.Add(name);
            var r = new SoundClipRequest();
            Requests[name] = r;
            // The request must already be in Requests, because Finish looks it up there; the
            // manager then receives a request that is complete.
            if (!manualLoads) Finish(name);
            return r;
        });
        configure?.Invoke(Manager);
        Manager.ManualStart();
    }

    public void Finish(string name) =>
        Requests[name].Complete(Missing.Contains(name) ? null : new SoundClipData(name, [1, 2, 3, 4], ".wav"));

    /// <summary>The voice behind effect channel <paramref name="index"/> (the two music voices come first).</summary>
    public FakeVoice SeVoice(int index) => Audio.Voices[2 + index];

    public FakeVoice BgmVoice(int index) => Audio.Voices[index];

    public void Step(float seconds, float dt = 0.02f)
    {
        // The small tolerance keeps float rounding from adding an extra update: Step(0.1f) gives
        // five updates of 0.02. Other lengths round up, so 0.05 gives three.
        for (float t = 0; t < seconds - 1e-6f; t += dt) Manager.ManualUpdate(dt);
    }
}
