using Ragsprint.Desktop.Tests.Smoke;

namespace Ragsprint.Desktop.Tests.PlayThrough;

/// <summary>
/// The options with real X input: opened with Esc over a run and with the shop's OPTIONS button, worked with the keys
/// (a volume, the mute, a new key for running) and with the mouse (the quality, multisampling, Back), and all of it
/// still there after a restart of the program, where the new key runs the man and the old one no longer does.
/// </summary>
public partial class ShopPlayThroughTests
{
    [SkippableFact]
    public async Task The_options_work_with_keys_and_mouse_from_esc_and_the_shop_and_survive_a_restart()
    {
        SkipUnlessPlayable();

        using var work = new ChildProgram.WorkFolder();
        var shots = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "playthrough-options")).FullName;
        var app = GameProcess.PrepareApp(work.Path, []);
        {
            var (game, window) = await StartAsync(app, work.Path, autoplay: false);
            using var running = game;
            var (w, h) = window.Size();
            float ui = h / 960f;

            // Esc over the run; the keys: master volume down a step, mute on, J as the first key for running.
            int mark = game.Lines.Count;
            await window.KeyAsync("Escape");
            await ExpectAsync(game, "Options opened", mark);
            var layout = Parse(await ExpectAsync(game, "Options layout:", mark));
            foreach (var key in new[] { "Left", "Down", "Down", "Return" }) await window.KeyAsync(key);
            for (int i = 0; i < 5; i++) await window.KeyAsync("Tab");
            await window.KeyAsync("Return");
            await Task.Delay(300);
            await ShotAsync(game, window, shots, "01-waiting-for-a-key");
            await window.KeyAsync("j");

            // The mouse: quality two steps on, multisampling off, then Back.
            await window.ClickAsync(layout["Quality.next"].X, layout["Quality.next"].Y);
            await window.ClickAsync(layout["Quality.next"].X, layout["Quality.next"].Y);
            await ExpectAsync(game, "Options: quality medium", mark);
            await window.ClickAsync(layout["Msaa"].X, layout["Msaa"].Y);
            await Task.Delay(500);
            await ShotAsync(game, window, shots, "02-changed");
            await window.ClickAsync(layout["Back"].X, layout["Back"].Y);
            await ExpectAsync(game, "Options closed", mark);

            // From the shop: its OPTIONS button at the top left; Esc goes back to the shop, which stays open.
            await Task.Delay(1000);
            await window.ClickAsync((int)(58 * ui), (int)(58 * ui));
            await ShopLayoutAsync(game, mark);
            mark = game.Lines.Count;
            await window.ClickAsync((int)(100 * ui), (int)(51 * ui));
            await ExpectAsync(game, "Options opened", mark);
            await Task.Delay(500);
            await ShotAsync(game, window, shots, "03-options-over-the-shop");
            await window.KeyAsync("Escape");
            await ExpectAsync(game, "Options closed", mark);
            Assert.DoesNotContain(game.Lines.Skip(mark), l => l.Contains("Shop closed", StringComparison.Ordinal));
            await window.ClickAsync(w / 2, (int)(h * 0.3f));
            await ExpectAsync(game, "Shop closed", mark);
        }
        // The how-to-play hint goes once the player first holds; bring it back, to see which key holds after the restart.
        string prefsPath = Path.Combine(work.Path, "data", "prefs.json");
        var stored = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefsPath))!.AsObject();
        stored.Remove("Ragsprint.FirstRunHint.Done");
        File.WriteAllText(prefsPath, stored.ToJsonString());
        {
            var (game, window) = await StartAsync(app, work.Path, autoplay: false);
            using var running = game;
            await ExpectAsync(game, "Options: master 90%, effects 100% (muted), fullscreen off, quality medium, msaa off, instant replay on", 0);
            Assert.Contains("Hold=J,ArrowUp;", File.ReadAllText(prefsPath));

            // Space no longer runs the man; J does.
            const string hintDone = "\"Ragsprint.FirstRunHint.Done\": 1";
            await window.HoldKeyAsync("space", TimeSpan.FromSeconds(1.5));
            await Task.Delay(1000);
            Assert.DoesNotContain(hintDone, File.ReadAllText(prefsPath));
            await window.HoldKeyAsync("j", TimeSpan.FromSeconds(1.5));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!File.ReadAllText(prefsPath).Contains(hintDone, StringComparison.Ordinal) && clock.Elapsed < Step) await Task.Delay(200);
            Assert.Contains(hintDone, File.ReadAllText(prefsPath));
        }
    }
}
