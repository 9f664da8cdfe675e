/*
 * Checks that faulty obstacles in a course are reported in the log and do not stop the level from
 * starting or running. The test splices a handful of nodes into the real first course, reads the
 * result through the same template reader a course file needs, starts the level and then steps it
 * by hand. Four of the added nodes lack something they need; the fifth is a complete ball, whose
 * thud on the road proves that play goes on around the others.
 */
using System.Text.Json.Nodes;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;
using Ragsprint.Game.Tests.Levels;

namespace Ragsprint.Game.Tests.Obstacles;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps the physics
/// tests of this namespace apart.
/// </summary>
[Collection("Physics")]
public class BadCourseInputTests
{
    /// <summary>
    /// The faults, in order: a blade without a collider, a pillar with no body and a root reference
    /// that names no node, a launcher without a prefab, and a launcher whose prefab lacks a body.
    /// Ball has its references filled in and starts above the road.
    /// </summary>
    const string Broken = """
    [
      { "name": "BareBlade", "position": [0, 1, 30], "components": [ { "type": "Blade" } ] },
      { "name": "Door", "position": [0, 5, 40], "components": [
          { "type": "CannonPillar", "goalY": 3, "root": { "ref": "NoSuchNode" }, "pid": { "kp": 50, "ki": 0, "kd": 10, "eSumDecay": 0 } } ] },
      { "name": "Turret", "position": [0, 1, 50], "components": [ { "type": "DynamicObstacleGenerator", "emitSpeed": 10 } ] },
      { "name": "Cannon", "position": [0, 1, 60], "components": [
          { "type": "DynamicObstacleGenerator", "emitSpeed": 10, "obstaclePrefab": { "ref": "Cannon/Shot", "component": "DynamicObstacle" } } ],
        "children": [ { "name": "Shot", "active": false, "components": [ { "type": "DynamicObstacle" } ] } ] },
      { "name": "Ball", "position": [0, 4, 20], "components": [
          { "type": "Rigidbody", "Mass": 4 },
          { "type": "MeshCollider" }, { "type": "MeshFilter" }, { "type": "MeshRenderer" },
          { "type": "DynamicObstacle", "radius": 0.5, "groundSeVolume": -20,
            "body": { "ref": "Ball", "component": "Rigidbody" }, "collider": { "ref": "Ball", "component": "MeshCollider" },
            "meshFilter": { "ref": "Ball", "component": "MeshFilter" }, "meshRenderer": { "ref": "Ball", "component": "MeshRenderer" } } ] }
    ]
    """;

    [Fact]
    public void A_course_with_a_bare_blade_a_pillar_without_body_and_launchers_without_a_usable_ball_logs_each_and_still_plays()
    {
        var assets = new AssetStore();
        var course = JsonNode.Parse(assets.ReadText("Levels/Main/Course01.json")!)!.AsObject();
        var children = course["children"]!.AsArray();
        // A JsonNode that already has a parent cannot be added to another array, hence the clone.
        foreach (var child in JsonNode.Parse(Broken)!.AsArray().ToList())
            children.Add(child!.DeepClone());

        // The type names in the JSON are looked up in this registry, so both assemblies must be
        // registered before Read.
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Level).Assembly);
        registry.RegisterAssembly(typeof(Engine.Scenes.Node).Assembly);
        var scenes = new SceneManager();
        // Capturing starts before the course is read, so messages from reading count as well as
        // those from starting.
        using var log = new LogCapture();
        var root = new TemplateReader(registry).Read(course.ToJsonString(), scenes.Main, "Course01+broken")!;
        var level = root.GetComponent<Level>()!;

        var man = scenes.Templates.CreateNode("Man");
        man.AddComponent<PointMan>();
        var sound = new RecordingSound();
        level.ManualStart(new LevelStartArgs { Sound = sound, ManPrefab = new Template("test/man", man) });

        Assert.False(level.StartFailed);
        Assert.True(log.Contains(LogLevel.Error, "Blade 'Course01/BareBlade' has no collider"));
        // The root reference was given but did not resolve, and it is reported just like the body
        // that was never given.
        Assert.True(log.Contains(LogLevel.Error, "CannonPillar on 'Course01/Door' is missing body, root"));
        Assert.True(log.Contains(LogLevel.Error, "DynamicObstacleGenerator on 'Course01/Turret' is missing obstaclePrefab"));
        Assert.True(log.Contains(LogLevel.Error, "DynamicObstacleGenerator on 'Course01/Cannon': its ball 'Shot' has no body"));

        // The rest of the course plays: the ball falls onto the road and thuds, and nothing throws.
        for (int i = 0; i < 120; i++)
        {
            // 120 steps of 1/60 s make 2 s, time enough for the ball to drop from y = 4. No camera
            // is passed to the frame update.
            level.ManualFixedUpdate(1 / 60f, default, 0.05f);
            scenes.Main.Physics.Step(1 / 60f);
            level.ManualUpdate(1 / 60f, null);
        }
        Assert.Contains(sound.Played, p => p.name == DynamicObstacle.GroundSound);
        // The faults above are logged as errors; an entry at the Exception level would mean that
        // something threw.
        Assert.Empty(log.Messages(LogLevel.Exception));
        level.EndAsyncModelProcessor();
    }
}
