/*
 * Supplies the small parts from which the widget tests build their views, and a player whose speed
 * a test can set.
 */
using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;
using Ragsprint.Ui;

namespace Ragsprint.Game.Tests.Ui;

static class WidgetFixtures
{
    /// <summary>
    /// A new scene manager for each call, so tests share no nodes.
    /// </summary>
    public static Node Root() => new SceneManager().Main.CreateNode("Canvas");

    /// <summary>
    /// The index equals the figure shown, which lets the meter pick a sprite by digit.
    /// </summary>
    public static Sprite[] Digits() => Enumerable.Range(0, 10).Select(i => new Sprite("digit" + i, "Ui/digit" + i, new Vector2(40, 64))).ToArray();

    /// <summary>
    /// White, so a tint put on the image can be compared directly.
    /// </summary>
    public static UiImage Image(Node parent, string name) => UiParts.Image(parent, name, Vector2.Zero, new Vector2(10), ColorF.White);

    public static UiText Text(Node parent, string name) => UiParts.Text(parent, name, Vector2.Zero, new Vector2(10), 10, ColorF.White);
}

/// <summary>The player as the retry button sees it.</summary>
sealed class StillPlayer : IRunPlayer
{
    /// <summary>
    /// The only value a test changes; the others are fixed at a live, unfinished run, so speed
    /// alone decides.
    /// </summary>
    public Vector3 CenterVelocity { get; set; }
    public bool Alive => true;
    public bool Crashed => false;
    public bool Goaled => false;
    public string Cause => "none";
}
