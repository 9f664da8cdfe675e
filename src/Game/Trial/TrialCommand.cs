using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Trial;

/// <summary>The headless tuning trial: runs a man for a while and prints one line of what it did.</summary>
public static class TrialCommand
{
    const float WarmUpSeconds = 5;
    static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(1);

    /// <summary>Runs the trial and prints its line. Exit codes: 0 done, 1 the man could not be loaded.</summary>
    /// <param name="assetRoot">asset folder; null finds the shipped one</param>
    public static int Run(TrialOptions options, TextWriter output, string? assetRoot = null)
    {
        // Short runs first, for about a second, so the timed one measures optimised code rather than the JIT's first tiers.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        // A man that cannot be loaded stops the warm-up at once, so its error is logged once rather than for a second.
        TrialResult? result;
        do result = RunTrial(options with { Seconds = WarmUpSeconds }, assetRoot, out _, out _);
        while (result != null && warm.Elapsed < WarmUpTime);
        var joints = new JointReport(0, 0, 0, "");
        if (result != null) result = RunTrial(options, assetRoot, out _, out joints);
        if (result == null)
        {
            output.WriteLine($"trial: cannot load man \"{options.Man}\"");
            return 1;
        }
        output.WriteLine(result.ToString());
        if (options.Joints) output.WriteLine(joints.ToString());
        return 0;
    }

    /// <summary>Runs one trial to its end; null (logged) when the man cannot be loaded.</summary>
    public static TrialResult? RunTrial(TrialOptions options, string? assetRoot, out double manMicros) =>
        RunTrial(options, assetRoot, out manMicros, out _);

    /// <summary>Runs one trial to its end and also reports how far the joints came apart.</summary>
    public static TrialResult? RunTrial(TrialOptions options, string? assetRoot, out double manMicros, out JointReport joints)
    {
        joints = new JointReport(0, 0, 0, "");
        var scenes = new SceneManager();
        var assets = new AssetStore(assetRoot) { Scenes = scenes };
        var trial = new ManTrial(options, assets, scenes);
        manMicros = 0;
        if (!trial.Setup()) return null;
        float frameTime = 0;
        while (!trial.Done)
        {
            trial.FixedStep();
            frameTime += trial.DeltaTime;
            // A frame pass every 1/60 s, as a window would run it.
            if (frameTime >= 1f / 60)
            {
                trial.Frame(frameTime, null);
                scenes.FlushDestroyed();
                frameTime = 0;
            }
        }
        manMicros = trial.ManMicros;
        joints = trial.Joints();
        var result = trial.Result();
        trial.Teardown();
        return result;
    }
}
