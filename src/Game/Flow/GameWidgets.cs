/*
 * Groups the states of the screen's widgets, which a run shows, hides and polls for clicks; each
 * starts as a default instance and can be swapped only in an object initializer.
 */
namespace Ragsprint.Flow;

/// <summary>The widgets of the game's screen.</summary>
public sealed class GameWidgets
{
    public MoneyViewState MoneyView { get; init; } = new();
    public RetryButtonState RetryButton { get; init; } = new();
    public SettingsButtonState SettingsButton { get; init; } = new();
    public SpeedMeterState SpeedMeter { get; init; } = new();
    public Banner LevelComplete { get; init; } = new();
    public Banner FailText { get; init; } = new();
    public Banner DebugText { get; init; } = new();
    public Banner CtaButton { get; init; } = new();
    public Banner SaveWarning { get; init; } = new();
}
