using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ragsprint.Desktop.Tests.Smoke;
using Xunit.Abstractions;

namespace Ragsprint.Desktop.Tests.PlayThrough;

/// <summary>
/// A player's way through the overlays, with real X input into the window (so raylib's own mouse and key path), while
/// the bot plays the runs: an offer declined after the first run; the shop opened with the settings button,
/// a man bought with money, his colouring bought and set, that man picked to play, a level selected, the shop closed;
/// and after a restart of the program, the next offer accepted. The save on disk is checked after every step. Screenshots go to "playthrough/" beside the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class ShopPlayThroughTests(ITestOutputHelper output)
{
    static readonly TimeSpan Step = TimeSpan.FromSeconds(40);
    /// <summary>Time for the bot to finish a run (cleared or failed).</summary>
    static readonly TimeSpan RunLength = TimeSpan.FromMinutes(4);

    [GeneratedRegex(@" (\S+)=\((-?\d+),(-?\d+)\)")]
    private static partial Regex LayoutEntry();

    [SkippableFact]
    public async Task A_player_buys_colours_picks_a_man_and_a_level_and_answers_two_offers()
    {
        SkipUnlessPlayable();

        using var work = new ChildProgram.WorkFolder();
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "playthrough")).FullName;
        var app = GameProcess.PrepareApp(work.Path, ["Stomper", "Strider"]);
        GameProcess.SeedSave(work.Path, new
        {
            levelIndex = 3,
            version = 1,
            men = new[] { Man("Runner", true), Man("Stomper", false), Man("Strider", false) },
            usingMan = "Runner",
            money = 10000,
            items = new[] { new { name = "LevelSelection", unlocked = false }, new { name = "SpeedMeter", unlocked = false } },
        });
        // This walk is about the shop and the offers: no house advertisements between its steps.
        File.WriteAllText(Path.Combine(work.Path, "data", "services.json"), "{\"houseAds\": false}");

        double moneyAtEnd;
        // The runs themselves are played by the bot (--autoplay); everything in the overlays is real X input.
        {
            var (game, window) = await StartAsync(app, work.Path);
            using var running = game;
            var (w, h) = window.Size();
            float ui = h / 960f;
            int emptyX = w / 2, emptyY = (int)(h * 0.3f);

            // The badge is up from the start, so the first run ends with the offer of Strider: a tap on empty space declines it.
            await ExpectAsync(game, "Offer of Strider shown", 0, RunLength);
            var offer = Parse(await ExpectAsync(game, "Offer layout:", 0));
            Assert.True(offer.ContainsKey("buy"));
            await ShotAsync(game, window, shots, "01-offer-of-strider");
            int mark = game.Lines.Count;
            await window.ClickAsync(emptyX, (int)(h * 0.15f));
            await ExpectAsync(game, "Offer of Strider declined", mark);
            await ExpectAsync(game, "Load Level:", mark);
            Assert.False(Man(game.SavedGame(), "Strider")["unlocked"]!.GetValue<bool>());
            await Task.Delay(1500);

            // The settings button (top left of the screen) opens the shop; a tap on empty space closes it.
            mark = game.Lines.Count;
            await window.ClickAsync((int)(58 * ui), (int)(58 * ui));
            await ShopLayoutAsync(game, mark);
            await ShotAsync(game, window, shots, "02-shop-from-settings-button");
            mark = game.Lines.Count;
            await window.ClickAsync(emptyX, emptyY);
            await ExpectAsync(game, "Shop closed: man=unchanged", mark);

            // Opened again (Esc now opens the options instead). Stomper costs 600 of the 10,000 held.
            mark = game.Lines.Count;
            await window.ClickAsync((int)(58 * ui), (int)(58 * ui));
            var layout = await ShopLayoutAsync(game, mark);
            mark = game.Lines.Count;
            double money = Money(game);
            await window.ClickAsync(layout["Stomper.buy"].X, layout["Stomper.buy"].Y);
            await UntilSavedAsync(game, s => Man(s, "Stomper")["unlocked"]!.GetValue<bool>());
            Assert.Equal(money - 600, Money(game));
            layout = await ShopLayoutAsync(game, mark);
            await ShotAsync(game, window, shots, "03-stomper-bought");

            // His button now sells his colouring (900); buying it starts colouring him at once.
            mark = game.Lines.Count;
            await window.ClickAsync(layout["Stomper.buy"].X, layout["Stomper.buy"].Y);
            await UntilSavedAsync(game, s => Man(s, "Stomper")["coloringUnlocked"]!.GetValue<bool>());
            Assert.Equal(money - 600 - 900, Money(game));
            layout = await ShopLayoutAsync(game, mark, "picker");
            await ShotAsync(game, window, shots, "04-colouring-stomper");
            var picker = layout["picker"];
            mark = game.Lines.Count;
            await window.DragAsync(picker.X - 30, picker.Y + 10, picker.X + 40, picker.Y - 30);
            await Task.Delay(1500);
            await ShotAsync(game, window, shots, "05-picker-turned");

            // Tapping the man he colours keeps the colour and picks him to play.
            var stomper = (await ShopLayoutAsync(game, mark, "picker"))["Stomper"];
            mark = game.Lines.Count;
            await window.ClickAsync(stomper.X, stomper.Y + (int)(100 * ui));
            await ExpectAsync(game, "Shop closed: man=Stomper", mark);
            var saved = await UntilSavedAsync(game, s => s["usingMan"]!.GetValue<string>() == "Stomper");
            Assert.True(Man(saved, "Stomper")["colorIsSet"]!.GetValue<bool>(), "the colour was not kept");
            await Task.Delay(1500);
            await ShotAsync(game, window, shots, "06-playing-coloured-stomper");

            // Level selection (3,000) is bought in the shop; one level back, then a tap on empty space closes the shop.
            mark = game.Lines.Count;
            await window.ClickAsync((int)(58 * ui), (int)(58 * ui));
            layout = await ShopLayoutAsync(game, mark);
            mark = game.Lines.Count;
            await window.ClickAsync(layout["LevelSelection.buy"].X, layout["LevelSelection.buy"].Y);
            await UntilSavedAsync(game, s => s["items"]!.AsArray().Any(i => i!["name"]!.GetValue<string>() == "LevelSelection" && i["unlocked"]!.GetValue<bool>()));
            Assert.Equal(money - 600 - 900 - 3000, Money(game));
            layout = await ShopLayoutAsync(game, mark, "level.prev");
            int current = int.Parse(Regex.Match(game.Lines.Last(l => l.Contains("Load Level:", StringComparison.Ordinal)), @"Load Level: (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            await window.ClickAsync(layout["level.prev"].X, layout["level.prev"].Y);
            await Task.Delay(800);
            await ShotAsync(game, window, shots, "07-level-selected");
            mark = game.Lines.Count;
            await window.ClickAsync(emptyX, emptyY);
            await ExpectAsync(game, $"Shop closed: man=unchanged level={current - 1}", mark);
            await ExpectAsync(game, $"Load Level: {current - 1}", mark);
            moneyAtEnd = Money(game);
        }

        // A restart keeps all of it; the badge is up again, and after the first run the offer of Strider is taken with money.
        {
            var (game, window) = await StartAsync(app, work.Path);
            using var running = game;
            var saved = game.SavedGame();
            Assert.Equal(("Stomper", moneyAtEnd), (saved["usingMan"]!.GetValue<string>(), saved["money"]!.GetValue<double>()));
            Assert.True(Man(saved, "Stomper")["colorIsSet"]!.GetValue<bool>());
            Assert.Contains(saved["items"]!.AsArray(), i => i!["name"]!.GetValue<string>() == "LevelSelection" && i["unlocked"]!.GetValue<bool>());
            await ExpectAsync(game, "Offer of Strider shown", 0, RunLength);
            var buy = Parse(await ExpectAsync(game, "Offer layout:", 0))["buy"];
            await ShotAsync(game, window, shots, "08-offer-again-after-restart");
            int mark = game.Lines.Count;
            // The run's pay is saved after the offer: the money held now is the log's last payment line, if the run paid.
            var paid = game.Lines.LastOrDefault(l => l.Contains("GetMoney:", StringComparison.Ordinal));
            double before = paid != null ? double.Parse(Regex.Match(paid, @" m=([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture) : Money(game);
            await window.ClickAsync(buy.X, buy.Y);
            await ExpectAsync(game, "Offer of Strider accepted", mark);
            saved = await UntilSavedAsync(game, s => s["usingMan"]!.GetValue<string>() == "Strider");
            Assert.Equal(before - 4500, saved["money"]!.GetValue<double>());
            await ExpectAsync(game, "Load Level:", mark);
            await Task.Delay(1500);
            await ShotAsync(game, window, shots, "09-playing-strider");
            // The copy leaves the men it does not name without assets, as a damaged install would: that is logged, and expected.
            var problems = PreparedApp.Exceptions(game.Lines, app);
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
    }

    static async Task<string> ExpectAsync(GameProcess game, string text, int? from = null, TimeSpan? timeout = null)
    {
        var line = await game.WaitForAsync(text, timeout ?? Step, from);
        Assert.True(line != null, "no \"" + text + "\" in the log, which ends:\n" + game.Tail());
        return line!;
    }

    static double Money(GameProcess game) => game.SavedGame()["money"]!.GetValue<double>();

    /// <summary>A play-through needs a display, xdotool and the built program.</summary>
    static void SkipUnlessPlayable()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display (DISPLAY is not set); run under xvfb-run to include the play-through");
        Skip.IfNot(XWindow.ToolAvailable(), "xdotool is not installed; .ci/run installs it");
        Skip.If(ChildProgram.ProgramDll() == null, "the program is not built");
    }

    static object Man(string name, bool unlocked) => new { name, unlocked, color = new { x = 0, y = 0, z = 0 }, coloringUnlocked = false, colorIsSet = false };

    static JsonNode Man(JsonNode save, string name) => save["men"]!.AsArray().First(m => m!["name"]!.GetValue<string>() == name)!;

    /// <summary>The game with its window up; a display that refuses one connection under load is tried again.</summary>
    async Task<(GameProcess, XWindow)> StartAsync(string app, string work, bool autoplay = true)
    {
        for (int attempt = 1; ; attempt++)
        {
            var game = autoplay ? GameProcess.Start(app, work, "--autoplay") : GameProcess.Start(app, work);
            var window = await XWindow.FindAsync(game.Id, TimeSpan.FromSeconds(90));
            if (window != null) return (game, await OpenAsync(game, window));
            string said = game.Tail();
            game.Dispose();
            if (attempt < 3 && said.Contains("Failed to open display", StringComparison.Ordinal))
            {
                output.WriteLine("the display refused the window; trying again:\n" + said);
                await Task.Delay(2000);
                continue;
            }
            Skip.If(said.Contains("cannot open a window", StringComparison.Ordinal), "the window could not be opened on this display");
            Assert.Fail("no game window appeared; the program said:\n" + said);
        }
    }

    static async Task<XWindow> OpenAsync(GameProcess game, XWindow window)
    {
        await ExpectAsync(game, "Load Level:", 0);
        // The first frames of a run are slow under software GL; let the settings button come up.
        await Task.Delay(2000);
        return window;
    }

    async Task<Dictionary<string, (int X, int Y)>> ShopLayoutAsync(GameProcess game, int? from = null, string? having = null)
    {
        int start = from ?? game.Lines.Count;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Step)
        {
            var line = await game.WaitForAsync("Shop layout:", Step, start);
            Assert.True(line != null, "the shop did not settle into a layout; the log ends:\n" + string.Join("\n", game.Lines.TakeLast(12)));
            start = game.Lines.IndexOf(line!) + 1;
            var layout = Parse(line!);
            if (having == null || layout.ContainsKey(having))
            {
                output.WriteLine(line);
                return layout;
            }
        }
        throw new Xunit.Sdk.XunitException("no shop layout with " + having);
    }

    static Dictionary<string, (int X, int Y)> Parse(string line) =>
        LayoutEntry().Matches(line).ToDictionary(m => m.Groups[1].Value,
            m => (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));

    static async Task<JsonNode> UntilSavedAsync(GameProcess game, Func<JsonNode, bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Step)
        {
            try
            {
                var s = game.SavedGame();
                if (done(s)) return s;
            }
            catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException) { }
            await Task.Delay(200);
        }
        throw new Xunit.Sdk.XunitException("the save never showed the step");
    }

    async Task ShotAsync(GameProcess game, XWindow window, string folder, string name)
    {
        int mark = game.Lines.Count;
        await window.KeyAsync("F12");
        var line = await game.WaitForAsync("Screenshot saved: ", Step, mark);
        Assert.NotNull(line);
        var path = line![(line.IndexOf("Screenshot saved: ", StringComparison.Ordinal) + 18)..].Trim();
        var target = Path.Combine(folder, name + ".png");
        File.Copy(path, target, overwrite: true);
        output.WriteLine("screenshot " + target);
    }
}
