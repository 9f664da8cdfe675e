/*
 * Plays music on two channels that take turns: a new piece goes to the one nextBgmChannelIndex
 * points at, and the index then flips. A piece either cross-fades in, its start delayed against
 * the old one's fade-out, or waits paused until ManualUpdate finds the old channel idle. Before
 * ManualStart and after Dispose, requests do nothing.
 */
namespace Orvane;

public sealed partial class SoundManager
{
    Channel? CurrentBgm => bgmChannels.Length == 2 ? bgmChannels[nextBgmChannelIndex ^ 1] : null;

    /// <summary>
    /// A reserved piece counts as busy while it still waits paused, so this is already true for it.
    /// </summary>
    public bool BgmPlaying => CurrentBgm is { Busy: true };
    public bool BgmLooping => CurrentBgm is { Busy: true, Loop: true };
    public string? BgmName => CurrentBgm is { Busy: true, Clip: { } clip } ? clip.Name : null;

    /// <summary>Cross-fades to a new piece on the other music channel.</summary>
    public void PlayBgm(string name, float volume, bool loop, float fadeOutDuration, float fadeInDuration,
        float overlapDuration, bool ignoreSame)
    {
        if (Clips == null || string.IsNullOrEmpty(name)) return;
        var current = CurrentBgm!;
        if (ignoreSame && current.Busy && current.Holds(name)) return;
        if (current.Busy) current.StopWithFade(fadeOutDuration, silenceDb);
        else
        {
            fadeOutDuration = 0f;
            overlapDuration = MathF.Min(overlapDuration, 0f);
        }
        var next = bgmChannels[nextBgmChannelIndex];
        // A fade-out of 2 s with an overlap of 0.5 s starts the new piece after 1.5 s; an overlap
        // of −1 s leaves a gap and gives 3 s.
        float delay = MathF.Max(0f, fadeOutDuration - overlapDuration);
        next.RequestPlay(Clips.Load(name), volume, BgmModifier, loop, 1f, delay, fadeInDuration, false, silenceDb);
        nextBgmChannelIndex ^= 1;
        bgmReserved = false;
    }

    /// <summary>Queues a piece to start when the current one ends.</summary>
    public void ReserveBgm(string name, float volume, bool loop, float fadeInDuration, bool ignoreSame)
    {
        if (Clips == null || string.IsNullOrEmpty(name)) return;
        var current = CurrentBgm!;
        if (ignoreSame && current.Busy && current.Holds(name)) return;
        bgmChannels[nextBgmChannelIndex].RequestPlay(Clips.Load(name), volume, BgmModifier, loop, 1f, 0f, fadeInDuration, true, silenceDb);
        // After the flip the index points at the old channel, which ManualUpdate watches before it
        // unpauses this one.
        nextBgmChannelIndex ^= 1;
        bgmReserved = true;
    }

    public void StopBgm(float fadeDuration)
    {
        bgmReserved = false;
        foreach (var c in bgmChannels)
        {
            // Update skips a paused channel, so a fade on it would not advance.
            if (c.Paused) c.Stop();
            else c.StopWithFade(fadeDuration, silenceDb);
        }
    }

    /// <summary>Stops the effects at once and fades the music out (over half a second unless immediately).</summary>
    public void StopAll(bool immediately)
    {
        StopAllSe();
        StopBgm(immediately ? 0f : 0.5f);
    }
}
