/*
 * Decides from two fading sums, one of velocity and one of finger-down time, whether to offer the
 * retry button. ManualUpdate ages both sums, adds the current frame and then calls Show or Hide.
 * Hide also empties the sums, so after hiding, the evidence has to build up again from nothing.
 * ManualStart sets the version that gates all this, and hooks up the click once.
 */
using System.Globalization;
using System.Numerics;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Ui;

/// <summary>
/// The emergency retry: appears when the finger has been held for a long time while the man hardly moves
/// (he is stuck), and goes again once he moves.
/// </summary>
public sealed class RetryButton : RetryButtonState
{
    /// <summary>Retry versions below this never show the button.</summary>
    public const int FirstShowingVersion = 28;

    public Node? viewRoot;
    public UiButton? button;

    int version;
    float downTime;
    Vector3 smoothedVelocity;
    bool wired;

    public float DownTime => downTime;
    public Vector3 SmoothedVelocity => smoothedVelocity;

    public override void ManualStart(int retryVersion)
    {
        version = retryVersion;
        if (button != null && !wired)
        {
            button.Clicked += Click;
            wired = true;
        }
        Hide();
    }

    public override void Hide()
    {
        base.Hide();
        viewRoot?.SetActive(false);
        downTime = 0f;
        smoothedVelocity = Vector3.Zero;
    }

    public override void Show()
    {
        base.Show();
        viewRoot?.SetActive(true);
    }

    public override void ManualUpdate(float deltaTime, bool anyDown, IRunPlayer? player)
    {
        if (player == null) return;
        float a = version < FirstShowingVersion ? 1f : 6f;
        // Each frame the sums lose the share deltaTime / a, so they remember roughly the last a
        // seconds. A negative deltaTime removes nothing.
        float ratio = deltaTime / a;
        float k = ratio < 0f ? 1f : 1f - Math.Clamp(ratio, 0f, 1f);
        var velocity = player.CenterVelocity;
        smoothedVelocity = smoothedVelocity * k + velocity * deltaTime;
        // Held without a break, this climbs towards 6 and not without limit, so it passes the
        // threshold of 3 after about 4.2 seconds.
        downTime = downTime * k + (anyDown ? deltaTime : 0f);
        // At a steady velocity the sum settles at velocity times a, so dividing by a gives back an
        // average speed.
        float s = smoothedVelocity.Length() / a;
        if (Visible)
        {
            // Hiding needs an average above 2 while showing needs one below 0.5; the gap keeps the
            // button from flickering near a single limit.
            if (version < FirstShowingVersion || s > 2f) Hide();
        }
        else if (version >= FirstShowingVersion && velocity.Length() < 0.5f && s < 0.5f && downTime > 3f)
        {
            Log.Info("ShowEmergencyRetry: s=" + s.ToString(CultureInfo.InvariantCulture) +
                     " dt=" + downTime.ToString(CultureInfo.InvariantCulture));
            Show();
        }
    }
}
