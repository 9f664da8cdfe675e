/*
 * Turns the level counters that ManualUpdate builds up into analytics events, and runs the
 * advertisement, review, haptics and debug calls around them. OnLevelStart clears the counters;
 * the end and fail calls only read them, so the figures keep growing until the next start. The
 * interstitial timer is separate and runs on across levels. Sending an event needs ManualStart
 * first, because Analytics throws before it.
 */
using System.Collections;
using Ragsprint.Engine.Core;

namespace Orvane.HyperCasual;

public partial class SystemService
{
    /// <summary>Seconds the master volume takes to fade around an advertisement.</summary>
    public const float AdFadeSeconds = 0.5f;

    /// <summary>0 before any frame was counted; −1 when the application was paused during the level.</summary>
    public float CalcFrameSpike()
    {
        if (levelFrames <= 0) return 0;
        // A pause sets the sum to the lowest float; ordinary frame terms are far too small to lift
        // it back to zero, so the mark lasts until the next OnLevelStart.
        if (levelSpikePowKSum < 0) return -1;
        // Power mean of the excess frame times. With power 4, one excess of 0.1 s among 100
        // otherwise exact frames gives (0.0001 / 100)^(1/4), about 0.032 s, where a plain mean
        // gives 0.001 s.
        return MathF.Pow(levelSpikePowKSum / levelFrames, 1f / spikePowK);
    }

    /// <summary>Seconds per frame in this level; 0 before any frame was counted.</summary>
    public double AverageFrameTime => levelFrames > 0 ? (double)levelTime / levelFrames : 0;

    public void OnLevelStart(string? levelName, bool sendEvent, bool enableOpaqueTexture, bool enableDepthTexture)
    {
        // Judges the level just played, so it must run before the counters are cleared. With a
        // threshold of 8, a level of 8 s and 400 frames passes 20 ms per frame; a shorter level is
        // not judged here.
        if (levelTime >= resolutionUpdateTimeThreshold && levelFrames > 0)
            quality.TryChangeResolution(levelTime * 1000f / levelFrames, downOnly: false);
        levelTime = 0;
        levelFrames = 0;
        levelSpikePowKSum = 0;
        if (sendEvent)
        {
            var ps = new List<Analytics.Param>();
            if (levelName != null) ps.Add(new Analytics.Param("level_name", levelName));
            ps.Add(new Analytics.Param("total_play_time", Data.totalPlayTime));
            Analytics.AddEvent(Analytics.EventType.LevelStart, ps);
        }
        // The level was just built in this frame: the record is written a few frames on, in a quiet one.
        store.SaveLater(LevelStartSaveDelayFrames);
    }

    /// <summary>Frames between a level's start and the save of the services record it asks for.</summary>
    public const int LevelStartSaveDelayFrames = 5;

    public void OnLevelEnd(string? levelName, bool sendEvent)
    {
        float spike = CalcFrameSpike();
        if (!sendEvent) return;
        var ps = new List<Analytics.Param>();
        if (levelName != null) ps.Add(new Analytics.Param("level_name", levelName));
        ps.AddRange(LevelFigures(spike));
        ps.Add(new Analytics.Param("success", 1L));
        Analytics.AddEvent(Analytics.EventType.LevelEnd, ps);
    }

    public void OnPastLevelEnd(bool sendEvent) => SendLevelFigures("ov_past_level_end", sendEvent);

    public void OnLevelFail(bool sendEvent) => SendLevelFigures("ov_level_fail", sendEvent);

    public void OnPastLevelFail(bool sendEvent) => SendLevelFigures("ov_past_level_fail", sendEvent);

    void SendLevelFigures(string name, bool sendEvent)
    {
        float spike = CalcFrameSpike();
        if (sendEvent) Analytics.AddEvent(name, LevelFigures(spike));
    }

