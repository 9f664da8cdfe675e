/*
 * Hosts one game from start to exit code. The Run that takes raw arguments parses them and answers
 * --help and --version itself, then hands over to the second Run, where callers with parsed
 * options enter directly and which picks RunHeadless or RunWindow. Both build a platform, wrap the
 * game in a GameLoop and run it until a quit request, the frame limit or a StopReason; Ctrl+C also
 * ends the headless run and closing the window the other. A StopReason becomes a message on stderr
 * and exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Ragsprint.Desktop.Demo;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.RaylibBackend;

namespace Ragsprint.Desktop;

/// <summary>
/// The composition root: parses the command line, picks the back ends (raylib window or headless), builds the game
/// and runs the loop. The game plugs in through <see cref="Run"/>: a factory for its <see cref="IGame"/> and the
/// options it understands (read back from <see cref="DesktopOptions.Args"/>); without a factory the demo scene runs.
/// </summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args, Func<DesktopOptions, IGame>? createGame = null,
        TextWriter? stdout = null, TextWriter? stderr = null, Action<CommandLine>? declareOptions = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var options = DesktopOptions.Parse(args, out var error, declareOptions);
        if (options == null)
        {
            stderr.WriteLine($"ragsprint: {error}");
            stderr.WriteLine("Try --help for the list of options.");
            return ExitUsage;
        }
        if (options.Help)
        {
            // The parser is built again with the same declareOptions, so the help also lists the
            // options that delegate adds.
            stdout.Write(DesktopOptions.CreateParser(declareOptions).Help(DesktopOptions.Usage));
            return ExitOk;
        }
        if (options.Version)
        {
            stdout.WriteLine(AppVersion.Text);
            return ExitOk;
        }

        return Run(options, createGame?.Invoke(options) ?? new DemoGame(), stderr);
    }

    /// <summary>Runs <paramref name="game"/> with options already parsed, in the window or headless.</summary>
    public static int Run(DesktopOptions options, IGame game, TextWriter stderr) =>
        options.Headless ? RunHeadless(options, game, stderr) : RunWindow(options, game, stderr);

    static int RunHeadless(DesktopOptions options, IGame game, TextWriter stderr)
    {
        using var platform = new NullPlatform();
        var loop = new GameLoop(platform, game, LoopOptions.Headless);
        bool cancelled = false;
        // Setting e.Cancel keeps the process alive, so Ctrl+C only raises a flag that the loop's
        // stop condition reads; the run then ends normally and its frame count is still logged.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancelled = true; };
        // The event is static: a handler left behind would go on swallowing Ctrl+C after this run,
        // hence the removal in the finally block.
        Console.CancelKeyPress += onCancel;
        try
        {
            var clock = Stopwatch.StartNew();
            // With Frames at 3 the condition turns true once loop.Frames reaches 3; with Frames
            // null there is no limit and the other conditions decide.
            loop.Run(0, () => cancelled || loop.Context.QuitRequested || (options.Frames is { } n && loop.Frames >= n));
            int frames = loop.Frames;
            Log.Info($"Headless run: {frames} frames in {clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s");
        }
        finally { Console.CancelKeyPress -= onCancel; }
        if (loop.StopReason is not { } reason) return ExitOk;
        stderr.WriteLine(StoppedMessage(reason));
        return ExitFailure;
    }

    static void CannotOpenWindow(TextWriter stderr, string why)
    {
        stderr.WriteLine($"ragsprint: cannot open a window: {why}");
        stderr.WriteLine("Run it on a desktop (an X11 or XWayland display), under xvfb-run, or with --headless.");
    }

    static int RunWindow(DesktopOptions options, IGame game, TextWriter stderr)
    {
        // Declared outside the try so that the catch covers just the opening of the window; an
        // InvalidOperationException thrown later by a frame is not reported as a missing display.
        RaylibPlatform platform;
        try
        {
            var assetRoot = Engine.Assets.AssetStore.FindRoot();
            platform = new RaylibPlatform(new RaylibOptions
            {
                Msaa = options.Msaa,
                Vsync = options.Vsync,
                AssetRoot = assetRoot,
                IconPath = assetRoot == null ? null : Path.Combine(assetRoot, "Ui", "icon.png"),
                // raylib would crash on: the process ends here with the same words as any other refusal.
                WindowSystemRefused = reason =>
                {
                    CannotOpenWindow(stderr, "the display refused the connection (" + reason + ")");
                    // Environment.Exit does not return here, so the message is flushed first.
                    stderr.Flush();
                    Environment.Exit(ExitFailure);
                },
            });
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            CannotOpenWindow(stderr, ex.Message);
            return ExitFailure;
        }

        using (platform)
        {
            var ui = new UiTreeOverlay();
            platform.Renderer.Overlays.Add(ui.Draw);
            var loop = new GameLoop(platform, game, LoopOptions.Window);
            var focus = new FocusPause(platform.Window, loop);
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!platform.Window.ShouldClose && !loop.Context.QuitRequested && loop.StopReason == null && (options.Frames is not { } n || loop.Frames < n))
            {
                // Update runs before the frame so that the loop already knows it is paused; the 50
                // ms wait holds a paused window to at most 20 frames a second.
                if (focus.Update()) Thread.Sleep(FocusPause.PausedFrameWait);
                var now = clock.Elapsed.TotalSeconds;
                // The frame receives the time since the previous pass took its reading, the pause
                // wait included: readings of 1.000 and 1.016 s give 0.016.
                loop.RunFrame(now - last);
                last = now;
                Hotkeys(loop.Context, platform);
            }
            // Tested before the statistics and the screenshot, so a stopped game writes no
            // screenshot. StoppedScreen draws in the same window and has to run before the using
            // block disposes the platform.
            if (loop.StopReason is { } reason)
            {
                stderr.WriteLine(StoppedMessage(reason));
                StoppedScreen.Show(reason, Log.FilePath);
                return ExitFailure;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            var stats = platform.Renderer.LastStats;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Ran {loop.Frames} frames in {seconds:0.00} s ({loop.Frames / Math.Max(seconds, 1e-9):0.0} fps) at {platform.Window.Width}x{platform.Window.Height}, msaa={options.Msaa}; last frame drew {stats.RenderersDrawn} renderers ({stats.RenderersCulled} culled, {stats.DrawCalls} draw calls)"));

            if (options.Screenshot is { } shot)
            {
                // A failed write turns the whole run into exit code 1, even though the game itself
                // ended well.
                if (!platform.Renderer.SaveScreenshot(shot))
                {
                    stderr.WriteLine($"ragsprint: screenshot could not be written to {shot}");
                    return ExitFailure;
                }
                Log.Info($"Screenshot saved: {Path.GetFullPath(shot)}");
            }
        }
        return ExitOk;
    }

    /// <summary>
    /// Has a side effect: building the text also saves the unfinished replay of the current
    /// journal, if there is one; a null result leaves out the second line.
    /// </summary>
    static string StoppedMessage(string reason) =>
        $"ragsprint: the game stopped: {reason}" + (Replays.ReplayJournal.Current?.SaveUnfinished() is { } replay ? $"\nReplay of the run: {replay}" : "");

    /// <summary>F11 toggles fullscreen, F12 saves a screenshot into the pictures folder, K keeps the last run's replay. Esc is left to the game.</summary>
    static void Hotkeys(EngineContext ctx, RaylibPlatform platform)
    {
        if (ctx.WasPressed(Key.F11)) platform.Window.ToggleFullscreen();
        if (ctx.WasPressed(Key.F12))
        {
            var path = ScreenshotPath(UserDirs.Pictures, DateTime.Now);
            if (platform.Renderer.SaveScreenshot(path)) Log.Info($"Screenshot saved: {path}");
        }
        // Does nothing without a current journal, or while its store has no LastWritten replay.
        if (ctx.WasPressed(Key.K) && Replays.ReplayJournal.Current is { Store: var store } && store.LastWritten is { } last) store.Keep(last);
    }

    /// <summary>A new file name in <paramref name="folder"/> for a screenshot taken at <paramref name="time"/>; never an existing file.</summary>
    public static string ScreenshotPath(string folder, DateTime time)
    {
        var stem = "ragsprint-" + time.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        // Names carry whole seconds, so two shots in one second would collide: the second becomes
        // stem-2.png, the third stem-3.png.
        for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{stem}-{i}.png");
        return path;
    }
}
