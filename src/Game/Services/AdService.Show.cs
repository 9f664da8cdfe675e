/*
 * Plays one full-screen advertisement at a time and turns the SDK's answers into state the game
 * can read. A show coroutine clears the last result, sets Playing, calls the SDK and waits in
 * CoWaitAd until a hidden or display-failed callback, or the emergency button, clears Playing
 * again. Those endings also set the format's load timer, from which ManualUpdate fetches the next
 * advertisement. Click and revenue callbacks only keep the click flags and report to analytics.
 */
using System.Collections;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

public sealed partial class AdService
{
    bool playingRewarded;

    /// <summary>Shows the loaded interstitial and waits until it has closed; returns at once when none is loaded.</summary>
    public IEnumerator CoShowInterstitial(string? placement)
    {
        if (Playing) yield break;
        Playing = false;
        LastAdShown = false;
        if (InterstitialUnit is { Length: > 0 } unit)
        {
            if (!InterstitialReady) analytics?.AddEvent("ov_interstitial_not_ready");
            else
            {
                // Set before the SDK call: a close or failure raised inside ShowInterstitial then
                // clears it and ends the wait, whereas setting it afterwards would leave the wait
                // hanging.
                Playing = true;
                playingRewarded = false;
                currentFullScreenAdClicked = false;
                sdk.ShowInterstitial(unit, placement);
                yield return CoWaitAd();
            }
        }
        AnyVisible = false;
    }

    /// <summary>Shows the loaded rewarded advertisement and waits until it has closed; read <see cref="LastRewardedReceived"/> after.</summary>
    public IEnumerator CoShowRewarded()
    {
        if (Playing) yield break;
        LastRewardedReceived = false;
        Playing = false;
        LastAdShown = false;
        if (RewardedUnit is { Length: > 0 } unit && RewardedReady)
        {
            Playing = true;
            playingRewarded = true;
            currentFullScreenAdClicked = false;
            sdk.ShowRewardedAd(unit);
            yield return CoWaitAd();
        }
        AnyVisible = false;
    }

    IEnumerator CoWaitAd()
    {
        float elapsed = 0;
        while (Playing)
        {
            yield return null;
            elapsed += frameTime();
            // Playing is tested again because the advertisement may have closed during the yield;
            // the button must not appear after that.
            if (Playing && elapsed >= emergencyNextButtonWaitTime) AnyVisible = true;
        }
        ResetAudioDevice?.Invoke();
    }

    /// <summary>
    /// The emergency "next" button: the advertisement never closed, so none was seen. It is taken down and the
    /// format reloaded; nothing is paid for it and no reward is granted.
    /// </summary>
    public void OnEmergencyNextButton()
    {
        if (!Playing) return;
        Log.Warning("AdService: the advertisement did not close; skipped with the emergency button");
        Playing = false;
        LastAdShown = false;
        AnyVisible = false;
        sdk.AbandonFullScreenAd();
        if (playingRewarded) rewardedLoadTimer = LoadNowValue;
        else interstitialLoadTimer = LoadNowValue;
    }

    void OnInterstitialHidden()
    {
        Playing = false;
        LastAdShown = true;
        interstitialLoadTimer = LoadNowValue;
    }

    void OnRewardedHidden()
    {
        Playing = false;
        LastAdShown = true;
        // A granted reward leaves the format idle until LoadRewarded is called; a close without
        // one reloads at once. The reward callback must therefore come before this one.
        rewardedLoadTimer = LastRewardedReceived ? IdleValue : LoadNowValue;
    }

    void OnInterstitialDisplayFailed()
    {
        analytics?.AddErrorEvent("AddService.InterstitialDisplayFailed");
        // LastAdShown keeps the false set when the show began, so callers can tell a failed
        // display from a closed advertisement.
        Playing = false;
        interstitialLoadTimer = LoadNowValue;
    }

    void OnRewardedDisplayFailed()
    {
        analytics?.AddErrorEvent("AddService.RewardedDisplayFailed");
        rewardedLoadTimer = LastRewardedReceived ? IdleValue : LoadNowValue;
        Playing = false;
    }

    void OnRevenuePaid(string placement, AdInfo info)
    {
        // A paid banner impression re-arms the click report, so repeated clicks between two
        // revenue callbacks count once.
        if (placement == "banner") currentBannerClicked = false;
        if (info.Revenue > 0) analytics?.AddRevenueEvent(placement, info.Revenue, info.NetworkName, info.AdUnitIdentifier, info.Placement);
    }

    void OnFullScreenClicked(string placement)
    {
        if (currentFullScreenAdClicked) return;
        currentFullScreenAdClicked = true;
        analytics?.AddEvent("ov_ad_click", [new Analytics.Param("placement", placement)]);
    }

    void OnBannerClicked()
    {
        if (currentBannerClicked) return;
        currentBannerClicked = true;
        analytics?.AddEvent("ov_ad_click", [new Analytics.Param("placement", "banner")]);
    }
}
