/*
 * Runs the desktop host headless, with small stub games, the demo and the real game, and checks
 * what reaches the caller: callbacks, exit codes, messages and files. The stubs count their calls,
 * so the tests can tell how many frames ran. The later tests cover screenshot names and crash
 * reports, using temporary folders that are removed even when an assertion fails.
 */
using Ragsprint.Desktop.Demo;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Desktop.Tests.Host;

public class HostTests
{
    /// <summary>
    /// FixedUpdate is left uncounted, because its calls follow simulated time and not the number of
    /// frames.
    /// </summary>
    sealed class CountingGame : IGame
    {
        public int Starts, Updates, LateUpdates;
        public void Start(EngineContext ctx) => Starts++;
        public void FixedUpdate() { }
        public void Update() => Updates++;
        public void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void Headless_run_drives_the_plugged_in_game_for_the_asked_frames()
    {
        var game = new CountingGame();
        int code = DesktopApp.Run(["--headless", "--frames", "7"], _ => game, new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        // One start, then one Update and one LateUpdate for each of the seven frames.
        Assert.Equal((1, 7, 7), (game.Starts, game.Updates, game.LateUpdates));
    }

    /// <summary>
    /// Throws the same error on every update, after counting it, so the count includes the failed
    /// frames.
    /// </summary>
    sealed class BrokenGame : IGame
    {
        public int Updates;
        public void Start(EngineContext ctx) { }
        public void FixedUpdate() { }
        public void Update()
        {
            Updates++;
            throw new NullReferenceException("no course");
        }
        public void LateUpdate() { }
    }

    [Fact]
    public void Headless_a_game_that_throws_every_frame_stops_with_a_clear_message_and_exit_code_1()
    {
        var game = new BrokenGame();
        var stderr = new StringWriter();
        // No --frames limit is given, so it is the run of repeated errors that ends the loop.
        int code = DesktopApp.Run(["--headless"], _ => game, new StringWriter(), stderr);
        Assert.Equal(DesktopApp.ExitFailure, code);
        // The host tolerates failing frames and gives up at the 300th identical error in a row.
        Assert.Equal(300, game.Updates);
        Assert.Contains("the game stopped: the same error in 300 frames in a row: System.NullReferenceException: no course", stderr.ToString());
    }

    [Fact]
    public void Demo_scene_has_a_camera_a_light_and_lit_meshes_on_the_ground()
    {
        var demo = new DemoGame();
        Assert.Equal(0, DesktopApp.Run(["--headless", "--frames", "3"], _ => demo, new StringWriter(), new StringWriter()));
        // The scene is inspected after the run has ended, by way of the figure the demo exposes.
        var scene = demo.Figure.Scene;
        var nodes = scene.AllNodes().ToList();
        var cam = Assert.Single(nodes.Select(n => n.GetComponent<Camera>()).OfType<Camera>());
        Assert.Single(nodes.Select(n => n.GetComponent<DirectionalLight>()).OfType<DirectionalLight>());
        Assert.True(RenderSettings.Of(scene).Fog);
        var renderers = nodes.Select(n => n.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        Assert.True(renderers.Count >= 2);
        var planes = cam.FrustumPlanes();
        foreach (var r in renderers)
        {
            // Null means that the mesh has no problem that would keep it from being uploaded.
            Assert.Null(Ragsprint.Engine.RaylibBackend.GpuMeshCache.Validate(r.Mesh!));
            // Uses world bounds against the camera's planes, so a mesh that is valid but placed
            // out of sight fails too.
            Assert.True(Camera.Intersects(planes, r.WorldBounds), $"{r.Name} is outside the view");
        }
    }

    [Fact]
    public void Screenshot_names_never_overwrite_an_earlier_shot()
    {
        var dir = Directory.CreateTempSubdirectory("ragsprint-shots").FullName;
        try
        {
            var time = new DateTime(2026, 1, 2, 3, 4, 5);
            var first = DesktopApp.ScreenshotPath(dir, time);
            Assert.EndsWith("ragsprint-20260102-030405.png", first);
            // Creates the file, because the name is taken only once it exists on disk; the second
            // call with the same time then gets the suffix -2.
            File.WriteAllText(first, "");
            var second = DesktopApp.ScreenshotPath(dir, time);
            Assert.EndsWith("ragsprint-20260102-030405-2.png", second);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Crash_report_lands_in_the_given_folder_with_the_exception()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragsprint-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            Exception ex;
            // Thrown and caught, not just constructed, because an exception has no stack trace
            // until it is thrown. The check for this method's name in the report depends on it.
            try { throw new InvalidOperationException("boom at start-up"); }
            catch (InvalidOperationException e) { ex = e; }
            // The folder does not exist yet, so writing the report has to create it.
            var path = CrashReporter.Write(ex, dir);
            Assert.NotNull(path);
            var text = File.ReadAllText(path);
            Assert.Contains("InvalidOperationException", text);
            Assert.Contains("boom at start-up", text);
            Assert.Contains(nameof(Crash_report_lands_in_the_given_folder_with_the_exception), text);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void Crash_report_names_the_replay_of_the_run_that_crashed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ragsprint-crash-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The same journal goes to the game, which records into it, and to the crash report,
            // which names its replay.
            var journal = new Replays.ReplayJournal(Replays.ReplayStore.InDataFolder(dir));
            var main = GameFactory.Create(new GameOptions { DataDirectory = dir, Autoplay = true, Headless = true }, journal);
            var loop = new GameLoop(new Engine.Platform.NullPlatform(), main, new LoopOptions
            {
                AssetRoot = Engine.Assets.AssetStore.FindRoot(),
                FixedDeltaTime = 1f / 240f,
            });
            // Half a second of play, enough for the recording to have begun and to hold some
            // steps.
            for (int i = 0; i < 30; i++) loop.RunFrame(1.0 / 60.0);
            Assert.True(journal.Recording);
            main.SystemService.Dispose();

            var path = CrashReporter.Write(new InvalidOperationException("boom mid-run"), dir, journal);
            var text = File.ReadAllText(path!);
            // Single also fails if the report names the replay more than once in this form.
            var line = text.Split('\n').Single(l => l.StartsWith("Replay of the run that crashed: ", StringComparison.Ordinal));
            var replayPath = line["Replay of the run that crashed: ".Length..];
            var replay = Replays.ReplayFile.Read(replayPath, out var error);
            // Passes the reader's own error as the message, so an unreadable replay says why.
            Assert.True(replay != null, error);
            // The run was broken off, so its replay must be readable yet marked as unfinished.
            Assert.False(replay.Finished);
            Assert.True(replay.Steps > 0);
            // The report also gives the option that plays this replay back, with the same path.
            Assert.Contains("--replay " + replayPath, text);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
