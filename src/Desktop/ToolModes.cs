using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Loop;

namespace Ragsprint.Desktop;

/// <summary>
/// Runs what the command line asks for: the game, or one of the tool modes. Headless, the tools print their result
/// lines; in the window the same run is shown and its line printed when it ends, with the run's median frame rate.
/// </summary>
public static class ToolModes
{
    /// <summary>The exit code: 0 done, 1 it could not run (or play), 2 the command line was refused.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        Run(ProgramOptions.Parse(args, out var error), error, stdout, stderr);

    /// <summary>Null when the arguments are a good request for the game; otherwise the exit code of what they ask for.</summary>
    public static int? TryRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var request = ProgramOptions.Parse(args, out var error);
        return request is { Mode: Modes.Game, Host.Help: false, Host.Version: false } ? null : Run(request, error, stdout, stderr);
    }

    static int Run(ProgramRequest? request, string? error, TextWriter stdout, TextWriter stderr)
    {
        if (request == null) return Usage(stderr, error ?? "bad command line");
        var host = request.Host;
        if (host.Help)
        {
            stdout.Write(ProgramOptions.Help());
            return DesktopApp.ExitOk;
        }
        if (host.Version)
        {
            stdout.WriteLine(AppVersion.Text);
            return DesktopApp.ExitOk;
        }
        return request.Mode switch
        {
            Modes.Demo => DesktopApp.Run(host, new Demo.DemoGame(), stderr),
            Modes.Showcase => DesktopApp.Run(host, new Ui.WidgetShowcase(), stderr),
            Modes.Trial when host.Headless => TrialCommand.Run(request.Trial, stdout, AssetStore.FindRoot()),
            Modes.Trial => ShowTrial(request, stdout, stderr),
            Modes.Course when host.Headless => AutoplayCommand.Run(request.Course, stdout, AssetStore.FindRoot()),
            Modes.Course => ShowCourse(request, stdout, stderr),
            Modes.Runs => GameCommand.Run(request.Runs, stdout, AssetStore.FindRoot()),
            Modes.Replay when host.Headless => ReplayCommand.Run(request.Replay, stdout, AssetStore.FindRoot()),
            Modes.Replay => ShowReplay(request, stdout, stderr),
            _ => RunGame(request, stdout, stderr),
        };
    }

    /// <summary>
    /// The real game, in the window or headless. With the bot as the finger each run's line is printed, and a run
    /// that could not be played ends the program with exit code 1.
    /// </summary>
    static int RunGame(ProgramRequest request, TextWriter stdout, TextWriter stderr)
    {
        var main = GameFactory.Create(request.Game);
        // Only a window shows the instant replay of a death.
        IGame game = request.Game.Headless ? main : new DeathReplayGame(main);
        if (!request.Game.Autoplay) return KeepUnfinishedRun(DesktopApp.Run(request.Host, game, stderr));
        var runs = GameCommand.ReportRuns(main, stdout.WriteLine);
        int code = KeepUnfinishedRun(DesktopApp.Run(request.Host, game, stderr));
        return code == DesktopApp.ExitOk && !GameCommand.AllPlayed(runs) ? DesktopApp.ExitFailure : code;
    }

    /// <summary>The run the window was closed in is written too, unfinished.</summary>
    static int KeepUnfinishedRun(int code)
    {
        ReplayJournal.Current?.SaveUnfinished();
        return code;
    }

    static int ShowTrial(ProgramRequest request, TextWriter stdout, TextWriter stderr)
    {
        var game = new TrialGame(request.Trial, stdout);
        // A man that could not be loaded leaves no trial: nothing to watch, so the window closes at once.
        var shown = new QuitWhenDone(game, () => game.Trial is not { Done: false }, () =>
        {
            if (request.Trial.Joints && game.Trial != null) stdout.WriteLine(game.Trial.Joints().ToString());
        });
        int code = DesktopApp.Run(request.Host, shown, stderr);
        return code == DesktopApp.ExitOk && game.Trial == null ? DesktopApp.ExitFailure : code;
    }

    static int ShowCourse(ProgramRequest request, TextWriter stdout, TextWriter stderr)
    {
        var run = new AutoplayRun(request.Course);
        var shown = new QuitWhenDone(run, () => run.Done, () => stdout.WriteLine(run.Result().ToLine(run.MedianFps())));
        int code = DesktopApp.Run(request.Host, shown, stderr);
        return code == DesktopApp.ExitOk && run.LoadFailed ? DesktopApp.ExitFailure : code;
    }

    static int ShowReplay(ProgramRequest request, TextWriter stdout, TextWriter stderr)
    {
        var replay = ReplayCommand.Load(request.Replay, stdout);
        if (replay == null) return ReplayCommand.ExitRefused;
        var run = new ReplayRun(replay);
        int code = ReplayCommand.ExitMatch;
        var shown = new QuitWhenDone(run, () => run.Done, () => code = ReplayCommand.Report(run, stdout));
        int host = DesktopApp.Run(request.Host, shown, stderr);
        if (host != DesktopApp.ExitOk) return host;
        // Closed before its end: say how far it got.
        return run.Done ? code : ReplayCommand.Report(run, stdout);
    }

    static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine("ragsprint: " + message);
        stderr.WriteLine("Try --help for the list of modes and options.");
        return DesktopApp.ExitUsage;
    }
}

/// <summary>Wraps a game; when it reports done, runs <paramref name="finished"/> once and asks the host to quit.</summary>
public sealed class QuitWhenDone(IGame inner, Func<bool> done, Action finished) : IGame
{
    EngineContext ctx = null!;
    bool reported;

    public void Start(EngineContext context)
    {
        ctx = context;
        inner.Start(context);
    }

    public void FixedUpdate() => inner.FixedUpdate();

    public void Update() => inner.Update();

    public void LateUpdate()
    {
        inner.LateUpdate();
        if (reported || !done()) return;
        reported = true;
        finished();
        ctx.RequestQuit();
    }
}
