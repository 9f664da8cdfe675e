using System.Text.Json.Serialization;
using Orvane;

namespace Ragsprint.Flow;

/// <summary>
/// One build variant's configuration: the levels in play order, the playable men and their prices,
/// the money formulas and the version switches. Read once at start-up and never changed.
/// The fields are the JSON keys, in this order; a missing key keeps the default written here.
/// </summary>
public sealed partial class LevelTable : IJsonOnDeserialized
{
    /// <summary>The "not for sale" price: no money and no rewarded value reaches it.</summary>
    public const double NotForSale = double.MaxValue;

    public sealed class Man
    {
        [JsonInclude] internal string name = "";
        [JsonInclude] internal double price;
        [JsonInclude] internal double coloringPrice = NotForSale;

        public Man() { }

        public Man(string name, double price, double coloringPrice = NotForSale)
        {
            this.name = name;
            this.price = price;
            this.coloringPrice = coloringPrice;
        }

        public string Name => name;
        public double Price => price;
        public double ColoringPrice => coloringPrice;
    }

    [JsonInclude] internal string rootPath = "";
    [JsonInclude] internal List<string> levelNames = [];
    [JsonInclude] internal List<Man> men = [];
    [JsonInclude] internal int cameraVersion = 28;
    [JsonInclude] internal int retryVersion = 28;
    [JsonInclude] internal string settingsSceneName = "";
    [JsonInclude] internal int settingsVersion;
    [JsonInclude] internal string offerSceneName = "";
    [JsonInclude] internal int offerVersion;
    [JsonInclude] internal float settingsPhysicsTimeScale = 0.5f;
    [JsonInclude] internal string buyButtonName = "BuyButton";
    [JsonInclude] internal double unveilMoneyThresholdMultiplier;
    [JsonInclude] internal float enemySpeedControlFactor = 0.05f;
    [JsonInclude] internal int physicsFps = 240;
    [JsonInclude] internal float shadowDistanceOverride;
    [JsonInclude] internal float levelCompleteWait = 3f;
    [JsonInclude] internal float viewRadiusMultiplier = 1f;
    [JsonInclude] internal float viewAngleXModifier;
    [JsonInclude] internal double baseValue = 100;
    [JsonInclude] internal double inflationRatio = 0.1;
    [JsonInclude] internal int earnInflationOrder = 2;
    [JsonInclude] internal int rewardedInflationOrder = 3;
    [JsonInclude] internal double interstitialValue = 2;
    [JsonInclude] internal double rewardedValue = 20;
    [JsonInclude] internal bool moneyVisible;
    [JsonInclude] internal double levelSelectionPrice = NotForSale;
    [JsonInclude] internal double speedMeterPrice = NotForSale;
    [JsonInclude] internal bool showPriceWhenRewarded;
    [JsonInclude] internal int speedMeterVersion;

    public string RootPath => rootPath;
    public IReadOnlyList<string> LevelNames => levelNames;
    public IReadOnlyList<Man> Men => men;
    public int CameraVersion => cameraVersion;
    public int RetryVersion => retryVersion;
    public string SettingsSceneName => settingsSceneName;
    public int SettingsVersion => settingsVersion;
    public string OfferSceneName => offerSceneName;
    public int OfferVersion => offerVersion;
    public float SettingsPhysicsTimeScale => settingsPhysicsTimeScale;
    public string BuyButtonName => buyButtonName;
    public double UnveilMoneyThresholdMultiplier => unveilMoneyThresholdMultiplier;
    public float EnemySpeedControlFactor => enemySpeedControlFactor;
    public int PhysicsFps => physicsFps;
    public float ShadowDistanceOverride => shadowDistanceOverride;
    public float LevelCompleteWait => levelCompleteWait;
    public float ViewRadiusMultiplier => viewRadiusMultiplier;
    public float ViewAngleXModifier => viewAngleXModifier;
    public double BaseValue => baseValue;
    public double InflationRatio => inflationRatio;
    public int EarnInflationOrder => earnInflationOrder;
    public int RewardedInflationOrder => rewardedInflationOrder;
    public double InterstitialValue => interstitialValue;
    public double RewardedValue => rewardedValue;
    public bool MoneyVisible => moneyVisible;
    public double LevelSelectionPrice => levelSelectionPrice;
    public double SpeedMeterPrice => speedMeterPrice;
    public bool ShowPriceWhenRewarded => showPriceWhenRewarded && moneyVisible;
    public int SpeedMeterVersion => speedMeterVersion;

