using System.Collections;
using Ragsprint.Engine.Core;

namespace Orvane;

/// <summary>Outcome codes of the app store's review flow.</summary>
public enum ReviewErrorCode { NoError = 0, ErrorRequestingFlow = 1, ErrorLaunchingFlow = 2, PlayStoreNotFound = 3 }

/// <summary>One step of the review flow, finished once <see cref="IsDone"/>.</summary>
public interface IReviewOperation
{
    bool IsDone { get; }
    ReviewErrorCode Error { get; }
}

/// <summary>The app store's in-app review service.</summary>
public interface IReviewService
{
    IReviewOperation RequestReviewFlow();
    IReviewOperation LaunchReviewFlow(IReviewOperation request);
}

/// <summary>A finished review step.</summary>
public sealed record ReviewResult(ReviewErrorCode Error) : IReviewOperation
{
    public bool IsDone => true;
}

/// <summary>The desktop build comes from no app store: every request says so.</summary>
public sealed class NoStoreReview : IReviewService
{
    public IReviewOperation RequestReviewFlow() => new ReviewResult(ReviewErrorCode.PlayStoreNotFound);
    public IReviewOperation LaunchReviewFlow(IReviewOperation request) => new ReviewResult(ReviewErrorCode.PlayStoreNotFound);
}

/// <summary>Asks the app store for its review prompt; reports nothing back.</summary>
public static class StoreReview
{
    public static IEnumerator CoRequestReview(IReviewService service)
    {
        var request = service.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        Log.Info("CoAndroidReview: RequestReviewFlow()");
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error("RequestReviewFlow Error: " + request.Error);
            yield break;
        }
        var launch = service.LaunchReviewFlow(request);
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (!launch.IsDone) yield return null;
        if (launch.Error != ReviewErrorCode.NoError) Log.Error("LaunchReviewFlow Error: " + launch.Error);
        Log.Info("CoAndroidReview end : " + launch.Error);
    }
}
