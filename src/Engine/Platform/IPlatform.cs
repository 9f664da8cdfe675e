namespace Ragsprint.Engine.Platform;

/// <summary>All back ends a running engine needs. Headless runs use <see cref="NullPlatform"/>.</summary>
public interface IPlatform : IDisposable
{
    IWindowBackend Window { get; }
    IInputBackend Input { get; }
    IRenderBackend Renderer { get; }
    IAudioBackend Audio { get; }
}
