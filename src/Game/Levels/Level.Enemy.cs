using System.Numerics;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Levels;

public sealed partial class Level
{
    /// <summary>Seconds a crashed rival lies on the course before it is replaced.</summary>
    public const float EnemyCorpseSeconds = 3f;

    void TrySpornEnemy(float deltaTime)
    {
        if (enemyPrefab == null || enemyManPrefab == null || noEnemy) return;
        if (enemyVersion is 11 or 12) TrySpornEnemy11(deltaTime);
    }

    void TrySpornEnemy11(float deltaTime)
    {
        bool respawn = false;
        if (enemy.Exists())
        {
            if (!enemy!.Alive)
            {
                if (enemy.Crashed) enemyDeathTimer += deltaTime;
                else enemyDeathTimer = float.MaxValue;
            }
            if (enemyDeathTimer >= EnemyCorpseSeconds)
            {
                enemy.Node.Destroy();
                enemy = null;
                respawn = true;
            }
        }
        else enemy = null;

        if (enemy != null || Player == null || terrain == null) return;
        var root = Scene.Manager.Instantiate(enemyPrefab!.Root, Node);
        enemy = root.GetComponent<Enemy>();
        if (enemy == null)
        {
            Engine.Core.Log.Error("Level: the rival template " + enemyPrefab.Path + " has no Enemy on its root");
            root.Destroy();
            enemyPrefab = null;
            return;
        }
        enemy.ManualStart(this, enemyManPrefab);
        // The rival's own draws (sound pitches, cut planes) come from the level, not from the shared source at first
        // use: by then the game may have drawn from it (a sound's pitch at the clear), and a replay would not have.
        if (enemy.Man is { } rivalMan) rivalMan.Random = new System.Random(rivalSeed + rivalsStarted++);
        float along = respawn ? 10f : 3f;
        float u1 = Uniform(), u2 = Uniform();
        float sign = u1 - 0.5f >= 0f ? 1f : -1f;
        float lateral = along * sign * (0.25f + 0.25f * u2);
        float height = respawn ? 10f : 2f;
        AdjustEnemyPosition(terrain.GetStartDirection(), enemy, new Vector3(lateral, height, along));
        enemyDeathTimer = 0;
    }

    void AdjustEnemyPosition(Vector3 forward, Enemy e, Vector3 offset)
    {
        if (Player == null || terrain == null) return;
        float s = terrain.GetParameterizedPosition(Player.CenterPosition) + offset.Z;
        var c = terrain.GetRoadCenter(s);
        var r = terrain.CalcInterpolatedPose(c, s).Rotate(Vec.Right);
        var q = c + offset.X * r;
        if (!TryGetGroundY(new Vector3(q.X, q.Y + 100, q.Z), out float y, true)) y = Player.CenterPosition.Y;
        e.Warp(new Vector3(q.X, y + offset.Y, q.Z), FlatFacing(forward, e.Man));
    }
}
