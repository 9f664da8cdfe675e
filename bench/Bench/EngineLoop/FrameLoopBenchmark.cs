/*
 * Runs the engine loop on a null platform with a game whose callbacks are empty, so the time left
 * is the engine's own. Setup builds the scene, queues one press and runs ten frames, so both
 * benchmarks start from a loop that is already warm. RunFrame advances that loop, while CollectUi
 * gathers the same widget tree into a list kept between calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Bench.EngineLoop;

/// <summary>
/// One headless frame of the engine loop with a HUD-sized widget tree (60 widgets) and a finger held on the screen:
/// fixed steps, pointer routing with the UI ray cast, routines, late pass, render hand-off. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    sealed class Game : IGame
    {
        public void Start(EngineContext ctx) { }
        public void FixedUpdate() { }
        public void Update() { }
        public void LateUpdate() { }
    }

    /// <summary>
    /// Reports its own node as a hit for every ray, wherever the pointer is, so the press finds a
    /// target that also handles pointer-down.
    /// </summary>
    sealed class Screen : Component, IPointerRaycaster, IPointerDownHandler
    {
        public int Priority => 0;
        public void Raycast(PointerEventData e, List<RaycastResult> hits) => hits.Add(new RaycastResult { Target = Node, Module = this });
        public void OnPointerDown(PointerEventData e) { }
    }

    readonly List<UiDrawItem> items = [];
    GameLoop loop = null!;
    NullPlatform platform = null!;

    [GlobalSetup]
    public void Setup()
    {
        platform = new NullPlatform();
        loop = new GameLoop(platform, new Game(), new LoopOptions { FixedDeltaTime = 1f / 240f });
        var ctx = loop.Context;
        ctx.Events.Register(ctx.Scenes.CreateNode("screen").AddComponent<Screen>());
        var canvas = ctx.Scenes.CreateNode("hud").AddComponent<Canvas>();
        // Each pass adds a panel with a label and a button under it: 20 * 3 = 60 widgets, the
        // panels running from x = -100 to 90.
        for (int i = 0; i < 20; i++)
        {
            var panel = new Node("panel" + i, canvas.Node);
            var rt = panel.AddComponent<RectTransform>();
            rt.AnchoredPosition = new Vector2(i * 10 - 100, 300);
            panel.AddComponent<UiImage>();
            var label = new Node("label", panel);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent<UiText>().Text = "123";
            var button = new Node("button", panel);
            button.AddComponent<RectTransform>();
            button.AddComponent<UiImage>();
            button.AddComponent<UiButton>();
        }
        // Queued ahead of the warm-up frames; no Up event follows, so the finger stays down while
        // frames are measured.
        platform.Enqueue(new PointerEvent(0, PointerPhase.Down, new Vector2(270, 100)));
        for (int i = 0; i < 10; i++) loop.RunFrame(0);
        UiTree.Collect(ctx.Scenes, 540, 960, items);
    }

    [Benchmark]
    public void RunFrame() => loop.RunFrame(0);

    [Benchmark]
    public int CollectUi()
    {
        UiTree.Collect(loop.Context.Scenes, 540, 960, items);
        return items.Count;
    }
}
