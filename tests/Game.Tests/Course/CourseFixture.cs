/*
 * Sets up a RouteTerrain in a scene of its own for road tests. Point adds control points as child
 * nodes, in the order of the route, and Straight calls it in a row. Nothing is built until the
 * test calls ManualStart on Terrain, so points and settings must be in place before that.
 */
using System.Numerics;
using Ragsprint.Engine.Scenes;

namespace Ragsprint.Game.Tests.Course;

/// <summary>A terrain under a fresh scene, with control points placed by the test.</summary>
sealed class CourseFixture
{
    public readonly SceneManager Scenes = new();
    public readonly Node Root;
    public readonly RouteTerrain Terrain;
    int next;

    public CourseFixture(int grid = 16, float bump = 0f)
    {
        Root = Scenes.Main.CreateNode("Terrain");
        Terrain = Root.AddComponent<RouteTerrain>();
        Terrain.xMeshGridCount = grid;
        Terrain.octaves = 4;
        // A fixed seed makes the relief repeat from run to run.
        Terrain.uniformSource = new Random(3).NextSingle;
        Bump = bump;
    }

    public float Bump { get; }

    public RouteTerrainPoint Point(Vector3 position, float sectorAngle = 90, float width = 20, float grid = 1, bool gap = false)
    {
        var n = new Node("P" + next++, Root) { Position = position };
        var p = n.AddComponent<RouteTerrainPoint>();
        p.sectorAngle = sectorAngle;
        p.width = width;
        p.tangentGridSize = grid;
        p.bumpFactor = Bump;
        p.isGap = gap;
        return p;
    }

    /// <summary>Points every <paramref name="spacing"/> m along +z.</summary>
    public CourseFixture Straight(int count, float spacing = 10, float sectorAngle = 90, float width = 20)
    {
        // With the default spacing, a count of 4 puts points at z = 0, 10, 20 and 30, a route 30 m
        // long.
        for (int i = 0; i < count; i++) Point(new Vector3(0, 0, i * spacing), sectorAngle, width);
        return this;
    }
}
