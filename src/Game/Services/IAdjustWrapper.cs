namespace Orvane.HyperCasual;

/// <summary>The attribution SDK as the queue and the hub see it.</summary>
public interface IAdjustWrapper
{
    /// <summary>The install attribution, once known.</summary>
    AttributionInfo? Attribution { get; }
    void ManualStart();
    void SendPurchaseEvent(double revenue, string currency, string transactionId);
    void SendMaxRevenueEvent(double revenue, string networkName, string adUnitId, string placement);

    /// <summary>Asks the SDK for the current attribution again.</summary>
    void CheckNewAttStatus() { }

    /// <summary>An event by its token; nothing for an empty token.</summary>
    void SendEvent(string token) { }
}
