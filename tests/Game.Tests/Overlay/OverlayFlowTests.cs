/*
 * Plays whole games through FlowFixture and checks how the overlay's shop and offer fit between
 * the runs. Each test writes its case into the level table or the loader, starts the game, steps
 * frames or waits for runs to finish, then reads the save data, the recorded runs and the log. A
 * shop that can't be loaded must cost the player nothing but the shop: the runs still clear and
 * the level index still advances.
 */
using Ragsprint.Engine.Core;
using Ragsprint.Game.Tests.Flow;

namespace Ragsprint.Game.Tests.Overlay;

[Collection("Physics")]
public class OverlayFlowTests
{
    /// <summary>
    /// Plans is replaced only after Start, with runs of 30 frames, so the click after 5 frames
    /// falls inside a run. UntilRuns(run) then waits for that run to end before the next press,
    /// which gives three separate attempts to open the shop.
    /// </summary>
    static void PressSettingsInEachOfThreeRuns(FlowFixture f)
    {
        f.Start();
        f.Loader.Plans = _ => new LevelPlan(Frames: 30);
        for (int run = 1; run <= 3; run++)
        {
            f.Frames(5);
            f.Main.Widgets.SettingsButton.Click();
            f.UntilRuns(run);
        }
    }

    /// <summary>
    /// The second name climbs out of SettingsScenes to a scene that does ship, and it must still be
    /// reported as missing.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "SettingsScenes/Nowhere.json is missing")]
    [InlineData("../Scenes/OverlayScene", "is missing")]
    public void A_shop_whose_contents_cannot_be_had_is_skipped_with_one_error_and_the_runs_go_on(string name, string error)
    {
        using var log = new LogCapture();
        using var f = new FlowFixture(FlowFixture.Table("\"settingsSceneName\":\"" + name + "\""));
        PressSettingsInEachOfThreeRuns(f);
        // Three presses, one error: a failure logged again on each attempt would break
        // Assert.Single.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(error, StringComparison.Ordinal));
        Assert.All(f.Runs, r => Assert.Equal("cleared", r.Result));
        Assert.Equal(3, f.Main.SaveData.LevelIndex);
    }

    /// <summary>
    /// With a controller, 1100 goes down to 100, so the man costs 1000; without one, the money must
    /// stay untouched.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_automatic_purchase_skips_a_man_without_a_controller_of_his_own(bool hasAsset, bool bought)
    {
        using var f = new FlowFixture(FlowFixture.Table("\"baseValue\":1100,\"moneyVisible\":false"));
        f.Loader.HasManAsset = name => name != "Sprinter" || hasAsset;
        f.Start();
        f.UntilRuns(1);
        Assert.Equal(bought, f.Main.SaveData.IsUnlockedMan("Sprinter"));
        Assert.Equal(bought ? 100 : 1100, f.Main.SaveData.Money);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_run_the_offer_waits_for_the_player_unless_overlays_are_off_for_the_bot(bool overlays)
    {
        using var log = new LogCapture();
        using var f = new FlowFixture(FlowFixture.Table("\"offerSceneName\":\"Offer\",\"offerVersion\":22")) { Overlays = overlays };
        f.Start();
        f.Frames(600);
        Assert.Equal(overlays, log.Contains(LogLevel.Info, "Offer of Sprinter shown"));
        // The offer holds the routine until it is answered; without overlays the runs go on.
        Assert.Equal(overlays, f.Runs.Count == 0);
        Assert.Equal(overlays, f.Main.OverlayScene is { HasContents: true });
    }

    [Fact]
    public void A_malformed_shop_logs_one_error_for_the_whole_game_and_the_runs_go_on()
    {
        var root = Directory.CreateTempSubdirectory("ragsprint-assets-").FullName;
        try
        {
            var shipped = Engine.Assets.AssetStore.FindRoot()!;
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            // The overlay scene itself is shipped intact, so the truncated Broken.json is what
            // fails here.
            File.Copy(Path.Combine(shipped, "Scenes", "OverlayScene.json"), Path.Combine(root, "Scenes", "OverlayScene.json"));
            Directory.CreateDirectory(Path.Combine(root, "SettingsScenes"));
            File.WriteAllText(Path.Combine(root, "SettingsScenes", "Broken.json"), "{ \"name\": \"Shop\", \"components\": [ ");
            using var log = new LogCapture();
            // Declared inside the try, the fixture and the log are disposed before the finally
            // block deletes the directory they were using.
            using var f = new FlowFixture(FlowFixture.Table("\"settingsSceneName\":\"Broken\"")) { AssetRoot = root };
            PressSettingsInEachOfThreeRuns(f);
            Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Broken.json", StringComparison.Ordinal));
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("the overlay is skipped", StringComparison.Ordinal));
            Assert.Equal(3, f.Main.SaveData.LevelIndex);
        }
        finally { Directory.Delete(root, true); }
    }
}
