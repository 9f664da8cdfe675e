using System.Numerics;
using Orvane;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Flow;

/// <summary>The course's <see cref="Levels.Level"/> as the game controller drives it.</summary>
public sealed class LevelAdapter(Level level) : ILevelRun
{
    public Level Level { get; } = level;

    /// <summary>Gives each new man its random source (repeatable runs); the shared one when null.</summary>
    public Func<System.Random>? ManRandom { get; init; }

    public Node Node => Level.Node;
    public string Name => Level.Node.Name;
    public bool End => Level.End;
    public bool Cleared => Level.Cleared;
    public bool NoEnemy => Level.NoEnemy;
    public float FogDensity => Level.FogDensity;
    public IRunPlayer? Player => Level.Player is { } p ? ViewOf(p) : null;
    public ICourseView Course => Level;

    // Read several times every step and frame: one view per player, not one per read.
    PlayerView? view;

    PlayerView ViewOf(Player p) => view != null && ReferenceEquals(view.Of, p) ? view : view = new PlayerView(p);

    /// <summary>Finds the level on an instantiated node.</summary>
    public static ILevelRun? Of(Node node, Func<System.Random>? manRandom = null) =>
        node.GetComponent<Level>() is { } l ? new LevelAdapter(l) { ManRandom = manRandom } : node.GetComponent<ILevelRun>();

    public void ManualStart(LevelStartArgs args)
    {
        Level.ManualStart(args);
        if (ManRandom != null && Level.Player?.Man is { } man) man.Random = ManRandom();
    }

    public void ManualFixedUpdate(float deltaTime, FingerInput finger, float enemySpeedControlFactor) =>
        Level.ManualFixedUpdate(deltaTime, finger, enemySpeedControlFactor);

    public void ManualUpdate(float deltaTime, Camera? camera) => Level.ManualUpdate(deltaTime, camera);

    public void ChangeMan(Template? manPrefab, Vector3? manColor) => Level.ChangeMan(manPrefab, manColor);

    public void EndAsyncModelProcessor() => Level.EndAsyncModelProcessor();

    sealed class PlayerView(Player p) : IRunPlayer
    {
        public Player Of => p;
        public bool Alive => p.Alive;
        public bool Crashed => p.Crashed;
        public bool Goaled => p.Goaled;
        public Vector3 CenterVelocity => p.CenterVelocity;
        public string Cause => p.Man == null ? RunCause.MissingAsset : p.Alive ? RunCause.None : p.Man.DeathCauseName;
    }
}
