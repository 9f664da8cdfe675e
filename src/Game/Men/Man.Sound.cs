/*
 * Turns a man's events into a clip, a loudness and a pitch, and leaves the playing to the level.
 * PlaySe covers the one-off effects, while foot and tyre sounds scale with contact speed. The
 * level's SoundVersion switches rules at 21 and 34; without a level nothing is played.
 */
using System.Numerics;

namespace Ragsprint.Men;

public abstract partial class Man
{
    static readonly string[] ShoeSteps = Numbered(ShoeStepClip), HeelSteps = Numbered(HeelStepClip), SandSteps = Numbered(SandStepClip);

    static string[] Numbered(string prefix) => [prefix + "0", prefix + "1", prefix + "2", prefix + "3"];

    float RandomRange(float a, float b) => a + (b - a) * Random.NextSingle();

    /// <summary>Plays one of the man's sound effects through the level.</summary>
    public void PlaySe(Se se, Vector3 position, ManVibration vibration)
    {
        if (se == Se.Foot) throw new ArgumentException("Use PlayFootSound instead.", nameof(se));
        int v = level?.SoundVersion ?? 0;
        string? clip;
        float b;
        bool listenerIsCamera;
        switch (se)
        {
            case Se.Break: clip = BreakClip; b = -12; listenerIsCamera = false; break;
            case Se.Crash: clip = CrashClip; b = -12; listenerIsCamera = false; break;
            // Silent below version 21. With the 6 added further down, b ends at -18 for versions
            // 21 to 33 and at -6 from 34.
            case Se.Fall: clip = v >= 21 ? ScreamClip : null; b = v < 34 ? -24 : -12; listenerIsCamera = true; break;
            case Se.Slash: clip = ScreamClip; b = -12; listenerIsCamera = true; break;
            default: return;
        }
        // Drawn before the null checks, so even a silent effect advances the man's random
        // sequence.
        float p = RandomRange(0.75f, 1.33f);
        if (v >= 21) b += 6;
        // The second range holds the reciprocals of the first (1/1.33 to 1/1.1), so other men
        // scream as far below normal pitch as the level's own man does above it.
        if (v >= 34 && clip == ScreamClip)
            p = level != null && level.IsMine(this) ? RandomRange(1.1f, 1.33f) : RandomRange(0.7518797f, 0.9090909f);
        if (clip == null || level == null) return;
        level.PlaySe(this, clip, MathF.Min(b, 0), p, position, listenerIsCamera, vibration, true);
    }

    /// <summary>A foot landed with the given contact speed.</summary>
    public void PlayFootSound(float relativeSpeed)
    {
        float g = MathF.Log10(relativeSpeed);
        int i = Random.Next(4);
        string clip = ShoeSteps[i];
        float p = RandomRange(0.75f, 1.33f);
        float b = 12 * g - 12;
        if (level == null) return;
        if (level.SoundVersion >= 21)
        {
            // Speed now sets the pitch and the random draw is dropped: speed 1 gives p = 0.75 and
            // b = -12, speed 10 gives p = 1.5 and b = 0.
            p = Math.Clamp(0.75f * g + 0.75f, 0.75f, 2.0f);
            if (!level.IsMine(this))
            {
                clip = HeelSteps[i];
                p *= 0.75f;
                b -= 6;
            }
        }
        level.PlaySe(this, clip, b, p, CenterPosition, false, ManVibration.None, true);
    }

    /// <summary>A wheel rolled over the ground with the given contact speed.</summary>
    public void PlayTyreSound(float relativeSpeed)
    {
        string clip = SandSteps[Random.Next(4)];
        // Speed 100 gives loudness 0 and pitch 1.
        level?.PlaySe(this, clip, 12 * MathF.Log10(relativeSpeed) - 24, 0.0875f * MathF.Sqrt(relativeSpeed) + 0.125f,
            CenterPosition, false, ManVibration.None, false);
    }
}
