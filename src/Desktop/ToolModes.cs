using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Loop;

namespace Ragsprint.Desktop;

/// <summary>
/// The game's tool modes on the command line: the running trial (--trial) and the autoplay bot on one course
/// (--autoplay --course). Headless they print their result line; in the window the same run is shown and the line
/// is printed when it ends, with the run's median frame rate.
/// </summary>
public static class ToolModes
{
    static readonly string[] TrialKeys = ["--man", "--seconds", "--hold", "--drag-up", "--drag-right", "--seed"];
    static readonly string[] AutoplayKeys = ["--course", "--man", "--seed", "--root", "--time-limit"];
    static readonly string[] GameRunKeys = ["--runs", "--seed", "--data-dir"];

    public static void Declare(CommandLine parser) => parser
        .Flag("--demo", "show the renderer's demo scene instead of the game")
        .Flag("--showcase", "lay out every on-screen widget on one screen")
        .Flag("--trial", "run the man on a flat test ground and print how he ran")
        .Option("--man", "NAME", "the man to run (default Runner)")
        .Option("--seconds", "S", "trial length in simulated seconds (default 20)")
        .Option("--hold", "0|1", "trial: hold the finger down (default 1)")
        .Option("--drag-up", "U", "trial: constant upward drag, in screen short sides")
        .Option("--drag-right", "R", "trial: constant rightward drag, in screen short sides")
        .Option("--seed", "N", "random seed (default 1)")
        .Flag("--joints", "trial: also report how far the joints came apart")
        .Flag("--autoplay", "let the bot play: one course with --course, else the whole game")
        .Option("--course", "NAME", "autoplay: the course to run")
        .Option("--root", "FOLDER", "autoplay: the level folder (default Main)")
        .Option("--time-limit", "S", "autoplay: give up after S simulated seconds (default 240)")
        .Option("--runs", "N", "with --autoplay --headless: play N runs of the real game and print each")
        .Option("--data-dir", "DIR", "where the game keeps its save data (default: the user's data folder)");

    /// <summary>Null when the arguments ask for no tool mode; otherwise the exit code of the run.</summary>
    public static int? TryRun(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        bool headless = args.Contains("--headless");
        if (args.Contains("--demo")) return DesktopApp.Run(args, null, stdout, stderr, Declare);
        if (args.Contains("--showcase")) return DesktopApp.Run(args, _ => new Ui.WidgetShowcase(), stdout, stderr, Declare);
        if (args.Contains("--trial"))
        {
            var own = Pick(args, TrialKeys);
            if (args.Contains("--joints")) own.Add("--joints");
            if (headless) return WithCheckedArgs(args, stderr, () => TrialCommand.Run(own, stdout, AssetStore.FindRoot()));
            var trial = TrialOptions.Parse(own, out var error);
            if (trial == null) return Usage(stderr, "trial: " + error);
            var game = new TrialGame(trial, stdout);
            return DesktopApp.Run(args, _ => new QuitWhenDone(game, () => game.Trial?.Done == true, () => { }), stdout, stderr, Declare);
        }
        if (args.Contains("--autoplay") && args.Contains("--course"))
        {
            var own = Pick(args, AutoplayKeys);
            if (headless) return WithCheckedArgs(args, stderr, () => AutoplayCommand.Run(own, stdout, AssetStore.FindRoot()));
            var options = AutoplayOptions.Parse(own, out var error);
            if (options == null) return Usage(stderr, "autoplay: " + error);
            var run = new AutoplayRun(options);
            var shown = new QuitWhenDone(run, () => run.Done, () => stdout.WriteLine(run.Result().ToLine(run.MedianFps())));
            return DesktopApp.Run(args, _ => shown, stdout, stderr, Declare);
        }
        if (args.Contains("--runs") && headless)
        {
            var own = Pick(args, GameRunKeys);
            own.Add("--autoplay");
            return WithCheckedArgs(args, stderr, () => GameCommand.Run(own, stdout, AssetStore.FindRoot()));
        }
        return null;
    }

    /// <summary>The real game, in the window or headless; --autoplay lets the bot hold the finger.</summary>
    public static int RunGame(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) =>
        DesktopApp.Run(args, o => GameFactory.Create(new GameOptions
        {
            Autoplay = o.Args.Has("--autoplay"),
            Headless = o.Headless,
            DataDirectory = o.Args.Text("--data-dir"),
            Seed = o.Args.Int("--seed", int.MinValue, int.MaxValue, out _) ?? 1,
        }), stdout, stderr, Declare);

    /// <summary>Headless modes still refuse options nobody understands.</summary>
    static int WithCheckedArgs(IReadOnlyList<string> args, TextWriter stderr, Func<int> run)
    {
        var parsed = DesktopOptions.CreateParser(Declare).Parse(args);
        return parsed.Error != null ? Usage(stderr, parsed.Error) : run();
    }

    static int Usage(TextWriter stderr, string message)
    {
        stderr.WriteLine("ragsprint: " + message);
        stderr.WriteLine("Try --help for the list of options.");
        return DesktopApp.ExitUsage;
    }

    /// <summary>The options among <paramref name="keys"/>, each with its value, in the order given.</summary>
    static List<string> Pick(IReadOnlyList<string> args, string[] keys)
    {
        var own = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (Array.IndexOf(keys, args[i]) < 0) continue;
            own.Add(args[i]);
            if (i + 1 < args.Count) own.Add(args[++i]);
        }
        return own;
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
