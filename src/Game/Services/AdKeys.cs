using Orvane.HyperCasual;
using Ragsprint.Engine.Core;

namespace Orvane;

/// <summary>
/// The per-build advertisement and attribution identifiers. The base has none, so every format is off.
/// Values are never shown: <see cref="ToString"/> says only which are set.
/// </summary>
public class AdKeys
{
    /// <summary>The key sets the build knows, first one wins (there is no class scan: trimming would break it).</summary>
    public static readonly IReadOnlyList<(Type Type, Func<ServiceSettings, AdKeys> Create)> Registered =
    [
        (typeof(AdKeysCpiTest), s => new AdKeysCpiTest(s)),
    ];

    public virtual string? AdjustAppToken => null;
    public virtual string? AdjustPurchaseEventToken => null;
    public virtual string? MaxInterstitialAdUnitId => null;
    public virtual string? MaxRewardedAdUnitId => null;
    public virtual string? MaxBannerAdUnitId => null;

    public static AdKeys Instantiate(ServiceSettings settings) => Instantiate(settings, Registered);

    public static AdKeys Instantiate(ServiceSettings settings, IEnumerable<(Type Type, Func<ServiceSettings, AdKeys> Create)> registered)
    {
        foreach (var (type, create) in registered)
            if (type != typeof(AdKeys) && typeof(AdKeys).IsAssignableFrom(type)) return create(settings);
        Log.Error(nameof(AdKeys) + " の派生クラスが見当たりません。");
        return new AdKeys();
    }

    public override string ToString() =>
        $"{GetType().Name}(attribution={Set(AdjustAppToken)}, purchase={Set(AdjustPurchaseEventToken)}, interstitial={Set(MaxInterstitialAdUnitId)}, rewarded={Set(MaxRewardedAdUnitId)}, banner={Set(MaxBannerAdUnitId)})";

    static string Set(string? s) => string.IsNullOrEmpty(s) ? "unset" : "set";
}

/// <summary>
/// This build's key set, read from the services settings file. With house advertisements on, a format that has no
/// unit of its own configured runs on the house unit; the banner only when one is configured.
/// </summary>
public sealed class AdKeysCpiTest(ServiceSettings settings) : AdKeys
{
    public override string? AdjustAppToken => None(settings.attributionAppToken);
    public override string? AdjustPurchaseEventToken => None(settings.attributionPurchaseEventToken);
    public override string? MaxInterstitialAdUnitId => Unit(settings.interstitialAdUnitId, LocalMediationSdk.InterstitialUnit);
    public override string? MaxRewardedAdUnitId => Unit(settings.rewardedAdUnitId, LocalMediationSdk.RewardedUnit);
    public override string? MaxBannerAdUnitId => None(settings.bannerAdUnitId);

    string? Unit(string configured, string house) => configured.Length > 0 ? configured : settings.houseAds ? house : null;

    static string? None(string s) => s.Length > 0 ? s : null;
}
