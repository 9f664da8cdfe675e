using System.Collections;

namespace Orvane.HyperCasual;

/// <summary>The advertisement service as the hub drives it.</summary>
public interface IAdService
{
    /// <summary>Seconds since the rewarded advertisement was loaded: above 1e10 means ready; in (−1e10, 0] a load is under way.</summary>
    double RewardedLoadTimer { get; set; }
    double InterstitialLoadTimer { get; }
    bool IsInChina { get; }
    bool AdPlaying { get; }
    bool AnyVisible { get; }
    bool LastAdShown { get; }
    bool LastRewardedReceived { get; }
    IEnumerator CoStart(SystemService hub, Analytics analytics);
    void ManualUpdate();
    IEnumerator CoShowInterstitial(string? placement);
    IEnumerator CoShowRewarded();
    IEnumerator CoRequestStoreReview();

    /// <summary>The SDK's own debugger screens (the debug menu opens them); nothing where there is no SDK.</summary>
    void ShowMediationDebugger() { }
    void ShowCreativeDebugger() { }
}

/// <summary>No advertisements yet: never ready, never shown, nothing received.</summary>
public sealed class NullAdService : IAdService
{
    public double RewardedLoadTimer { get; set; } = 1;
    public double InterstitialLoadTimer => 1;
    public bool IsInChina => false;
    public bool AdPlaying => false;
    public bool AnyVisible => false;
    public bool LastAdShown => false;
    public bool LastRewardedReceived => false;
    public IEnumerator CoStart(SystemService hub, Analytics analytics) { yield break; }
    public void ManualUpdate() { }
    public IEnumerator CoShowInterstitial(string? placement) { yield break; }
    public IEnumerator CoShowRewarded() { yield break; }
    public IEnumerator CoRequestStoreReview() { yield break; }
}

/// <summary>Rendering-quality management as the hub drives it.</summary>
public interface IQualityManager
{
    /// <summary>Applies the stored quality; returns the density in effect.</summary>
    float ApplyResolution(float urpDpi, int msaa, bool shadowCascadeEnabled);
    void TryChangeResolution(float averageFrameMilliseconds, bool downOnly);
    void SetShadowDistanceOverride(float value);
    int MsaaSamples { get; }
    bool ShadowCascaded { get; }

    /// <summary>Seconds of level time before the frame rate is judged.</summary>
    float UpdateTimeThreshold { get; }
}

/// <summary>Quality stays as stored.</summary>
public sealed class UnchangedQuality : IQualityManager
{
    int msaa = 1;
    bool cascade;
    public float ApplyResolution(float urpDpi, int msaa, bool shadowCascadeEnabled)
    {
        this.msaa = msaa;
        cascade = shadowCascadeEnabled;
        return urpDpi;
    }
    public void TryChangeResolution(float averageFrameMilliseconds, bool downOnly) { }
    public void SetShadowDistanceOverride(float value) { }
    public int MsaaSamples => msaa;
    public bool ShadowCascaded => cascade;
    public float UpdateTimeThreshold => 8;
}

/// <summary>The hidden debug tools.</summary>
public interface IDebugTools
{
    bool AnyVisible { get; }
    void ShowDebugMenu();

    /// <summary>Every frame (the access code is watched even while nothing shows).</summary>
    void ManualUpdate();

    /// <summary>At the hub's start: the access code then opens the hub's menu.</summary>
    void Attach(SystemService hub) { }
    void SetEnableFpsView(bool enabled) { }
    void SetLevelMoveButtons(bool enabled) { }
    void UpdateInputStateOnDebugMenu(FullScreenInputHandler inputHandler) { }
}

/// <summary>Debug tools that stay hidden.</summary>
public sealed class HiddenDebugTools : IDebugTools
{
    public bool AnyVisible => false;
    public void ShowDebugMenu() { }
    public void ManualUpdate() { }
}
