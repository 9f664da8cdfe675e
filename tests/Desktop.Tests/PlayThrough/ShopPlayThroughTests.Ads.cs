using Ragsprint.Desktop.Tests.Smoke;

namespace Ragsprint.Desktop.Tests.PlayThrough;

/// <summary>
/// The house advertisements with real X input: a man bought in the shop by watching a rewarded card to its end, then,
/// after a run, the interstitial card counting down and closed with its own button, its bonus paid.
/// </summary>
public partial class ShopPlayThroughTests
{
    [SkippableFact]
    public async Task A_player_buys_a_man_with_a_rewarded_card_and_closes_an_interstitial_after_a_run()
    {
        SkipUnlessPlayable();

        using var work = new ChildProgram.WorkFolder();
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "playthrough")).FullName;
        var app = GameProcess.PrepareApp(work.Path, ["Stomper"]);
        // 100 held, Stomper at 600: within a rewarded card's reach, not the money's.
        GameProcess.SeedSave(work.Path, new
        {
            levelIndex = 0,
            version = 1,
            men = new[] { Man("Runner", true), Man("Stomper", false) },
            usingMan = "Runner",
            money = 100,
            items = new[] { new { name = "LevelSelection", unlocked = false }, new { name = "SpeedMeter", unlocked = false } },
        });

        var (game, window) = await StartAsync(app, work.Path);
        using var running = game;
        var (w, h) = window.Size();

        // The shop shows Stomper's button as a rewarded one; once an advertisement is ready it takes the click.
        int mark = game.Lines.Count;
        // The gear at the top left opens the shop (Esc opens the options).
        await window.ClickAsync((int)(58 * h / 960f), (int)(58 * h / 960f));
        var layout = await ShopLayoutAsync(game, mark, "Stomper.buy");
        string? shown = null;
        for (int attempt = 0; attempt < 10 && shown == null; attempt++)
        {
            mark = game.Lines.Count;
            await window.ClickAsync(layout["Stomper.buy"].X, layout["Stomper.buy"].Y);
            shown = await game.WaitForAsync("House advertisement: Rewarded", TimeSpan.FromSeconds(4), mark);
        }
        Assert.True(shown != null, "no rewarded card came up; the log ends:\n" + game.Tail());
        await ShotAsync(game, window, shots, "10-rewarded-card-counting-down");
        Assert.False(Man(game.SavedGame(), "Stomper")["unlocked"]!.GetValue<bool>());

        // Watched to its end, the card offers CLOSE where it offered SKIP; closing grants the man, and no money is spent.
        var skip = await ExpectAsync(game, "Ad layout: close=", game.Lines.IndexOf(shown!));
        var close = Parse(await ExpectAsync(game, "Ad layout: close=", game.Lines.IndexOf(skip) + 1))["close"];
        await ShotAsync(game, window, shots, "11-rewarded-card-watched");
        await window.ClickAsync(close.X, close.Y);
        var saved = await UntilSavedAsync(game, s => Man(s, "Stomper")["unlocked"]!.GetValue<bool>());
        Assert.Equal(100, saved["money"]!.GetValue<double>());
        await ShotAsync(game, window, shots, "12-stomper-granted");
        mark = game.Lines.Count;
        await window.ClickAsync(w / 2, (int)(h * 0.3f));
        await ExpectAsync(game, "Shop closed", mark);

        // The bot plays on; offers are declined until, after a run, the interstitial comes.
        string? card = null;
        for (int i = 0; i < 8 && card == null; i++)
        {
            mark = game.Lines.Count;
            var next = await WaitForEitherAsync(game, mark, RunLength, "House advertisement: Interstitial", "Offer layout:");
            if (next.Contains("Offer layout:", StringComparison.Ordinal))
            {
                await window.ClickAsync(w / 2, (int)(h * 0.15f));
                await ExpectAsync(game, "declined", mark);
            }
            else card = next;
        }
        Assert.True(card != null, "no interstitial after eight runs; the log ends:\n" + game.Tail());
        int cardAt = game.Lines.IndexOf(card!);
        await ShotAsync(game, window, shots, "13-interstitial-counting-down");
        // Its close button comes only after the countdown.
        var closeLine = await ExpectAsync(game, "Ad layout: close=", cardAt);
        await ShotAsync(game, window, shots, "14-interstitial-closable");
        mark = game.Lines.Count;
        close = Parse(closeLine)["close"];
        await window.ClickAsync(close.X, close.Y);
        // The run was paid before the card; the payment after it is the card's bonus, before the next run loads.
        var paid = await ExpectAsync(game, "GetMoney:", mark);
        Assert.DoesNotContain(game.Lines.Skip(mark).TakeWhile(l => l != paid), l => l.Contains("Load Level:", StringComparison.Ordinal));
        await Task.Delay(1000);
        await ShotAsync(game, window, shots, "15-after-the-interstitial");
        // The copy leaves the men it does not name without assets, as a damaged install would: that is logged, and expected.
        var problems = PreparedApp.Exceptions(game.Lines, app);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static async Task<string> WaitForEitherAsync(GameProcess game, int from, TimeSpan timeout, params string[] texts)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            foreach (var text in texts)
                if (await game.WaitForAsync(text, TimeSpan.Zero, from) is { } line) return line;
            await Task.Delay(250);
        }
        throw new Xunit.Sdk.XunitException("none of " + string.Join(", ", texts) + " in the log, which ends:\n" + game.Tail());
    }
}
