namespace Ragsprint.Engine.Platform;

/// <summary>A decoded clip handed to the audio back end from memory.</summary>
public interface IAudioClipHandle : IDisposable
{
    float LengthSeconds { get; }
}
