namespace Orvane.HyperCasual;

/// <summary>What the queue falls back on when the analytics SDK is not ready.</summary>
public interface ICpiTestKit
{
    void OnLevelStart();
    void OnLevelEnd(bool justLooped);
    void SendEvent(string key);

    /// <summary>Once per frame, with the unscaled frame time.</summary>
    void ManualUpdate(float unscaledDeltaTime) { }
}
