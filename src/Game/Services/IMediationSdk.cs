using Ragsprint.Engine.Rendering;

namespace Orvane.HyperCasual;

/// <summary>What the mediation SDK says about one advertisement.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string Placement, double Revenue);

/// <summary>
/// An advertising mediation SDK as the ad service uses it. Full-screen readiness is polled, so there are no
/// full-screen loaded events. Events arrive on the main thread.
/// </summary>
public interface IMediationSdk
{
    void Initialize();
    bool IsInitialized { get; }

    /// <summary>The SDK configuration's country code; null before initialisation or when unknown.</summary>
    string? CountryCode { get; }

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void CreateBanner(string adUnitId);
    void SetBannerBackgroundColor(string adUnitId, ColorF color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void ShowMediationDebugger();
    void ShowCreativeDebugger();

    /// <summary>Takes down a full-screen advertisement that never closed; no hidden event follows.</summary>
    void AbandonFullScreenAd();

    event Action<AdInfo>? BannerRevenuePaid;
    event Action<AdInfo>? BannerClicked;
    event Action<AdInfo>? BannerLoaded;

    event Action<AdInfo>? InterstitialDisplayFailed;
    event Action<AdInfo>? InterstitialHidden;
    event Action<AdInfo>? InterstitialRevenuePaid;
    event Action<string>? InterstitialLoadFailed;
    event Action<AdInfo>? InterstitialClicked;

    event Action<AdInfo>? RewardedDisplayFailed;
    event Action<AdInfo>? RewardedHidden;
    event Action<AdInfo>? RewardedRevenuePaid;
    event Action<AdInfo>? RewardReceived;
    event Action<string>? RewardedLoadFailed;
    event Action<AdInfo>? RewardedClicked;
}
