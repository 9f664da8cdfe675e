using System.Numerics;

namespace Orvane;

/// <summary>What the debug menu and the frame-rate view read from the engine.</summary>
public interface IDebugEnvironment
{
    Vector2 ScreenSize { get; }
    float FixedDeltaTime { get; }
    int FrameCount { get; }
    float UnscaledDeltaTime { get; }
    string AppVersion { get; }
    string EngineName { get; }
    string EngineVersion { get; }
}
