/*
 * Buffers analytics events and the latest user properties and hands them to the back ends once
 * sending is possible. The AddEvent overloads build an Event, queue it and call TrySend, which
 * returns at once until Start has supplied both wrappers and Firebase has stopped initializing.
 * Nothing here watches for that moment, so a further TrySend is needed after it to drain the
 * queue. Revenue and purchases also go to Adjust directly.
 */
namespace Orvane.HyperCasual;

/// <summary>The event queue. Events wait until both back ends exist and the analytics SDK has started; then they go out oldest first.</summary>
public sealed partial class Analytics(ICpiTestKit? cpiTestKit)
{
    readonly Queue<Event> eventQueue = new();
    UserProperty? userProperty;
    bool userPropertySent;
    IFirebaseWrapper? firebase;
    IAdjustWrapper? adjust;
    bool sending;

    public int QueuedCount => eventQueue.Count;

    public ICpiTestKit? CpiTestKit => cpiTestKit;

    public void Start(IFirebaseWrapper? firebase, IAdjustWrapper? adjust)
    {
        this.firebase = firebase;
        this.adjust = adjust;
        TrySend();
    }

    public void AddEvent(EventType type, string? customName, IEnumerable<Param>? parameters)
    {
        eventQueue.Enqueue(new Event(type, customName, parameters));
        TrySend();
    }

    public void AddEvent(EventType type, IEnumerable<Param>? parameters) => AddEvent(type, null, parameters);

    public void AddEvent(string customName, IEnumerable<Param>? parameters = null) => AddEvent(EventType.Custom, customName, parameters);

    public void AddErrorEvent(string message) => AddEvent("ov_error", [new Param("arg", message)]);

    public void AddRevenueEvent(string userPlacement, double revenue, string networkName, string adUnitId, string maxPlacement)
    {
        AddEvent("ov_revenue", [new Param("placement", userPlacement), new Param("revenue", revenue)]);
        // Bypasses the queue: before Start has set adjust this call is skipped, while the event
        // above stays queued.
        adjust?.SendMaxRevenueEvent(revenue, networkName, adUnitId, maxPlacement);
    }

    public void AddPurchaseEvent(string id, decimal localizedPrice, string currencyCode, string transactionId)
    {
        // Param has no decimal overload and decimal does not convert implicitly to double, hence
        // the cast.
        double price = (double)localizedPrice;
        AddEvent("ov_purchase", [new Param("id", id), new Param("price", price), new Param("currency", currencyCode), new Param("transaction_id", transactionId)]);
        adjust?.SendPurchaseEvent(price, currencyCode, transactionId);
        Ragsprint.Engine.Core.Log.Info("PurchaseEvent: " + id + " " + price + " " + currencyCode + " " + transactionId);
    }

    public void SetUserProperty(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        userProperty = new UserProperty(pairs);
        // Clearing the flag lets a new set, which replaces the old one, go out after an earlier
        // one was sent.
        userPropertySent = false;
        TrySend();
    }

    public void TrySend()
    {
        // A back end that queues an event while sending (say, by logging an exception) must not re-enter the loop.
        if (sending) return;
        // Tests Initializing, not Ready: if Firebase finishes without becoming ready, the queue
        // still drains, to cpiTestKit.
        if (adjust == null || firebase == null || firebase.Initializing) return;
        sending = true;
        try
        {
            if (userProperty != null && !userPropertySent)
            {
                if (firebase.Ready) firebase.SendUserProperty(userProperty);
                userPropertySent = true;
            }
            while (eventQueue.Count > 0)
            {
                // Removed before sending, so an event whose send throws is not retried; those
                // behind it wait for the next call.
                var e = eventQueue.Dequeue();
                if (firebase.Ready) firebase.SendEvent(e);
                else cpiTestKit?.SendEvent(e.Name);
            }
        }
        finally { sending = false; }
    }
}