    Analytics.Param[] LevelFigures(float spike) =>
    [
        new("level_time", (double)levelTime),
        new("avg_frame_time", AverageFrameTime),
        new("total_play_time", Data.totalPlayTime),
        new("frame_spike", (double)spike),
    ];

    /// <summary>
    /// Ignores a due store review, so true does not promise an advertisement. With interval 60 and
    /// additionalTime 10 it holds from 50 s on, while CoTryShowInterstitial still waits for 60.
    /// </summary>
    public bool WillShowInterstitial(float interval, float additionalTime) => interval <= interstitialTimer + additionalTime;

    /// <summary>Asks for the store review once play time passes the threshold; otherwise shows an interstitial when one is due.</summary>
    public IEnumerator CoTryShowInterstitial(float interval, string? placement)
    {
        LastInterstitialShown = false;
        if (!Data.reviewRequested && Data.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + Data.totalPlayTime + " >= " + reviewRequestTimeInSeconds);
            yield return ads.CoRequestStoreReview();
            Analytics.AddEvent("ov_store_review");
            // Set once the flow ends, whatever the store answered, so later calls go on to
            // advertisements. The interstitial timer is not reset by this branch.
            Data.reviewRequested = true;
            Save();
            yield break;
        }
        if (interstitialTimer < interval) yield break;
        float volume = SoundManager.MasterVolume;
        SoundManager.StopAllSe();
        SoundManager.FadeMasterVolume(SoundManager.SilenceThresholdDb, AdFadeSeconds);
        yield return ads.CoShowInterstitial(placement);
        SoundManager.FadeMasterVolume(volume, AdFadeSeconds);
        // The timer restarts only when an advertisement was shown; otherwise it stays due and the
        // next call tries again.
        if (ads.LastAdShown)
        {
            interstitialTimer = 0;
            LastInterstitialShown = true;
        }
    }

    public IEnumerator CoShowRewarded()
    {
        float volume = SoundManager.MasterVolume;
        SoundManager.StopAllSe();
        SoundManager.FadeMasterVolume(SoundManager.SilenceThresholdDb, AdFadeSeconds);
        yield return ads.CoShowRewarded();
        SoundManager.FadeMasterVolume(volume, AdFadeSeconds);
    }

    public void LoadRewarded()
    {
        double t = ads.RewardedLoadTimer;
        // Above 1e10 an advertisement is ready (see RewardedReady), and values from just above
        // −1e10 up to 0 are left alone too. Anything else, such as 30, becomes 0.001.
        if (t > 1e10 || (t > -1e10 && t <= 0)) return;
        ads.RewardedLoadTimer = 0.001;
    }

    public void SetShadowDistanceOverride(float value) => quality.SetShadowDistanceOverride(value);

    public void OnPurchase(string id, decimal localizedPrice, string currencyCode, string transactionId) =>
        Analytics.AddPurchaseEvent(id, localizedPrice, currencyCode, transactionId);

    // Haptics: the device's vibrator, gated by the player's setting.
    public bool HasVibrator => Vibrator.Enabled;
    public bool VibrationEnabled => Data.vibrationEnabled;

    public void SetEnableVibration(bool enabled)
    {
        if (Data.vibrationEnabled == enabled) return;
        Data.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (Data.vibrationEnabled) Vibrator.VibrateWeak();
    }

    public void VibrateStrong()
    {
        if (Data.vibrationEnabled) Vibrator.VibrateStrong();
    }

    public void ShowDebugMenu() => debug.ShowDebugMenu();

    public void SetEnableLevelMoveDebug(bool enabled)
    {
        // ManualUpdate reads this flag into CanvasVisible, so the canvas counts as visible while
        // the buttons are on.
        LevelMoveButtonsVisible = enabled;
        debug.SetLevelMoveButtons(enabled);
    }

    public void PressPrevLevelButton() => OnPrevLevelButton?.Invoke();

    public void PressNextLevelButton() => OnNextLevelButton?.Invoke();
}
