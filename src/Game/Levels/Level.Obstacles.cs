using System.Numerics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

public sealed partial class Level
{
    /// <summary>Placed obstacles and the pieces cut from them, in start order.</summary>
    public IReadOnlyList<DynamicObstacle> Obstacles => obstacles;
    public IReadOnlyList<DynamicObstacleGenerator> ObstacleGenerators => obstacleGenerators;
    public IReadOnlyList<CannonPillar> CannonPillars => cannonPillars;

    /// <summary>Finds and starts the placed obstacles, the launchers, the door pillars and the spinning parts below the level (prefabs stay inactive).</summary>
    void StartObstacles()
    {
        obstacles.Clear();
        obstacleGenerators.Clear();
        cannonPillars.Clear();
        spinners.Clear();
        obstacles.AddRange(Node.GetComponentsInChildren<DynamicObstacle>());
        obstacleGenerators.AddRange(Node.GetComponentsInChildren<DynamicObstacleGenerator>());
        cannonPillars.AddRange(Node.GetComponentsInChildren<CannonPillar>());
        spinners.AddRange(Node.GetComponentsInChildren<Spinner>());
        foreach (var o in obstacles)
        {
            if (o.IsComplete) o.ManualStart(null, this, Vector3.Zero, Vector3.Zero);
            else Engine.Core.Log.Error($"DynamicObstacle '{ObstacleAsset.PathOf(o.Node)}' has no body, mesh filter or collider; it is switched off");
        }
        FindBlades();
        foreach (var b in blades)
            if (b.Node.GetComponentInChildren<Engine.Physics.Collider>() == null)
                Engine.Core.Log.Error($"Blade '{ObstacleAsset.PathOf(b.Node)}' has no collider; it cuts nothing");
        foreach (var g in obstacleGenerators) g.ManualStart(this);
        foreach (var p in cannonPillars) p.ManualStart(this);
        foreach (var s in spinners) s.ManualStart();
    }

    /// <summary>A piece cut from a placed obstacle joins the level's obstacles.</summary>
    public void RegisterObstacle(DynamicObstacle piece) => obstacles.Add(piece);

    void FixedUpdateObstacles(float deltaTime)
    {
        for (int i = 0; i < obstacles.Count; i++) obstacles[i].ManualFixedUpdate(deltaTime);
        for (int i = 0; i < obstacleGenerators.Count; i++) obstacleGenerators[i].ManualFixedUpdate(deltaTime, Player);
        for (int i = 0; i < cannonPillars.Count; i++) cannonPillars[i].ManualFixedUpdate(deltaTime);
    }

    /// <summary>Culls obstacles; placed ones are only marked, pieces cut from them are destroyed once culled.</summary>
    void UpdateObstacles(float deltaTime, Camera? camera)
    {
        int kept = 0;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (!o.Exists()) continue;
            o.ManualUpdate(deltaTime, camera);
            if (o.Culled && o.CutLevel > 0)
            {
                o.Node.Destroy();
                continue;
            }
            obstacles[kept++] = o;
        }
        obstacles.RemoveRange(kept, obstacles.Count - kept);
        for (int i = 0; i < obstacleGenerators.Count; i++) obstacleGenerators[i].ManualUpdate(deltaTime, camera);
        for (int i = 0; i < cannonPillars.Count; i++) cannonPillars[i].ManualUpdate(deltaTime);
        for (int i = 0; i < spinners.Count; i++) spinners[i].ManualUpdate(deltaTime);
    }

    public float RandomRange(float min, float max) => min + (max - min) * Uniform();

    /// <summary>A uniform point inside the unit sphere, by rejection from the cube.</summary>
    public Vector3 RandomInsideUnitSphere()
    {
        for (int i = 0; i < 64; i++)
        {
            var v = new Vector3(RandomRange(-1f, 1f), RandomRange(-1f, 1f), RandomRange(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
