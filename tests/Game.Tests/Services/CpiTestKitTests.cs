/*
 * Runs CpiTestKit and its disk-backed EventGatewayQueue against a loopback HTTPS server that
 * records what it receives. The kit turns lifecycle calls into events, the queue keeps them in a
 * file and sends them in order, and ManualUpdate or Pump moves both on. Back-off follows a clock
 * that only the tests advance, while the requests themselves take real time and must be waited
 * for. A restart is imitated by disposing the kit and queue and building new ones over the same
 * folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Game.Tests.Services;

public sealed class CpiTestKitTests : IDisposable
{
    const string Key = "k3y-0123456789-abcdefghijklmnopqrstuvw";
    const string MachineId = "0123456789abcdef0123456789abcdef";
    readonly string dir = Directory.CreateTempSubdirectory("ragsprint-cpi-").FullName;
    /// <summary>
    /// Queues read this field through a lambda, so adding to it makes a retry due at once without
    /// sleeping.
    /// </summary>
    DateTime clock = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call opens a new store on the same file. Reading through a second store shows what
    /// really reached the disk, not what the first one holds in memory.
    /// </summary>
    PreferenceStore Prefs() => new(Path.Combine(dir, "prefs.json"));

    /// <summary>
    /// Tests that expect an answer pass the server's TrustingHandler; those using a closed port
    /// pass null, since their connection is refused anyway. The long key lets the tests search logs
    /// for it.
    /// </summary>
    EventGatewayQueue Queue(string endpoint, HttpMessageHandler? handler)
    {
        var settings = ServiceSettings.Parse(JsonSerializer.Serialize(new { eventGatewayEndpoint = endpoint, eventGatewayApiKey = Key, eventGatewayTimeoutSeconds = 5 }));
        return new EventGatewayQueue(EventGateway.Create(settings, handler)!, dir, () => clock);
    }

    /// <summary>
    /// A null queue gives a kit without a gateway. The machine id and screen size are fixed so that
    /// the install referrer's fields can be compared with known values.
    /// </summary>
    CpiTestKit Kit(EventGatewayQueue? queue, PreferenceStore prefs, bool sdkInBuild = false, string postfix = "trial")
    {
        var details = new DesktopDeviceDetails { MachineId = () => MachineId, ScreenWidth = 540, ScreenHeight = 960, ScreenDensity = 96, StoragePath = dir };
        return new CpiTestKit(new CpiTestKitOptions
        {
            Preferences = prefs,
            Gateway = queue,
            AnalyticsSdkInBuild = sdkInBuild,
            InstallReferrer = () => new InstallReferrerWrapper(details.Read),
        })
        { appNamePostfix = postfix };
    }

    /// <summary>Frames until the server has seen <paramref name="count"/> requests (each request waited for in turn).</summary>
    static void PumpUntil(CpiTestKit kit, EventGatewayQueue queue, Func<bool> done, float frame = 1f / 60)
    {
        // The condition is checked before each round, so nothing is pumped once it holds. The
        // limit of 2000 rounds turns a lost event into a failure that names what is still pending,
        // instead of an endless loop.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            kit.ManualUpdate(frame);
            queue.WaitForRequest(TimeSpan.FromSeconds(5));
            // Gives work on other threads, such as reading the install referrer, a moment to
            // finish between frames.
            Thread.Sleep(1);
        }
        Assert.True(done(), "the gateway did not get what was expected; pending: " + string.Join(",", queue.Pending.Select(p => p.EventName)));
    }

    /// <summary>
    /// Lists requests in order of arrival. A retried event appears once for each attempt.
    /// </summary>
    static string[] Names(LoopbackHttpsServer server) =>
        server.Received.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("eventName").GetString()!).ToArray();

    [Fact]
    public void Lifecycle_events_reach_an_https_gateway_in_order_with_the_key_the_users_id_and_the_install_referrer()
    {
        using var server = new LoopbackHttpsServer();
        using var log = new LogCapture(allThreads: true);
        var prefs = Prefs();
        using var queue = Queue(server.Endpoint, server.TrustingHandler());
        using var kit = Kit(queue, prefs);
        kit.OnLevelStart();
        kit.OnLevelEnd(justLooped: true);
        // Six requests are first_open, session_start, level_start, level_end, the level_loop that
        // justLooped adds, and install_referrer.
        PumpUntil(kit, queue, () => server.Received.Count >= 6);
        // 610 frames at 0.05 s make 30.5 s, just past one 30 second engagement interval. Counted
        // in full they would make 152.5 s and several engagement events, which the Single check
        // below would reject.
        for (int i = 0; i < 30 * 20 + 10; i++) kit.ManualUpdate(0.25f); // long frames count as 0.05 s each: 30 s
        PumpUntil(kit, queue, () => Names(server).Contains("engagement"));
        PumpUntil(kit, queue, () => queue.Pending.Count == 0);

        var names = Names(server);
        // The install referrer is read on its own schedule and may arrive anywhere among the
        // others, so it is taken out before the order is compared.
        Assert.Equal(["first_open", "session_start", "level_start", "level_end", "level_loop"], names.Where(n => n != "install_referrer").Take(5));
        Assert.Single(names, "install_referrer");
        Assert.Single(names, "engagement");
        var first = server.Received[0];
        Assert.Equal(("POST", "/send-event"), (first.Method, first.Path));
        Assert.Equal(Key, first.Headers["x-api-key"]);
        Assert.StartsWith("application/json", first.Headers["Content-Type"], StringComparison.Ordinal);
        using var body = JsonDocument.Parse(first.Body);
        Assert.Equal(["userId", "applicationName", "eventName", "parameters"], body.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(kit.Record!.userId, body.RootElement.GetProperty("userId").GetString());
        Assert.Equal("Ragsprint_trial", body.RootElement.GetProperty("applicationName").GetString());

        var referrer = server.Received.Single(r => r.Body.Contains("\"install_referrer\"", StringComparison.Ordinal));
        // The parameters travel as a string that itself holds JSON, so the body has to be parsed
        // twice.
        using var p = JsonDocument.Parse(JsonDocument.Parse(referrer.Body).RootElement.GetProperty("parameters").GetString()!);
        Assert.Equal(
            ["installReferrer", "referrerClickTimestampSeconds", "installBeginTimestampSeconds", "gaid", "packageName", "appVersion", "osVersion",
             "deviceModel", "locale", "carrier", "screenWidth", "screenHeight", "screenDensity", "cpuCores", "externalStorageTotalGb",
             "externalStorageFreeGb", "timezone"],
            p.RootElement.EnumerateObject().Select(x => x.Name));
        string gaid = p.RootElement.GetProperty("gaid").GetString()!;
        Assert.True(Guid.TryParse(gaid, out _));
        // The advertising id is derived from the machine id, so it is the same on each run, and it
        // has the form of a GUID.
        Assert.Equal(DesktopDeviceDetails.HashedAdvertisingId(MachineId), gaid);
        Assert.Equal(540, p.RootElement.GetProperty("screenWidth").GetInt32());

        // Neither the machine id, nor its hash, nor the key is ever logged; the referrer is not read again.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(MachineId, StringComparison.Ordinal)
            || e.Message.Contains(gaid, StringComparison.Ordinal) || e.Message.Contains(Key, StringComparison.Ordinal));
        // Read through a new store, so the flag is known to be saved and a later start will not
        // send the referrer again.
        Assert.True(CpiTestKit.SaveData.LoadOrCreate(Prefs(), "", out _).sentInstallReferrer);
        Assert.Contains("CpiTestKit: mustUseFirebase=False", log.Messages(LogLevel.Info));
        // Delivered events are removed from the file as well as from memory; otherwise the next
        // start would send them again.
        Assert.Empty(File.ReadAllText(queue.FilePath));
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. Stopping the listener at once leaves nothing
    /// listening there, so a connection is refused quickly instead of timing out.
    /// </summary>
    static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void While_the_gateway_is_down_events_wait_on_disk_across_a_restart_and_go_out_in_order_once_it_answers()
    {
        var prefs = Prefs();
        using (var down = Queue("https://127.0.0.1:" + ClosedPort(), null))
        using (var kit = Kit(down, prefs))
        {
            kit.OnLevelStart();
            for (int i = 0; i < 3; i++)
            {
                kit.ManualUpdate(0.02f);
                // Waits for the failed attempt to finish, so that a following frame can take its
                // result and set the back-off.
                down.WaitForRequest(TimeSpan.FromSeconds(5));
            }
            Assert.Equal(["first_open", "session_start", "level_start"], down.Pending.Select(e => e.EventName).Where(n => n != "install_referrer"));
            Assert.True(down.Backoff > TimeSpan.Zero);
        }
        int waiting = File.ReadAllLines(Path.Combine(dir, EventGatewayQueue.FileName)).Length;
        Assert.InRange(waiting, 3, 4); // the install referrer too, if it was read in time

        using var server = new LoopbackHttpsServer { Status = 503 };
        using var queue = Queue(server.Endpoint, server.TrustingHandler());
        using var again = Kit(queue, Prefs());
        // The new queue has read the earlier run's events from the file before any frame, and
        // building the kit has added nothing yet.
        Assert.Equal(waiting, queue.Pending.Count);
        again.OnLevelStart();
        PumpUntil(again, queue, () => server.Received.Count >= 1);
        // One more frame lets the queue handle the 503 answer before its first entry is checked.
        again.ManualUpdate(0.02f);
        Assert.Equal("first_open", queue.Pending[0].EventName); // a 503 keeps the event
        server.Status = 200;
        // MaxRetry is the longest back-off, so the retry is due however many attempts have failed.
        clock += EventGatewayQueue.MaxRetry;
        PumpUntil(again, queue, () => queue.Pending.Count == 0);
        // first_open appears twice because the 503 attempt was recorded too. The first run's
        // remaining events follow, then the second run's own session_start and level_start; that
        // run adds no first_open because the preferences already hold its user.
        Assert.Equal(["first_open", "first_open", "session_start", "level_start", "session_start", "level_start"],
            Names(server).Where(n => n != "install_referrer"));
        Assert.Empty(File.ReadAllText(queue.FilePath));
    }

    [Fact]
    public void Retries_back_off_doubling_to_five_minutes_and_a_refused_event_is_dropped_so_the_rest_go_on()
    {
        var seen = new List<TimeSpan>();
        using (var down = Queue("https://127.0.0.1:" + ClosedPort(), null))
        {
            down.Enqueue(new EventGateway.EventBody("u", "Ragsprint", "first_open", ""));
            for (int i = 0; i < 10; i++)
            {
                // Each round waits for the refused request, then pumps three times: the first
                // takes the failure and sets the back-off, the second shows that nothing is sent
                // early, and the third, after the clock has moved, sends again.
                down.WaitForRequest(TimeSpan.FromSeconds(5));
                down.Pump();
                seen.Add(down.Backoff);
                down.Pump();
                Assert.False(down.Sending); // not before its time
                clock += down.Backoff;
                down.Pump();
            }
        }
        // The eighth failure waits 256 s. The ninth would double to 512 but is capped at 300, and
        // the tenth stays there.
        Assert.Equal([2, 4, 8, 16, 32, 64, 128, 256, 300, 300], seen.Select(t => t.TotalSeconds));

        // The event that never got through is still in the file, and the next queue would load it
        // and send it first.
        File.Delete(Path.Combine(dir, EventGatewayQueue.FileName));
        using var server = new LoopbackHttpsServer { Status = 400 };
        using var queue = Queue(server.Endpoint, server.TrustingHandler());
        using (new LogCapture()) queue.Enqueue(new EventGateway.EventBody("u", "Ragsprint", "bad", ""));
        // The 400 answer must be in before the status changes below, or the server might accept
        // the first event.
        queue.WaitForRequest(TimeSpan.FromSeconds(5));
        server.Status = 200;
        queue.Enqueue(new EventGateway.EventBody("u", "Ragsprint", "good", ""));
        for (int i = 0; i < 20 && queue.Pending.Count > 0; i++)
        {
            queue.Pump();
            queue.WaitForRequest(TimeSpan.FromSeconds(5));
        }
        Assert.Empty(queue.Pending);
        // Each name appears once: a 400 drops the event without a retry, unlike the 503 in the
        // test above, and the next one follows.
        Assert.Equal(["bad", "good"], Names(server));
    }

    [Fact]
    public void A_line_cut_short_in_the_queue_file_is_dropped_and_the_rest_kept()
    {
        var good = JsonSerializer.Serialize(new EventGateway.EventBody("u", "Ragsprint", "session_start", ""));
        // The middle record breaks off inside a property name, as after an interrupted write, with
        // whole records on both sides to show that reading goes on past it.
        File.WriteAllText(Path.Combine(dir, EventGatewayQueue.FileName), good + "\n{\"userId\":\"u\",\"appl\n" + good + "\n");
        using var log = new LogCapture();
        using var queue = Queue("https://127.0.0.1:" + ClosedPort(), null);
        Assert.Equal(2, queue.Pending.Count);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("1 unreadable line(s)", StringComparison.Ordinal));
        // The file is rewritten without the broken line on loading, so the next start does not
        // warn about it again.
        Assert.Equal(2, File.ReadAllLines(queue.FilePath).Length);
    }

    /// <summary>
    /// With the SDK in the build, level_start stays away from the gateway, while first_open and
    /// session_start go there in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "first_open", "session_start" })]
    [InlineData(false, new[] { "first_open", "session_start", "level_start" })]
    public void With_the_analytics_sdk_in_the_build_only_the_first_two_events_go_to_the_gateway(bool sdkInBuild, string[] expected)
    {
        using var server = new LoopbackHttpsServer();
        using var queue = Queue(server.Endpoint, server.TrustingHandler());
        using var kit = Kit(queue, Prefs(), sdkInBuild);
        kit.OnLevelStart();
        // An empty queue alone could be seen while a request is still under way, so Sending is
        // checked too.
        PumpUntil(kit, queue, () => queue.Pending.Count == 0 && !queue.Sending);
        Assert.Equal(expected, Names(server).Where(n => n != "install_referrer"));
    }

    [Fact]
    public void A_later_start_keeps_the_user_id_and_sends_no_first_open_and_without_a_gateway_nothing_is_written()
    {
        var prefs = Prefs();
        // Without a gateway the kit still creates and saves its user record, which the second half
        // of the test relies on.
        using (var kit = Kit(null, prefs))
        {
            kit.OnLevelStart();
            kit.ManualUpdate(0.02f);
        }
        // created is false only if a saved record was found, so the id compared below is the one
        // from the first kit.
        string id = CpiTestKit.SaveData.LoadOrCreate(Prefs(), "", out bool created).userId;
        Assert.False(created);
        Assert.False(File.Exists(Path.Combine(dir, EventGatewayQueue.FileName)));

        using var server = new LoopbackHttpsServer();
        using var queue = Queue(server.Endpoint, server.TrustingHandler());
        using var again = Kit(queue, Prefs());
        // The queue is also empty before the first frame has added anything. Without the check on
        // received requests, the loop would stop at once and the checks below would have nothing
        // to look at.
        PumpUntil(again, queue, () => queue.Pending.Count == 0 && !queue.Sending && server.Received.Count > 0);
        Assert.DoesNotContain("first_open", Names(server));
        Assert.All(server.Received, r => Assert.Contains(id, r.Body, StringComparison.Ordinal));
    }

    /// <summary>
    /// The second template breaks off in mid-value and the third is missing. Both lead to the same
    /// defaults, but only the broken one logs an error.
    /// </summary>
    [Theory]
    [InlineData("{\"appNamePostfix\": \"cpi2\", \"engagementEventInterval\": 12}", "cpi2", 12f)]
    [InlineData("{\"appNamePostfix\": ", "", 30f)]
    [InlineData(null, "", 30f)]
    public void The_launcher_makes_one_kit_tuned_by_its_template_or_with_the_defaults(string? template, string postfix, float interval)
    {
        int made = 0;
        var launcher = new CpiTestKitLauncher(() =>
        {
            made++;
            return new CpiTestKitOptions { Preferences = Prefs() };
        }, path => path == CpiTestKitLauncher.TemplatePath ? template : null);
        using var log = new LogCapture();
        var kit = launcher.Launch();
        // A second launch returns the same kit without calling the options factory again, so there
        // is never a second kit sending the same events.
        Assert.Same(kit, launcher.Launch());
        Assert.Equal(1, made);
        Assert.Equal((postfix, interval), (kit.appNamePostfix, kit.engagementEventInterval));
        Assert.Equal(template == "{\"appNamePostfix\": ", log.Messages(LogLevel.Error).Any(m => m.StartsWith("CpiTestKitLauncher:", StringComparison.Ordinal)));
    }
}
