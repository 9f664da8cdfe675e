using System.Numerics;
using Orvane;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Overlay;

/// <summary>The level the men on display belong to: nobody's own, no cuts, their sounds through the sound manager.</summary>
public sealed class DisplayLevel : Component, IManLevel
{
    public float footVolume = -12f;

    public ISoundManager? Sound { get; set; }

    public int SoundVersion => 0;

    public bool IsMine(Man man) => false;

    public void PlaySe(Man? emitter, string name, float baseVolume, float pitch, Vector3 position, bool listenerIsCamera,
        ManVibration vibration, bool stopSame) =>
        Sound?.PlaySe(name, baseVolume + footVolume, false, stopSame, pitch, 0);
}
