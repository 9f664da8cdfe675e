namespace Orvane.HyperCasual;

public sealed record AttributionInfo(
    string AdId, string Network, string AdGroup, string Campaign, string Creative, string ClickLabel,
    string TrackerName, string TrackerToken, string CostType, double? CostAmount, string CostCurrency, string FbInstallReferrer);
