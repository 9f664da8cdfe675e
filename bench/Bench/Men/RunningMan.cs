using System.Numerics;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Bench.Men;

/// <summary>A shipped man ten seconds into a run on the trial ground, brought back to the start when he runs far.</summary>
sealed class RunningMan
{
    public RunningMan(string name)
    {
        var scenes = new SceneManager();
        Trial = new ManTrial(new TrialOptions { Man = name, Seconds = TrialOptions.MaxSeconds }, new AssetStore { Scenes = scenes }, scenes);
        if (!Trial.Setup()) throw new InvalidOperationException($"Men/{name} could not be loaded");
        Man = Trial.Man!;
        startHeight = Man.CenterPosition.Y;
        for (int i = 0; i < 2400; i++) Trial.FixedStep();
    }

    readonly float startHeight;

    public ManTrial Trial { get; }
    public Ragsprint.Men.Man Man { get; }

    /// <summary>Keeps the man on the test ground: far runs are warped back and run up to speed again.</summary>
    public void Rewind()
    {
        if (Man.CenterPosition.Z < 400) return;
        Man.Warp(new Vector3(0, startHeight, 0), Quat.Identity);
        for (int i = 0; i < 960; i++) Trial.FixedStep();
    }
}
