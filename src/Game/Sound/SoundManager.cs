using Ragsprint;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Platform;

namespace Orvane;

/// <summary>
/// Sound effects on a fixed pool of channels, and music on two alternating ones. Levels are in decibels: a channel
/// plays at its own level + the group level + the master level. Clips load in the background and are cached by name.
/// </summary>
public sealed partial class SoundManager : ISoundManager, IDisposable
{
    /// <summary>What <see cref="PlaySe(string, float, bool, bool, float, float)"/> returns when nothing could play.</summary>
    public const int NoChannel = -2147483647;

    public int seChannelCount = 4;
    public float masterVolume;
    public float bgmVolume;
    public float seVolume;

    /// <summary>Folder of the clips inside the sound folder; empty for the folder itself.</summary>
    public string assetRootPath = "";

    public float silenceDb = -80f;
    public int clipCacheSize = 32;

    readonly IAudioBackend audio;
    readonly Func<string, SoundClipRequest> load;
    Channel[] seChannels = [];
    Channel[] bgmChannels = [];
    int nextBgmChannelIndex;
    bool bgmReserved;
    float masterVolumeFadeStart, masterVolumeFadeDuration, masterVolumeFadeTarget, masterVolumeFadeTimer;
    double clock;

    public SoundManager(IAudioBackend audio, AssetStore assets)
        : this(audio, name => SoundClipRequest.FromAssets(assets, name)) { }

    /// <param name="load">Starts reading a clip by its path under the sound folder.</param>
    public SoundManager(IAudioBackend audio, Func<string, SoundClipRequest> load)
    {
        this.audio = audio;
        this.load = load;
    }

    /// <summary>The started sound manager; null before start and after disposal.</summary>
    public static SoundManager? Instance { get; private set; }

    public ClipManager? Clips { get; private set; }
    public IReadOnlyList<Channel> SeChannels => seChannels;
    public IReadOnlyList<Channel> BgmChannels => bgmChannels;

    /// <summary>Seconds of play time seen so far (the sum of the frame steps).</summary>
    public double Time => clock;

    public static float FromDecibel(float db) => MathF.Pow(10f, db / 20f);

    public static float ToDecibel(float linear) => linear > 0f ? 20f * MathF.Log10(linear) : -3.4028235e38f;

    /// <summary>The gain a voice gets: never above 1, so a raised master level cannot clip.</summary>
    public static float ToGain(float db) => float.IsNaN(db) ? 0f : MathF.Min(1f, FromDecibel(db));

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            masterVolumeFadeDuration = 0f;
        }
    }

    public float SeVolume { get => seVolume; set => seVolume = value; }
    public float BgmVolume { get => bgmVolume; set => bgmVolume = value; }
    public float SilenceThresholdDb => silenceDb;

    float SeModifier => seVolume + masterVolume;
    float BgmModifier => bgmVolume + masterVolume;

    public void ManualStart()
    {
        if (Clips != null) return;
        bgmChannels = [MakeChannel("BgmChannel0"), MakeChannel("BgmChannel1")];
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (int i = 0; i < seChannels.Length; i++) seChannels[i] = MakeChannel("SeChannel" + i);
        Clips = new ClipManager(audio, load, clipCacheSize, assetRootPath);
        Instance = this;
    }

    Channel MakeChannel(string name) => new(name, audio.CreateVoice(), () => clock);

    public void ManualUpdate(float deltaTime)
    {
        if (Clips == null) return;
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        clock += deltaTime;
        Clips.Step();
        if (masterVolumeFadeDuration > 0f)
        {
            masterVolumeFadeTimer += deltaTime;
            float t = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0f, 1f);
            masterVolume = masterVolumeFadeStart + (masterVolumeFadeTarget - masterVolumeFadeStart) * t;
        }
        foreach (var c in seChannels) c.Update(deltaTime, SeModifier, silenceDb);
        foreach (var c in bgmChannels) c.Update(deltaTime, BgmModifier, silenceDb);
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[nextBgmChannelIndex ^ 1].Unpause();
            bgmReserved = false;
        }
    }

    public int PlaySe(string name, float volume = 0, bool loop = false, bool stopSame = true, float pitch = 1, float delay = 0) =>
        PlaySe(name, volume, loop, stopSame, pitch, delay, false);

    /// <summary>Starts an effect on a free channel, the one already holding this clip, or the one that ends first.</summary>
    /// <returns>The channel index, or <see cref="NoChannel"/>.</returns>
    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio)
    {
        if (Clips == null || string.IsNullOrEmpty(name)) return NoChannel;
        int idle = -1, earliest = -1, taken = -1;
        double earliestEnd = double.PositiveInfinity;
        for (int i = 0; i < seChannels.Length; i++)
        {
            var c = seChannels[i];
            if (c.Busy)
            {
                if (stopSame && c.Holds(name))
                {
                    c.Stop();
                    taken = i;
                    break;
                }
                if (c.EstimatedEndTime < earliestEnd)
                {
                    earliestEnd = c.EstimatedEndTime;
                    earliest = i;
                }
            }
            else if (idle < 0) idle = i;
        }
        int index = taken >= 0 ? taken : idle >= 0 ? idle : earliest;
        if (index < 0) return NoChannel;
        var clip = Clips.Load(name);
        seChannels[index].RequestPlay(clip, volume, SeModifier, loop, pitch, delay, 0f, false, silenceDb);
        return index;
    }

    public void StopAllSe()
    {
        foreach (var c in seChannels) c.Stop();
    }

    public void StopAllLoopSe()
    {
        foreach (var c in seChannels)
            if (c.Busy && c.Loop) c.Stop();
    }

    public void StopSe(int channelIndex, float fadeDuration)
    {
        if ((uint)channelIndex < (uint)seChannels.Length) seChannels[channelIndex].StopWithFade(fadeDuration, silenceDb);
    }

    public void StopSe(string name, float fadeDuration)
    {
        foreach (var c in seChannels)
            if (c.Holds(name)) c.StopWithFade(fadeDuration, silenceDb);
    }

    public void SetSePitch(int channelIndex, float pitch)
    {
        if ((uint)channelIndex < (uint)seChannels.Length) seChannels[channelIndex].SetPitch(pitch);
    }

    public void SetSeVolume(int channelIndex, float volume)
    {
        if ((uint)channelIndex < (uint)seChannels.Length) seChannels[channelIndex].SetVolume(volume, SeModifier);
    }

    /// <summary>Moves the master level to <paramref name="targetVolume"/> over the duration; it then stays there.</summary>
    public void FadeMasterVolume(float targetVolume, float duration)
    {
        if (!(duration > 0f))
        {
            MasterVolume = targetVolume;
            return;
        }
        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeDuration = duration;
        masterVolumeFadeTimer = 0f;
    }

    public void Preload(IEnumerable<string> names)
    {
        foreach (var n in names) Preload(n);
    }

    public void Preload(string name)
    {
        if (!string.IsNullOrEmpty(name)) Clips?.Load(name);
    }

    public void UnloadUnused() => Clips?.UnloadUnused();

    public bool IsClipLoading(string name) => Clips?.Find(name) is { Loading: true };

    public bool IsAnyClipLoading(IEnumerable<string> names) => names.Any(IsClipLoading);

    public void Dispose()
    {
        foreach (var c in seChannels) c.Stop();
        foreach (var c in bgmChannels) c.Stop();
        Clips?.DisposeAll();
        Clips = null;
        seChannels = [];
        bgmChannels = [];
        if (Instance == this) Instance = null;
    }
}
