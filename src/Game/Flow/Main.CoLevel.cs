/*
 * Runs one level as a coroutine: it swaps the level in, polls every frame until the level ends or
 * a move is requested, then settles the outcome. CurrentLevelIndex is the level being played and
 * SaveData.LevelIndex the saved progress; when they are equal a clear advances both, otherwise the
 * run counts as a past level. LevelMoveRequest carries a pending index change and is consumed
 * here. LevelTable must be set before a run starts, and coLevelCoroutine is cleared on each way
 * out.
 */
using System.Collections;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Routines;

namespace Ragsprint.Flow;

public sealed partial class Main
{
    /// <summary>Seconds a run waits after no level could be loaded, before the next run tries again.</summary>
    public const float LoadFailureRetryWait = 1f;

    /// <summary>One attempt at one level: load, play, pay or count the failure, try an interstitial, perhaps offer a man, save.</summary>
    IEnumerator CoLevel()
    {
        var table = LevelTable!;
        var w = Widgets;
        long loadStart = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadLevel();
        var level = Level;
        if (level == null)
        {
            // Nothing could be loaded: say so, wait, and let a later run try again.
            Log.Exception("LevelLoadFailure: no level could be loaded for this run; trying again later (index " + CurrentLevelIndex + ")");
            yield return new WaitSeconds(LoadFailureRetryWait);
            coLevelCoroutine = null;
            yield break;
        }
        // Read after LoadLevel, which may have stepped over levels that failed to load, so the run
        // record names the index really played.
        int startIndex = CurrentLevelIndex;
        double startTime = ctx.Time.FixedTime;
        SystemService.OnLevelStart(null, true, false, false);
        LevelChanges.OnLoad(level.Name, System.Diagnostics.Stopwatch.GetElapsedTime(loadStart).TotalSeconds);
        StartNextRoad();

        // Comes after the swap, so that assets used only by the destroyed level can count as
        // unused.
        var op = ctx.Assets.UnloadUnusedAsync();
        while (!op.IsDone) yield return null;

        TryShowSettingsButton();
        bool skipAd = false;
        string result;
        // Leaves when the level has ended or a move is pending; settings clicks are handled first
        // in each pass, even if the level has just ended.
        while (true)
        {
            if (w.SettingsButton.Clicked)
            {
                SystemService.SoundManager.PlaySe("決定ボタンを押す7", -6, false, true, 1, 0);
                TryVibrateWeak();
                w.SettingsButton.ResetClick();
                yield return CoShowSettings();
            }
            if (!level.End)
            {
                if (w.RetryButton.Clicked)
                {
                    w.RetryButton.ResetClick();
                    // A retry is a move by 0: the index stays the same and the next run loads that
                    // level afresh.
                    LevelMoveRequest = 0;
                    skipAd = true;
                }
                if (LevelMoveRequest == null)
                {
                    yield return null;
                    continue;
                }
            }
            break;
        }

        w.SettingsButton.Hide();
        double endTime = ctx.Time.FixedTime;
        // Tested before Cleared, so a move still pending when the level ends wins: the run pays no
        // clear money and saved progress does not advance.
        if (LevelMoveRequest is { } move)
        {
            CurrentLevelIndex += move;
            LevelMoveRequest = null;
            result = "moved";
        }
        else if (level.Cleared)
        {
            result = "cleared";
            ctx.Scenes.Main.RenderSettings().Fog = false;
            w.LevelComplete.Show();
            SystemService.SoundManager.PlaySe("シーン切り替え2", -9, false, true, ctx.Random.Range(1.5f, 2.5f), 0);
            TryVibrateWeak();
            // Paid before AfterCleared moves the indices on, while CurrentLevelIndex still names
            // the cleared level.
            GetMoney(1);
            yield return new WaitSeconds(table.LevelCompleteWait);
            AfterCleared(table);
        }
        else
        {
            result = "failed";
            bool shown = false;
            if (!skipAd && SystemService.WillShowInterstitial(InterstitialInterval, deathWait))
            {
                w.FailText.Show();
                shown = true;
            }
            // Without the fail text or a crash there is no pause, so other deaths go straight on.
            if (shown || level.Player is { Crashed: true }) yield return new WaitSeconds(deathWait);
            if (CurrentLevelIndex == SaveData.LevelIndex) SystemService.OnLevelFail(true);
            else SystemService.OnPastLevelFail(true);
        }

        // Only a retry skips this block; a move requested any other way can still bring an
        // interstitial and an offer.
        if (!skipAd)
        {
            yield return SystemService.CoTryShowInterstitial(InterstitialInterval, null);
            if (SystemService.LastInterstitialShown) GetMoney(table.InterstitialValue);
            if (table.OfferSceneName.Length > 0 && w.SettingsButton.BadgeVisible) yield return CoOffer();
        }

        // A retry pressed after the level ended belongs to no run: it must not skip the next run's advertisement.
        w.RetryButton.ResetClick();
        // Saved after the clear and interstitial payments and the offer, so one write covers them
        // all.
        SystemService.SaveUserData(SaveData);
        // The duration stops where the polling loop ended, leaving out banners, waits and
        // advertisements, while the money already includes this run's payments.
        RunEnded?.Invoke(new RunRecord(startIndex, level.Name, result, result == "failed" ? level.Player?.Cause ?? "none" : "none",
            SaveData.Money, endTime - startTime));
        coLevelCoroutine = null;
    }

