/*
 * Plays the level's positional sounds and the vibration that goes with them. PlaySe picks a
 * listener, has CalcAttenuation turn the distance into a volume and pitch change, and passes the
 * result to the sound manager. Sound versions below 17 skip distance and play only what the
 * player's own man emits.
 */
using System.Numerics;

namespace Ragsprint.Levels;

public sealed partial class Level
{
    /// <summary>Distance at which a sound plays at its own volume and pitch, in metres.</summary>
    public const float SoundReferenceDistance = 3f;

    /// <summary>Volume change in dB and pitch factor for a sound at squared distance <paramref name="sqDistance"/>.</summary>
    public static (float attenuationDb, float pitchFactor) CalcAttenuation(float sqDistance, int soundVersion)
    {
        float a = 0f, p = 1f;
        if (soundVersion < 17) return (a, p);
        if (sqDistance > 0f) a = MathF.Min(0f, 10f * MathF.Log10(SoundReferenceDistance / sqDistance));
        // Pitch falls with roughly the cube root of distance and never rises above normal: at 24 m
        // it is (3 / 24)^0.333, about 0.5.
        if (soundVersion >= 21 && sqDistance > 0f)
            p = MathF.Min(1f, MathF.Pow(SoundReferenceDistance / MathF.Sqrt(sqDistance), 0.333f));
        return (a, p);
    }

    public void PlaySe(Man? emitter, string name, float baseVolume, float pitch, Vector3 position,
        bool listenerIsCamera, ManVibration vibration, bool stopSame)
    {
        float volume = baseVolume;
        if (soundVersion >= 17)
        {
            var listener = listenerIsCamera ? lastCameraPosition : Player?.CenterPosition ?? lastCameraPosition;
            var (a, p) = CalcAttenuation(Vector3.DistanceSquared(listener, position), soundVersion);
            // Volume is in decibels, so the change is added, while pitch is a factor and is
            // multiplied.
            volume += a;
            pitch *= p;
        }
        else if (emitter == null || !IsMine(emitter))
        {
            // Leaves before the vibration too, so a rival's sounds cause none here.
            return;
        }
        soundManager?.PlaySe(name, volume, false, stopSame, pitch, 0f);
        if (vibrationVersion >= 24 && vibrator != null)
        {
            if (vibration == ManVibration.Strong) vibrator.VibrateStrong();
            else if (vibration == ManVibration.Weak) vibrator.VibrateWeak();
        }
    }
}
