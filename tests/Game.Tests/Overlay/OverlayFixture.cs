using System.Collections;
using System.Numerics;
using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Input;
using Ragsprint.Engine.Platform;
using Ragsprint.Engine.Routines;
using Ragsprint.Engine.Scenes;
using Ragsprint.Game.Tests.Services;

namespace Ragsprint.Game.Tests.Overlay;

/// <summary>Rewarded advertisements that are ready at once and reward as told.</summary>
sealed class RewardingAds : IAdService
{
    public bool Rewards = true;
    public int Shown;
    public double RewardedLoadTimer { get; set; } = 2e10;
    public double InterstitialLoadTimer => 1;
    public bool IsInChina => false;
    public bool AdPlaying => false;
    public bool AnyVisible => false;
    public bool LastAdShown { get; private set; }
    public bool LastRewardedReceived { get; private set; }
    public IEnumerator CoStart(SystemService hub, Analytics analytics) { yield break; }
    public void ManualUpdate() { }
    public IEnumerator CoShowInterstitial(string? placement) { yield break; }
    public IEnumerator CoShowRewarded()
    {
        Shown++;
        LastRewardedReceived = Rewards;
        yield return null;
    }
    public IEnumerator CoRequestStoreReview() { yield break; }
}

/// <summary>Men by name from the shipped assets: every name plays the first man's body; <see cref="NotForSale"/> lists the ones without a controller.</summary>
sealed class TestHost(AssetStore assets) : IOverlayHost
{
    public readonly HashSet<string> NotForSale = [];
    public Template? LoadMan(string name) => assets.LoadTemplate("Men/Runner.json");
    public bool IsForSale(string name) => !NotForSale.Contains(name);
    public Vector3 RandomUnitVector() => Vector3.UnitY;
}

/// <summary>
/// The shipped overlay scene with a shop or an offer in it, headless: frames (pointer events, the contents' frame,
/// the routines) and private physics steps as the game controller gives them.
/// </summary>
sealed class OverlayFixture : IDisposable
{
    public const string Table = """
        {"rootPath":"Main","levelNames":["A","B","C","D"],"men":[{"name":"Runner","price":0,"coloringPrice":300},
        {"name":"Stomper","price":600,"coloringPrice":900},{"name":"Strider","price":4500,"coloringPrice":2500},
        {"name":"Ghost","price":1e300}],"settingsVersion":29,"moneyVisible":true,"showPriceWhenRewarded":true,
        "baseValue":100,"inflationRatio":0.1,"rewardedValue":20,"levelSelectionPrice":3000,"speedMeterPrice":800}
        """;

    public readonly SceneManager Scenes = new();
    public readonly AssetStore Assets;
    public readonly EventSystem Events = new();
    public readonly FullScreenInputHandler Input;
    public readonly HubFixture Hub;
    public readonly RewardingAds Ads = new();
    public readonly TestHost Host;
    public readonly OverlayScene Overlay;
    public readonly LevelTable LevelTable;
    public SaveData Save = new();
    readonly InputFrame frame = new();
    Routine? routine;

    public OverlayFixture(string table = Table)
    {
        Assets = new AssetStore { Scenes = Scenes };
        Man.RegisterComponents(Assets.Components);
        Hub = new HubFixture(ads: Ads);
        Host = new TestHost(Assets);
        LevelTable = LevelTable.Load("T", _ => table)!;
        Events.ScreenSize = new Vector2(540, 960);
        Input = Scenes.Main.CreateNode("Input").AddComponent<FullScreenInputHandler>();
        Input.Attach(Events);
        var scene = Assets.LoadScene(Main.OverlaySceneName)!;
        Overlay = scene.Roots[0].GetComponent<OverlayScene>()!;
        Overlay.ManualStart();
        Overlay.FixedStepLength = 1f / 240f;
        Overlay.Show(true);
    }

    public T Create<T>(string path) where T : OverlayContents
    {
        var node = Scenes.Instantiate(Assets.LoadTemplate(path)!.Root, Overlay.Node);
        var contents = node.GetComponent<T>()!;
        contents.Host = Host;
        return contents;
    }

    public void Show(OverlayContents contents, int currentLevel = 0, bool badge = false) =>
        routine = Hub.Routines.Start(Overlay.CoShow(contents, null, Save, LevelTable, Hub.Hub, currentLevel, badge));

    public bool Showing => routine is { IsRunning: true };

    /// <summary>One frame: fixed steps, then pointer events, the overlay's frame, the routines and the deferred destructions.</summary>
    public void Frame(params PointerEvent[] pointers)
    {
        Events.FrameCount++;
        for (int i = 0; i < 2; i++)
        {
            Input.ManualUpdate();
            Overlay.ManualFixedUpdate(1f / 120f);
        }
        frame.Clear();
        frame.Pointers.AddRange(pointers);
        Events.Process(frame);
        Overlay.ManualUpdate(1f / 60f, Ads.RewardedLoadTimer > 1e10, Input, Hub.Hub, Save, LevelTable);
        Hub.Frame();
        Input.ManualLateUpdate();
        Scenes.FlushDestroyed();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>A press and release at one point, with frames between, as a hand gives them.</summary>
    public void Tap(Vector2 p)
    {
        Frame(new PointerEvent(1, PointerPhase.Down, p));
        Frame();
        Frame(new PointerEvent(1, PointerPhase.Up, p));
        Frame();
    }

    /// <summary>A window point (y from the bottom) of a world point, as the overlay camera sees it.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Overlay.Camera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Somewhere on the backdrop, above the men.</summary>
    public static readonly Vector2 EmptySpace = new(270, 700);

    public void Dispose() => Hub.Dispose();
}