    void AfterCleared(LevelTable table)
    {
        if (CurrentLevelIndex == SaveData.LevelIndex)
        {
            // True only on the first pass through the table: with 5 levels, clearing index 4 gives
            // 5 == 5, but clearing index 9 after wrapping gives 10 == 5, false.
            SystemService.Analytics.CpiTestKit?.OnLevelEnd(CurrentLevelIndex + 1 == table.Count);
            SaveData.IncrementLevelIndex();
            SystemService.OnLevelEnd(null, true);
            TryUnveilAndUnlock();
            CurrentLevelIndex = SaveData.LevelIndex;
            return;
        }
        int old = CurrentLevelIndex;
        // A past level moves only the played index, so replaying index 2 with 6 saved leads to 3
        // and the saved 6 stays.
        CurrentLevelIndex += 1;
        if (old < SaveData.LevelIndex) SystemService.OnPastLevelEnd(true);
        else Log.Exception("current level index > saveData.LevelIndex.");
    }

    /// <summary>Replaces the running level by the one for the current index (three attempts, skipping missing ones).</summary>
    void LoadLevel()
    {
        var table = LevelTable!;
        var w = Widgets;
        w.LevelComplete.Hide();
        w.FailText.Hide();
        w.RetryButton.Hide();
        w.RetryButton.ResetClick();

        if (Level != null)
        {
            Level.EndAsyncModelProcessor();
            // Deactivated as well as destroyed, because the asset loader's FindPlacedLevel looks
            // only at active children and must not pick up the outgoing level again.
            Level.Node.SetActive(false);
            Level.Node.Destroy();
            Level = null;
        }

        var placed = loader.FindPlacedLevel(node);
        if (placed != null)
        {
            Level = placed;
            Log.Warning("シーンに置いてあるレベルを使います。Resourcesからロードしません。");
        }
        else
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                // Needs the same path, extension included, that LoadPrefab reads the level's
                // template from.
                roadPrebuild?.Settle(table.GetLevelPath(CurrentLevelIndex) + LevelTable.TextExtension);
                var loaded = loader.LoadLevel(table, CurrentLevelIndex, node);
                if (loaded != null)
                {
                    Level = loaded;
                    Log.Info("Load Level: " + CurrentLevelIndex + " " + loaded.Name);
                    break;
                }
                Log.Exception("LevelLoadFailure: " + CurrentLevelIndex);
                if (CurrentLevelIndex == SaveData.LevelIndex)
                {
                    // Levels that never load must not run the saved index away: it stops one past the table.
                    if (SaveData.LevelIndex >= table.Count + 1) continue;
                    SaveData.IncrementLevelIndex();
                    SystemService.SaveUserData(SaveData);
                }
                CurrentLevelIndex += 1;
            }
        }
        var level = Level;
        if (level == null) return;

        Engine.Assets.Template? enemyPrefab = null, enemyManPrefab = null;
        if (!level.NoEnemy)
        {
            int v = AbTests.EnemyVersion;
            bool chooseMan = false;
            // Versions from 12 up share rival 12, with a chosen man from index 1; version 11 gets
            // one from index 4. Lower versions leave both templates null.
            if (v >= 12)
            {
                enemyPrefab = loader.LoadEnemy(12);
                chooseMan = CurrentLevelIndex >= 1;
            }
            else if (v == 11)
            {
                enemyPrefab = loader.LoadEnemy(11);
                chooseMan = CurrentLevelIndex >= 4;
            }
            if (chooseMan && SelectEnemyMan() is { } rival) enemyManPrefab = loader.LoadMan(table, rival);
        }

        var manPrefab = loader.LoadMan(table, SaveData.UsingMan);
        var manColor = SaveData.GetUsingManColor();
        level.ManualStart(new LevelStartArgs
        {
            Sound = SystemService.SoundManager,
            Vibrator = SystemService,
            ManPrefab = manPrefab,
            ManColor = manColor,
            EnemyPrefab = enemyPrefab,
            EnemyManPrefab = enemyManPrefab,
            PoseUpdateInterval = poseUpdateInterval,
            DeathConditionVersion = AbTests.DeathConditionVersion,
            LevelCompleteVersion = AbTests.LevelCompleteVersion,
            EnemyVersion = AbTests.EnemyVersion,
            SoundVersion = AbTests.SoundVersion,
            VibrationVersion = AbTests.VibrationVersion,
        });

        var fog = ctx.Scenes.Main.RenderSettings();
        fog.FogDensity = level.FogDensity;
        // Set for each level because a clear switches fog off in the shared scene settings; a
        // density of 0 keeps it off.
        fog.Fog = level.FogDensity > 0;

        SystemService.Analytics.CpiTestKit?.OnLevelStart();
        if (table.SettingsVersion < 20) TryShowSettingsBudge0();
        if (!w.MoneyView.Visible && table.MoneyVisible && SaveData.Money >= 1) w.MoneyView.Show(SaveData.Money);
        // From here on the started level is read: its player's current speed seeds the meter, or 0
        // without a player, and the camera snaps to its course.
        w.SpeedMeter.ResetSmoothing(level.Player?.CenterVelocity.Length() ?? 0);
        cameraController.Snap(level);
        inputHandler.ResetDownPointers();
    }
}
