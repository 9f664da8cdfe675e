using System.Diagnostics;
using System.Globalization;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

/// <summary>
/// The analytics SDK as the queue uses it: a dependency check at start (on a worker; its end is noticed on the main
/// thread), then events and user properties go to the SDK. A dummy wrapper (devices in China) is never ready.
/// </summary>
public sealed class FirebaseWrapper : IFirebaseWrapper
{
    public const string AvailableStatus = "Available";

    readonly IFirebaseWrapper? sdk;
    readonly Task<string>? check;
    readonly Stopwatch sinceStart;
    bool ready;
    bool initializing;

    /// <param name="checkDependencies">the SDK's start-up check, "Available" when it can be used; null: nothing to check</param>
    public FirebaseWrapper(bool isDummy, IFirebaseWrapper? sdk, Func<string>? checkDependencies = null, Stopwatch? sinceStart = null)
    {
        this.sinceStart = sinceStart ?? Stopwatch.StartNew();
        if (isDummy || sdk == null) return;
        this.sdk = sdk;
        initializing = true;
        check = checkDependencies == null ? Task.FromResult(AvailableStatus) : Task.Run(checkDependencies);
        Poll();
    }

    public bool Initializing
    {
        get
        {
            Poll();
            return initializing || (sdk?.Initializing ?? false);
        }
    }

    public bool Ready
    {
        get
        {
            Poll();
            return ready && sdk!.Ready;
        }
    }

    void Poll()
    {
        if (!initializing || check is not { IsCompleted: true }) return;
        initializing = false;
        string status = check.IsCompletedSuccessfully ? check.Result : "Faulted (" + check.Exception?.GetBaseException().Message + ")";
        Log.Info("FirebaseApp.CheckAndFixDependenciesAsync End: time=" + sinceStart.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " Status=" + status);
        ready = status == AvailableStatus;
        if (!ready) Log.Error("Firebase Dependencies error: " + status);
    }

    public void SendEvent(Analytics.Event e)
    {
        if (Ready) sdk!.SendEvent(e);
    }

    public void SendUserProperty(Analytics.UserProperty property)
    {
        if (Ready) sdk!.SendUserProperty(property);
    }
}
