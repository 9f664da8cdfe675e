using System.Numerics;
using Orvane;

namespace Ragsprint.Men;

/// <summary>Haptic strength that comes with a sound.</summary>
public enum ManVibration { None = 0, Weak = 1, Strong = 2 }

/// <summary>What a man asks of the level that drives it.</summary>
public interface IManLevel
{
    /// <summary>Sound behaviour switch; higher versions add the scream and louder steps.</summary>
    int SoundVersion { get; }

    /// <summary>True for the player's own man.</summary>
    bool IsMine(Man man);

    /// <summary>Workers that cut body-part models; none means parts cannot be cut.</summary>
    AsyncModelProcessor? AsyncModelProcessor => null;

    /// <summary>Plays a positional sound; <paramref name="baseVolume"/> is in decibels.</summary>

    void PlaySe(Man? emitter, string name, float baseVolume, float pitch, Vector3 position,
                bool listenerIsCamera, ManVibration vibration, bool stopSame);
}
