/*
 * Plays Main through a FlowFixture with planned levels, fake ads and recorded events, and checks
 * what each run pays, saves, sends and loads. Tables, seeded saves and widgets must be in place
 * before Start, because start-up reads them. Loader.Plans, which decides how long a level lasts
 * and how it ends, may follow Start, since the first level loads only in the first frame. Frames
 * and UntilRuns then move the game on, and the results are read from Runs, SaveData, the fixture's
 * counters and the captured log.
 */
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Platform;

namespace Ragsprint.Game.Tests.Flow;

[Collection("Physics")]
public class MainTests
{
    /// <summary>
    /// 60 and 480 are the accepted limits themselves, 59 and 481 the first values outside them. A
    /// refused rate leaves the step at 0.02 s.
    /// </summary>
    [Theory]
    [InlineData(60, 1f / 60)]
    [InlineData(480, 1f / 480)]
    [InlineData(240, 1f / 240)]
    [InlineData(59, 0.02f)]
    [InlineData(481, 0.02f)]
    [InlineData(0, 0.02f)]
    public void PhysicsFps_within_60_to_480_sets_the_step_and_anything_else_is_refused(int fps, float step)
    {
        using var f = new FlowFixture(FlowFixture.Table("\"physicsFps\":" + fps));
        // Capturing has to begin before Start, which is where the table's rate is read and a bad
        // one is logged.
        using var log = new LogCapture();
        f.Start();
        Assert.Equal(step, f.Loop.Context.Time.FixedDeltaTime, 6);
        bool refused = fps is < 60 or > 480;
        // Comparing with refused checks both ways: an accepted rate that still logs the exception
        // fails too.
        Assert.Equal(refused, log.Contains(LogLevel.Exception, "Invalid physicsFps: " + fps));
    }

    [Fact]
    public void A_cleared_run_pays_the_earn_value_advances_the_saved_index_and_reports_the_level_end()
    {
        using var f = new FlowFixture().Start();
        f.UntilRuns(2);
        Assert.Equal(("Course0", "cleared", 0), (f.Runs[0].Course, f.Runs[0].Result, f.Runs[0].LevelIndex));
        // A new save has no money, so 100 is what the first clear paid. The second run adds
        // CalcEarnValue(1), rounded the way the game rounds money.
        Assert.Equal(100, f.Runs[0].MoneyAfter);
        Assert.Equal(1, f.Runs[1].LevelIndex);
        Assert.Equal(100 + Orvane.MathUtility.RoundForMoney(f.Main.LevelTable!.CalcEarnValue(1)), f.Runs[1].MoneyAfter);
        Assert.Equal(2, f.Main.SaveData.LevelIndex);
        // Only the first four are compared, because a third run may already have sent its own
        // start.
        Assert.Equal(["level_start", "level_end", "level_start", "level_end"], f.Kit.Sent.Take(4));
        Assert.Equal(2, f.EventNames.Count(n => n == "LevelEnd"));
        // The save is on disk: a new store reads the same progress.
        var stored = new Orvane.HyperCasual.SystemSaveStore(new Engine.Storage.PreferenceStore(f.Prefs.FilePath));
        stored.Load();
        Assert.Equal(2, stored.LoadUserData().LevelIndex);
    }

    /// <summary>
    /// state is a function called only when ManualStart runs, so the trace holds the game's values
    /// at that very step and not those from when the meter was built.
    /// </summary>
    sealed class TracedMeter(List<string> trace, Func<string> state) : SpeedMeterState
    {
        public override void ManualStart(int version) => trace.Add("speedMeter " + state());
    }

    sealed class TracedMoney(List<string> trace) : MoneyViewState
    {
        public override void ManualStart() => trace.Add("money");
    }

    sealed class TracedRetry(List<string> trace) : RetryButtonState
    {
        public override void ManualStart(int retryVersion) => trace.Add("retry " + retryVersion);
    }

    sealed class TracedSettings(List<string> trace) : SettingsButtonState
    {
        public override void ManualStart(int iconVersion) => trace.Add("settings " + iconVersion);
    }

    /// <summary>
    /// Only ManualStart leaves a trace. The other calls do nothing, as the test that uses this
    /// camera looks at the start-up order alone.
    /// </summary>
    sealed class TracedCamera(List<string> trace, Func<string> state) : IGameCamera
    {
        public Engine.Rendering.Camera? MainCamera => null;
        public void ManualStart() => trace.Add("camera " + state());
        public void UpdateCamera(float deltaTime, ILevelRun level) { }
        public void ManualFixedUpdate(float deltaTime) { }
        public void ManualUpdate() { }
        public void Snap(ILevelRun level) { }
    }

