/*
 * Runs the store review routine against a scripted store whose steps take three frames each, and
 * compares the log lines it leaves. The rows cover success, a failed launch and a failed request,
 * which ends the routine before any launch.
 */
using Orvane;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Time;

namespace Ragsprint.Game.Tests.Services;

/// <summary>
/// xUnit runs tests of one collection one after another, which matters here because the log they
/// capture is shared.
/// </summary>
[Collection(Ragsprint.Game.Tests.Services.AdLogCollection.Name)]
public class StoreReviewTests
{
    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, "CoAndroidReview: RequestReviewFlow()|CoAndroidReview: LauncheReviewFlow()|CoAndroidReview end : NoError")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, "CoAndroidReview: RequestReviewFlow()|CoAndroidReview: LauncheReviewFlow()|LaunchReviewFlow Error: ErrorLaunchingFlow|CoAndroidReview end : ErrorLaunchingFlow")]
    [InlineData(ReviewErrorCode.PlayStoreNotFound, ReviewErrorCode.NoError, "CoAndroidReview: RequestReviewFlow()|RequestReviewFlow Error: PlayStoreNotFound")]
    public void The_review_request_waits_for_each_step_and_logs_its_outcome(ReviewErrorCode request, ReviewErrorCode launch, string expected)
    {
        using var log = new Ragsprint.Engine.Core.LogCapture();
        {
            var time = new GameTime();
            var runner = new RoutineRunner(time);
            var routine = runner.Start(StoreReview.CoRequestReview(new ScriptedReview(request, launch, framesEach: 3)));
            int frames = 0;
            for (; frames < 100 && routine.IsRunning; frames++)
            {
                time.BeginFrame(1 / 60.0, 0);
                runner.Tick();
            }
            Assert.False(routine.IsRunning);
            // Three is the length of a single step, since the row with a failed request gets no
            // further than that.
            Assert.True(frames >= 3, "it did not wait for the store");
            Ragsprint.Engine.Core.Log.ForgetRepeats();
            // Filtering on "Review" drops unrelated lines; those left must match in order and
            // number.
            Assert.Equal(expected.Split('|'), log.Entries.Select(e => e.Message).Where(m => m.Contains("Review", StringComparison.Ordinal)));
        }
    }
}
