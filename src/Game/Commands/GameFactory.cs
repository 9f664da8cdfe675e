using Orvane;
using Orvane.HyperCasual;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Loop;
using Ragsprint.Engine.Storage;

namespace Ragsprint.Commands;

/// <summary>Builds the game the desktop host runs, in a window or headless.</summary>
public static class GameFactory
{
    /// <param name="journal">records the runs; by default into the data folder's replays, and it becomes the process's journal</param>
    public static Main Create(GameOptions options, ReplayJournal? journal = null)
    {
        int seed = options.Seed;
        int men = 0;
        // The screen's widgets are drawn only in a window; headless runs keep their state alone.
        var hud = options.Headless ? null : new Ragsprint.Ui.GameHud();
        Main? built = null;
        // Headless nobody could close an advertisement: the bot does, as a player would.
        var services = ServiceSettings.Load(options.DataDirectory);
        var ads = HouseAds.Create(services, seed, () => built,
            botCloses: options.Headless && options.Autoplay);
        bool own = journal == null;
        journal ??= new ReplayJournal(ReplayStore.InDataFolder(options.DataDirectory ?? UserDirs.Data));
        string dataDir = options.DataDirectory ?? UserDirs.Data;
        var prefs = options.DataDirectory != null
            ? new PreferenceStore(Path.Combine(options.DataDirectory, PreferenceStore.DefaultFileName))
            : PreferenceStore.Shared;
        var cpiKit = DesktopServices.LaunchCpiTestKit(services, prefs, dataDir, () => built);
        var main = new Main(new MainOptions
        {
            DataDirectory = options.DataDirectory,
            Preferences = prefs,
            CpiTestKit = cpiKit,
            Attribution = new AdjustWrapper(services, dataDir),
            Widgets = hud?.Widgets,
            Ads = ads?.Service,
            Setup = main =>
            {
                ads?.Attach(main.Context, window: hud != null);
                if (hud == null) return;
                hud.Build(main.Context);
                var optionsScreen = new Ragsprint.Options.OptionsScreen(main.Context.Time, () => main.Context.ScreenSize);
                optionsScreen.Build(main.Context.Scenes.Main);
                main.OptionsView = optionsScreen;
                var hint = new FirstRunHintView();
                hint.Build(hud.SafeAreaPanel!.Node);
                main.Context.Routines.Start(FirstRunHintView.CoDrive(main, hint));
            },
            ShowHud = hud == null ? null : shown => hud.Canvas?.Node.SetActive(shown),
            ApplySafeArea = hud == null ? null : hud.ApplySafeArea,
            CanvasWidth = hud == null ? null : hud.CanvasWidth,
            DebugTools = hud == null ? null : main => new DebugTools(new HiddenCommand(services.debugAccessCode), new EngineDebugEnvironment(main.Context),
                new DebugToolsView(main.Context.Scenes.Main), () => main.Context.Input),
            Camera = options.Headless ? null : main => new CameraRig(main),
            LevelLoader = null,
            LevelOf = node =>
            {
                // Drawn when the man is made, as before recording existed, so the seeds of later runs stay the same.
                int? manSeed = null;
                var run = LevelAdapter.Of(node, () => new System.Random(manSeed ??= unchecked(seed * 7919 + men++)));
                return journal.Wrap(run, () => manSeed ?? 0);
            },
            AfterFixedStep = options.Autoplay ? new AutoplayFinger() : null,
            Quality = options.Quality,
            NextLevelEvery = options.NextLevelEvery,
            // The bindings are the window's input; headless runs have none.
            UseBindings = options.Headless ? null : Ragsprint.Engine.Input.FingerBindings.Use,
            // Headless, nobody could answer an offer or close the shop; in a window the player does, even while the bot
            // runs, except when level changes are being timed: an offer left open would stop the moves.
            Overlays = !options.Headless && options.NextLevelEvery <= 0,
        });
        built = main;
        journal.Attach(main);
        if (own) ReplayJournal.Current = journal;
        return main;
    }

    /// <summary>The game for the host's loop.</summary>
    public static IGame CreateGame(GameOptions options) => Create(options);
}