    public int Count => levelNames.Count;

    /// <summary>The men's names in shop order (what man templates are resolved against).</summary>
    public IReadOnlyList<string> ManNames => men.Select(m => m.name).ToList();

    void IJsonOnDeserialized.OnDeserialized()
    {
        // Hand-written tables may hold nulls; read them as nothing rather than crash later.
        levelNames = levelNames?.Select(n => n ?? "").ToList() ?? [];
        men = men?.Where(m => m != null).ToList() ?? [];
        foreach (var m in men) m.name ??= "";
        rootPath ??= "";
        settingsSceneName ??= "";
        offerSceneName ??= "";
        buyButtonName ??= "BuyButton";
    }

    /// <summary>The index wrapped into [0, Count); unchanged when there are no levels.</summary>
    public int NormalizeLevelIndex(int index)
    {
        int n = levelNames.Count;
        return n == 0 ? index : ((index % n) + n) % n;
    }

    public Man? FindMan(string name)
    {
        foreach (var m in men)
            if (m.name.Equals(name, StringComparison.Ordinal)) return m;
        return null;
    }

    public double GetManPrice(string name) => FindMan(name)?.price ?? NotForSale;

    public double GetColoringPrice(string name) => FindMan(name)?.coloringPrice ?? NotForSale;

    public double GetItemPrice(SaveData.Item item) => item switch
    {
        SaveData.Item.SpeedMeter => speedMeterPrice,
        SaveData.Item.LevelSelection => levelSelectionPrice,
        _ => NotForSale,
    };

    /// <summary>Money paid for clearing the level (not rounded).</summary>
    public double CalcEarnValue(int levelIndex) =>
        baseValue * MathUtility.ApproxExp(inflationRatio * levelIndex, earnInflationOrder);

    /// <summary>What a rewarded advertisement is worth at the level (not rounded).</summary>
    public double CalcRewardedValue(int levelIndex) =>
        baseValue * MathUtility.ApproxExp(inflationRatio * levelIndex, rewardedInflationOrder) * rewardedValue;

    double RewardedReach(SaveData saveData, double rewardedValueMultiplier) =>
        CalcRewardedValue(saveData.LevelIndex) * rewardedValueMultiplier;

    /// <summary>Affordable with the money held or with a rewarded advertisement. Never true for the "not for sale" price.</summary>
    public bool CanBuy(double price, SaveData saveData, double rewardedValueMultiplier)
    {
        if (!(price < NotForSale)) return false;
        return price <= saveData.Money || price <= RewardedReach(saveData, rewardedValueMultiplier);
    }

    public bool CanBuyOnlyByRewarded(double price, SaveData saveData, double rewardedValueMultiplier)
    {
        if (!(price < NotForSale)) return false;
        return price > saveData.Money && price <= RewardedReach(saveData, rewardedValueMultiplier);
    }

    /// <summary>Prices of the things the player could still buy: unveiled locked items first, then each man in table order.</summary>
    IEnumerable<double> CandidatePrices(SaveData saveData)
    {
        foreach (var item in saveData.EnumerateUnveiledAndLockedItems()) yield return GetItemPrice(item);
        foreach (var m in men)
        {
            if (!saveData.IsUnlockedMan(m.name)) yield return m.price;
            else if (!saveData.IsUnlockedColoring(m.name)) yield return m.coloringPrice;
            else yield return NotForSale;
        }
    }

    public bool HasBuyableItem(SaveData saveData) =>
        CandidatePrices(saveData).Any(p => CanBuy(p, saveData, 1));

    public bool NeedsLoadingRewarded(SaveData saveData, double rewardedValueMultiplier) =>
        CandidatePrices(saveData).Any(p => moneyVisible
            ? CanBuyOnlyByRewarded(p, saveData, rewardedValueMultiplier)
            : CanBuy(p, saveData, rewardedValueMultiplier));

    /// <summary>
    /// The table entry a man's template is loaded for: the first whose name equals <paramref name="name"/>
    /// once trailing digits are removed from both, else the first entry; null when the table has no men.
    /// </summary>
    public string? ResolveManAssetName(string? name) => Ragsprint.Men.Man.ResolvePrefabName(name, ManNames);
}
