using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Scenes;
using Ragsprint.Ui;

namespace Ragsprint.Bench.Services;

/// <summary>
/// The debug tools' share of every frame: watching for the access code while everything is hidden (should allocate
/// nothing), and the frame-rate view's text while it is shown (one formatted string a frame, testers only).
/// </summary>
[MemoryDiagnoser]
public class DebugToolsBenchmark
{
    sealed class Env : IDebugEnvironment
    {
        public Vector2 ScreenSize => new(540, 960);
        public float FixedDeltaTime => 1f / 240;
        public int FrameCount { get; set; }
        public float UnscaledDeltaTime => 1f / 60;
        public string AppVersion => "bench";
        public string EngineName => "engine";
        public string EngineVersion => "bench";
    }

    readonly Env env = new();
    readonly InputFrame input = new();
    DebugTools hidden = null!, fpsShown = null!;

    [GlobalSetup]
    public void Setup()
    {
        input.Pointers.Add(new PointerEvent(-1, PointerPhase.Move, new Vector2(100, 100)));
        hidden = Make();
        fpsShown = Make();
        fpsShown.SetEnableFpsView(true);
        for (int i = 0; i < 100; i++)
        {
            hidden.ManualUpdate();
            fpsShown.ManualUpdate();
        }
    }

    DebugTools Make() => new(new HiddenCommand("1397"), env, new DebugToolsView(new SceneManager().Main), () => input);

    [Benchmark]
    public void Hidden()
    {
        env.FrameCount++;
        hidden.ManualUpdate();
    }

    [Benchmark]
    public void FpsViewShown()
    {
        env.FrameCount++;
        fpsShown.ManualUpdate();
    }
}
