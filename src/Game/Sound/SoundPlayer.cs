using Ragsprint.Engine.Scenes;

namespace Orvane.HyperCasual;

/// <summary>Plays one of a few clips, at a random level, pitch and delay, when its object appears.</summary>
public sealed class SoundPlayer : Component
{
    public string[] clipNames = [];
    public float volumeMin, volumeMax;
    public float pitchMin = 1f, pitchMax = 1f;
    public float delayMin, delayMax;
    public bool manual;

    /// <summary>The manager to play through; the started one when not set.</summary>
    public SoundManager? soundManager;

    public System.Random Random { get; set; } = System.Random.Shared;

    protected override void OnAttached()
    {
        if (!manual && Node.ActiveInHierarchy) Play();
    }

    /// <summary>Owners call this when they show the object again.</summary>
    public void OnBecameActive()
    {
        if (!manual) Play();
    }

    public void Play()
    {
        var manager = soundManager ?? SoundManager.Instance;
        if (manager == null || clipNames is not { Length: > 0 }) return;
        var name = clipNames[Random.Next(clipNames.Length)];
        manager.PlaySe(name, Range(volumeMin, volumeMax), false, true, Range(pitchMin, pitchMax), Range(delayMin, delayMax));
    }

    float Range(float a, float b) => a + (b - a) * Random.NextSingle();
}
