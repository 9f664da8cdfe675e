namespace Orvane.HyperCasual;

/// <summary>The analytics SDK as the queue sees it.</summary>
public interface IFirebaseWrapper
{
    bool Initializing { get; }
    bool Ready { get; }
    void SendEvent(Analytics.Event e);
    void SendUserProperty(Analytics.UserProperty property);
}