    [Fact]
    public void Start_up_runs_its_steps_in_order()
    {
        // Each value shows up in the trace: 120 gives a step of 1/120 = 0.00833, the price of 0
        // makes the speed meter a free item, and 7 reaches the retry button.
        using var f = new FlowFixture(FlowFixture.Table("\"physicsFps\":120,\"speedMeterPrice\":0,\"retryVersion\":7"));
        var trace = new List<string>();
        // The traces read main while Start is still at work, so f.Start hands it over through a
        // callback. It must be set before the first step that looks at it, or that trace would
        // fail on null.
        Main? main = null;
        // The invariant culture keeps the decimal point, so the expected text holds on a machine
        // with other settings.
        var time = () => main!.Context.Time.FixedDeltaTime.ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture);
        f.Backend.OnSend = e => trace.Add("event " + e.Name);
        f.Widgets = new GameWidgets
        {
            SpeedMeter = new TracedMeter(trace, () => "step=" + time() + " free=" + main!.SaveData.IsUnlockedItem(SaveData.Item.SpeedMeter)),
            MoneyView = new TracedMoney(trace),
            RetryButton = new TracedRetry(trace),
            SettingsButton = new TracedSettings(trace),
        };
        f.Camera = _ => new TracedCamera(trace, () => "man=" + main!.SaveData.UsingMan + " saved=" + f.Prefs.HasKey(Orvane.HyperCasual.SystemSaveStore.Key));
        f.TableLoaded = name => trace.Add("table " + name + " volume=" + main!.SystemService.SoundManager.MasterVolume);
        f.Start(m => main = m);
        Assert.Equal(
        [
            "event ov_first_open",          // the hub started, records loaded, back ends up
            "table 52 volume=6",            // A/B values fetched and the base volume applied before the table
            "speedMeter step=0.00833 free=True", // physics rate from the table, then the record with its free items
            "money", "retry 7", "settings 29",
            "camera man=Runner saved=True", // the first man given and the record saved before the camera starts
        ], trace);
        Assert.False(f.Main.RunInProgress); // runs start in the first frame
        f.Frames(1);
        Assert.True(f.Main.RunInProgress);
        Assert.Equal([0], f.Loader.Loads);
    }

    [Fact]
    public void Start_up_takes_the_larger_legacy_level_index()
    {
        using var f = new FlowFixture();
        // The legacy index has a preference key of its own. No save record is seeded, so 4 is the
        // larger index and must reach both the current index and the record.
        f.Prefs.SetInt("levelIndex", 4);
        f.Prefs.Flush();
        f.Start();
        Assert.Equal(4, f.Main.CurrentLevelIndex);
        Assert.Equal(4, f.Main.SaveData.LevelIndex);
    }

    [Fact]
    public void A_retry_replays_the_level_with_no_interstitial_and_no_bonus()
    {
        using var f = new FlowFixture();
        f.Ads.Shows = true;
        f.Start();
        // Levels.Count is still 0 while the first level is planned, so that level lasts until the
        // retry ends it, and the later ones end after 5 frames.
        f.Loader.Plans = _ => new LevelPlan(Frames: f.Loader.Levels.Count == 0 ? 100000 : 5);
        f.Frames(3700); // the interstitial is due
        Assert.Empty(f.Runs);
        double money = f.Main.SaveData.Money;
        f.Main.Widgets.RetryButton.Click();
        f.UntilRuns(1);
        // A retry ends the run as a move to the same index, 0. It pays nothing, and the
        // interstitial that was due waits for the next run.
        Assert.Equal(("moved", 0), (f.Runs[0].Result, f.Runs[0].LevelIndex));
        Assert.Equal(0, f.Ads.Interstitials);
        Assert.Equal(money, f.Main.SaveData.Money);
        Assert.Equal(0, f.Main.CurrentLevelIndex);
        f.UntilRuns(2);
        Assert.Equal(("cleared", 0), (f.Runs[1].Result, f.Runs[1].LevelIndex));
        Assert.Equal(1, f.Ads.Interstitials); // the next run tries one again
    }

    [Fact]
    public void A_retry_pressed_after_the_level_ended_does_not_skip_the_next_runs_interstitial()
    {
        using var f = new FlowFixture();
        f.Ads.Shows = true;
        f.Start();
        // The first run fails at once; the second lasts past the interstitial interval.
        f.Loader.Plans = _ => new LevelPlan(Frames: f.Loader.Levels.Count == 0 ? 5 : 3700, Cleared: false, Crashed: true);
        f.Frames(8); // the level has ended; the run waits out the death pause
        Assert.True(f.CurrentLevel.End);
        Assert.Empty(f.Runs);
        // The level is already over, so this press must neither turn the result into "moved" nor
        // leave behind a skip that the second run would use up.
        f.Main.Widgets.RetryButton.Click();
        f.UntilRuns(1);
        Assert.Equal("failed", f.Runs[0].Result);
        Assert.Equal(0, f.Ads.Interstitials); // not due yet
        f.UntilRuns(2);
        Assert.Equal("failed", f.Runs[1].Result);
        Assert.Equal(1, f.Ads.Interstitials);
    }

    [Fact]
    public void An_interstitial_shown_after_a_failed_run_pays_its_bonus()
    {
        using var f = new FlowFixture();
        f.Ads.Shows = true;
        f.Start();
        // The level lasts 3700 frames so that the interstitial is due by the time the run fails.
        f.Loader.Plans = _ => new LevelPlan(Frames: 3700, Cleared: false);
        f.UntilRuns(1);
        Assert.Equal("failed", f.Runs[0].Result);
        Assert.Equal(1, f.Ads.Interstitials);
        // MoneyAfter is taken once the interstitial has paid, so it holds the bonus: 100 * 2.0 =
        // 200 before rounding.
        Assert.Equal(Orvane.MathUtility.RoundForMoney(100 * 2.0), f.Runs[0].MoneyAfter);
        Assert.Contains("ov_level_fail", f.EventNames);
    }

    [Fact]
    public void Older_levels_send_past_level_events_and_leave_the_saved_index_alone()
    {
        using var f = new FlowFixture();
        f.Seed(FlowFixture.AbTexts(), new SaveData { levelIndex = 2 });
        f.Start();
        // Index 1 is made to fail and index 0 to clear, so both endings of an older level are
        // covered.
        f.Loader.Plans = i => i == 2 && f.Loader.Levels.Count == 1 ? new LevelPlan(Frames: 100000) : i == 1 ? new LevelPlan(Cleared: false) : new LevelPlan();
        f.Frames(2);
        // The request is relative: 2 - 2 = 0, below the saved index of 2, which makes the levels
        // played next older ones.
        f.Main.LevelMoveRequest = -2;
        f.UntilRuns(1);
        Assert.Equal("moved", f.Runs[0].Result);
        f.UntilRuns(2); // index 0, cleared: an older level
        Assert.Equal((0, "cleared"), (f.Runs[1].LevelIndex, f.Runs[1].Result));
        Assert.Contains("ov_past_level_end", f.EventNames);
        Assert.Equal(2, f.Main.SaveData.LevelIndex);
        f.UntilRuns(3); // index 1, failed: an older level
        Assert.Equal((1, "failed"), (f.Runs[2].LevelIndex, f.Runs[2].Result));
        Assert.Contains("ov_past_level_fail", f.EventNames);
        // These two names belong to runs of the newest level, so an older level must not send them
        // beside its own.
        Assert.DoesNotContain("ov_level_fail", f.EventNames);
        Assert.DoesNotContain("LevelEnd", f.EventNames);
        // The clear moved the current index from 0 to 1, and the failure left it there to be
        // played again.
        Assert.Equal(1, f.Main.CurrentLevelIndex);
    }

    /// <summary>
    /// The table has three levels. Clearing index 2 finishes it for the first time and sends
    /// level_loop; index 5 ends the second pass and sends none, so a plain multiple-of-three test
    /// would not do.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    public void Clearing_the_newest_level_tells_the_cpi_kit_whether_the_table_just_looped(int index, bool looped)
    {
        using var f = new FlowFixture();
        f.Seed(FlowFixture.AbTexts(), new SaveData { levelIndex = index });
        f.Start();
        f.UntilRuns(1);
        Assert.Equal(looped, f.Kit.Sent.Contains("level_loop"));
        Assert.Equal(index + 1, f.Main.SaveData.LevelIndex);
    }

    /// <summary>
    /// The first clear earns 1100. With money hidden, Sprinter is bought at once for 1000 and 100
    /// is left; with money visible nothing is bought and the 1100 stays.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 1100)]
    public void A_payment_buys_an_affordable_man_only_while_money_is_hidden(bool moneyVisible, bool bought, double money)
    {
        using var f = new FlowFixture(FlowFixture.Table("\"baseValue\":1100,\"moneyVisible\":" + (moneyVisible ? "true" : "false")));
        f.Start();
        f.UntilRuns(1);
        Assert.Equal(bought, f.Main.SaveData.IsUnlockedMan("Sprinter"));
        // The man is unveiled in both cases, and buying him does not put him on: Runner stays in
        // use.
        Assert.True(f.Main.SaveData.IsUnveiledMan("Sprinter"));
        Assert.Equal(money + (bought ? 100 : 0), f.Main.SaveData.Money);
        Assert.Equal("Runner", f.Main.SaveData.UsingMan);
    }

    /// <summary>
    /// A template of 0 means that none is loaded. Version 12 brings a rival man at index 1 but not
    /// at 0, version 11 at index 4 but not at 3, and version 10 brings neither template nor man
    /// even at 4.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 12, false)]
    [InlineData(12, 1, 12, true)]
    [InlineData(11, 3, 11, false)]
    [InlineData(11, 4, 11, true)]
    [InlineData(10, 4, 0, false)]
    public void The_rival_template_and_man_follow_the_enemy_version_and_the_level_index(int enemyVersion, int index, int template, bool man)
    {
        using var f = new FlowFixture();
        f.Seed(FlowFixture.AbTexts(enemy: enemyVersion), new SaveData { levelIndex = index });
        f.Start();
        f.Frames(1);
        Assert.Equal(template == 0 ? [] : [template], f.Loader.Enemies);
        // The player's man is always loaded; a rival man is loaded only when one is chosen.
        Assert.Equal(man ? 2 : 1, f.Loader.Men.Count);
        Assert.Equal(enemyVersion, f.CurrentLevel.Args!.EnemyVersion);
    }

    [Fact]
    public void A_level_without_rival_gets_neither_template_nor_man()
    {
        using var f = new FlowFixture();
        // Version 12 already brings a rival and his man at index 1, so here it is the level's lack
        // of a rival that keeps both away.
        f.Seed(FlowFixture.AbTexts(enemy: 12), new SaveData { levelIndex = 3 });
        f.Loader.NoEnemy = true;
        f.Start();
        f.Frames(1);
        Assert.Empty(f.Loader.Enemies);
        Assert.Single(f.Loader.Men);
    }

    [Fact]
    public void Levels_that_never_load_end_each_run_with_a_logged_exception_and_the_saved_index_stops_past_the_table()
    {
        using var f = new FlowFixture();
        f.Loader.Missing = _ => true;
        using var log = new LogCapture();
        f.Start();
        f.Frames(60 * 8);
        Assert.True(f.Loader.Loads.Count > 9, "later runs keep trying");
        Assert.Equal(4, f.Main.SaveData.LevelIndex); // three levels: never past 3 + 1
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.StartsWith("LevelLoadFailure: no level could be loaded", StringComparison.Ordinal));
        Assert.Contains("LevelLoadFailure: 0", log.Messages(LogLevel.Exception));
        // A run that found no level reports no result, so the loads are counted above instead.
        Assert.Empty(f.Runs);
        // Once levels load again, the next run clears, which shows that the failures did not stop
        // the flow.
        f.Loader.Missing = _ => false;
        f.UntilRuns(1);
        Assert.Equal("cleared", f.Runs[0].Result);
    }

    [Fact]
    public void A_missing_level_is_skipped_and_the_saved_index_advances_once_per_failed_attempt()
    {
        using var f = new FlowFixture();
        f.Loader.Missing = i => i == 0;
        f.Start();
        f.UntilRuns(1);
        Assert.Equal([0, 1], f.Loader.Loads.Take(2));
        Assert.Equal(1, f.Runs[0].LevelIndex);
        // The failed load of index 0 moves the saved index to 1, and the clear of index 1 moves it
        // to 2.
        Assert.Equal(2, f.Main.SaveData.LevelIndex);
    }

    [Fact]
    public void A_debug_level_move_ends_the_run_at_once_and_the_interstitial_is_still_tried()
    {
        using var f = new FlowFixture();
        f.Ads.Shows = true;
        f.Start();
        f.Loader.Plans = _ => new LevelPlan(Frames: 100000);
        f.Frames(3700);
        // The press moves the current index to 1, but nothing was cleared, so the saved index
        // stays at 0.
        f.Main.SystemService.PressNextLevelButton();
        f.UntilRuns(1);
        Assert.Equal("moved", f.Runs[0].Result);
        Assert.Equal(1, f.Main.CurrentLevelIndex);
        Assert.Equal(0, f.Main.SaveData.LevelIndex);
        // A retry also ends as "moved" but skips the interstitial that is due; a level move does
        // not.
        Assert.Equal(1, f.Ads.Interstitials);
    }

    [Fact]
    public void Without_any_level_table_the_game_logs_it_and_runs_no_level()
    {
        using var f = new FlowFixture("{}");
        using var log = new LogCapture();
        f.Start();
        f.Frames(5);
        Assert.Null(f.Main.LevelTable);
        Assert.Empty(f.Loader.Loads);
        // The table asked for and the default are both 52 here, so falling back finds nothing
        // either and no level can be chosen.
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("LevelTable: 52 not found. load default. 52", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_stopped_by_an_error_is_logged_and_a_new_run_follows()
    {
        using var f = new FlowFixture();
        // Only the first level start throws; the run after it starts normally.
        f.Loader.StartFailures = n => n == 1 ? new InvalidOperationException("the course is broken") : null;
        using var log = new LogCapture();
        f.Start();
        f.UntilRuns(1);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("the course is broken", StringComparison.Ordinal));
        Assert.Contains("Main: the level run stopped before its end; starting a new run", log.Messages(LogLevel.Error));
        // The broken run leaves no entry, so Runs[0] is the second run. It plays index 0 again,
        // which makes two loads for one result.
        Assert.Equal(("cleared", 0), (f.Runs[0].Result, f.Runs[0].LevelIndex));
        Assert.Equal(2, f.Loader.Loads.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Esc_presses_the_settings_button_only_while_it_shows(bool showing, int presses)
    {
        var sound = new RecordingSound();
        using var f = new FlowFixture { Sound = sound };
        f.Start();
        // 30 frames keep the level running while the key is pressed and read.
        f.Loader.Plans = _ => new LevelPlan(Frames: 30);
        f.Frames(5);
        if (!showing) f.Main.Widgets.SettingsButton.Hide();
        f.Platform.Enqueue(Key.Escape);
        f.Frames(3);
        // The button's sound stands for the press, as clicking the button plays it. A hidden
        // button must stay silent.
        Assert.Equal(presses, sound.Played.Count(p => p.Name == "決定ボタンを押す7"));
    }

    [Fact]
    public void The_settings_button_plays_its_sound_and_without_an_overlay_the_run_goes_on()
    {
        var sound = new RecordingSound();
        using var f = new FlowFixture { Sound = sound };
        f.Start();
        f.Loader.Plans = _ => new LevelPlan(Frames: 30);
        f.Frames(5);
        f.Main.Widgets.SettingsButton.Click();
        f.UntilRuns(1);
        // The click has to be used up even though no overlay opens, and the run still goes on to
        // its clear.
        Assert.False(f.Main.Widgets.SettingsButton.Clicked);
        Assert.Equal(("決定ボタンを押す7", -6f), (sound.Played[0].Name, sound.Played[0].Volume));
        // The second sound comes with the clear. Its pitch is drawn at random, so only the range
        // can be checked.
        var chime = sound.Played[1];
        Assert.Equal(("シーン切り替え2", -9f), (chime.Name, chime.Volume));
        Assert.InRange(chime.Pitch, 1.5f, 2.5f);
        Assert.Equal("cleared", f.Runs[0].Result);
    }

    [Fact]
    public void Changing_the_man_saves_it_reports_it_and_swaps_the_running_mans_template()
    {
        using var f = new FlowFixture();
        f.Start();
        // The level must still be running when the man changes, or there would be no running man
        // to swap.
        f.Loader.Plans = _ => new LevelPlan(Frames: 100000);
        f.Frames(3);
        f.Main.ChangeMan("Sprinter");
        Assert.Equal("Sprinter", f.Main.SaveData.UsingMan);
        var e = f.Backend.Events.Last(x => x.Name == "ov_change_man");
        Assert.Equal(("name", "Sprinter"), (e.Parameters.Single().Name, e.Parameters.Single().StringValue));
        // The new man's template is loaded at once and goes to the level in play, which counts one
        // change without a new run.
        Assert.Equal("Sprinter", f.Loader.Men[^1]);
        Assert.Equal(1, f.CurrentLevel.ManChanges);
        // A second store on the same file sees only what reached the disk, so this checks the save
        // and not just the memory.
        var stored = new Orvane.HyperCasual.SystemSaveStore(new Engine.Storage.PreferenceStore(f.Prefs.FilePath));
        stored.Load();
        Assert.Equal("Sprinter", stored.LoadUserData().UsingMan);
    }
}
