using Ragsprint.Engine.Loop;

namespace Ragsprint.Commands;

/// <summary>Builds the game the desktop host runs, in a window or headless.</summary>
public static class GameFactory
{
    public static Main Create(GameOptions options)
    {
        int seed = options.Seed;
        int men = 0;
        // The screen's widgets are drawn only in a window; headless runs keep their state alone.
        var hud = options.Headless ? null : new Ragsprint.Ui.GameHud();
        return new Main(new MainOptions
        {
            DataDirectory = options.DataDirectory,
            Widgets = hud?.Widgets,
            Setup = hud == null ? null : main => hud.Build(main.Context),
            ShowHud = hud == null ? null : shown => hud.Canvas?.Node.SetActive(shown),
            Camera = options.Headless ? null : main => new CameraRig(main),
            LevelLoader = null,
            LevelOf = node => LevelAdapter.Of(node, () => new System.Random(unchecked(seed * 7919 + men++))),
            AfterFixedStep = options.Autoplay ? new AutoplayFinger() : null,
            // Headless, nobody could answer an offer; in a window the bot plays the runs and the player the overlays.
            Overlays = !(options.Autoplay && options.Headless),
        });
    }

    /// <summary>The game for the host's loop.</summary>
    public static IGame CreateGame(GameOptions options) => Create(options);
}
