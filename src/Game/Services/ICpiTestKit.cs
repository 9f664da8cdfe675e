namespace Orvane.HyperCasual;

/// <summary>What the queue falls back on when the analytics SDK is not ready.</summary>
public interface ICpiTestKit
{
    void OnLevelStart();
    void OnLevelEnd(bool justLooped);
    void SendEvent(string key);
}
