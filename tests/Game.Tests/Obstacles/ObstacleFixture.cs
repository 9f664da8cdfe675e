/*
 * Gives the obstacle tests a running level on a straight course, a camera and builders for balls,
 * blades and launchers. A test first places its obstacles under LevelNode and adjusts their
 * fields, then calls Start, and from there on advances time with Step. The launcher builders use
 * Ball for their prefab and hang it, inactive, beneath the launcher. World and the camera stay
 * open to tests that need to move the view or step physics alone.
 */
using System.Numerics;
using Orvane;
using Ragsprint.Engine.Maths;
using Ragsprint.Engine.Physics;
using Ragsprint.Engine.Rendering;
using Ragsprint.Engine.Scenes;
using Ragsprint.Game.Tests.Levels;

namespace Ragsprint.Game.Tests.Obstacles;

/// <summary>The straight test course with obstacles built in code, stepped like the game: level, physics, frame.</summary>
sealed class ObstacleFixture
{
    public const float Dt = 1f / 60f;
    public readonly LevelFixture Course = new();
    public readonly Camera Camera;

    /// <summary>
    /// The camera starts at z = 0, 4 m up. Tests move it along +z past an obstacle to have that
    /// obstacle culled.
    /// </summary>
    public ObstacleFixture()
    {
        var cam = Course.Scenes.Main.CreateNode("Camera");
        cam.Position = new Vector3(0, 4, 0);
        Camera = cam.AddComponent<Camera>();
    }

    public Level Level => Course.Level;
    public Node LevelNode => Course.Level.Node;
    public PhysicsWorld World => Course.Scenes.Main.Physics;

    /// <summary>
    /// Call it after the obstacles are in place, since the level sets them up as it starts.
    /// </summary>
    public ObstacleFixture Start()
    {
        Course.Start();
        return this;
    }

    /// <summary>
    /// Step(60) is one second of play. Forces and shots come from the fixed update, so it runs
    /// before physics; culling happens in the frame update, and the flush then removes what was
    /// destroyed before the next step begins.
    /// </summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Level.ManualFixedUpdate(Dt, default, 0.05f);
            World.Step(Dt);
            Level.ManualUpdate(Dt, Camera);
            Course.Scenes.FlushDestroyed();
        }
    }

    /// <summary>A ball with every part an obstacle needs; inactive when it is a launcher's prefab.</summary>
    public static DynamicObstacle Ball(Node parent, string name, Vector3 position, float radius = 0.5f, bool active = true)
    {
        var node = new Node(name, parent) { Position = position };
        // Switched off before the components are added, so a prefab's parts are not active in the
        // scene at any moment.
        if (!active) node.SetActive(false);
        var o = node.AddComponent<DynamicObstacle>();
        o.body = node.AddComponent<Rigidbody>();
        o.body.Mass = 4f;
        o.collider = node.AddComponent<MeshCollider>();
        o.meshFilter = node.AddComponent<MeshFilter>();
        o.meshRenderer = node.AddComponent<MeshRenderer>();
        // One material for the uncut ball. After a cut the list ends with BallCut, the name by
        // which tests recognise the cut face.
        o.meshRenderer.SharedMaterials = [new Material("Ball")];
        o.cutFaceMaterial = new Material("BallCut");
        o.radius = radius;
        o.division = 3;
        o.groundSeVolume = -30f;
        return o;
    }

    /// <summary>A thin static plate in the y–z plane with its edge along world up: solid for balls, a trigger for body parts.</summary>
    public static Blade Blade(Node parent, Vector3 position)
    {
        var node = new Node("Blade", parent) { Position = position };
        var blade = node.AddComponent<Blade>();
        node.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 3f, 3f);
        var trigger = node.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.3f, 3f, 3f);
        trigger.IsTrigger = true;
        return blade;
    }

    /// <summary>A yaw/pitch turret at <paramref name="position"/> facing <paramref name="heading"/> degrees from +z, its barrel raised 30° from horizontal.</summary>
    public static DynamicObstacleGenerator Turret(Node parent, Vector3 position, DynamicObstacleGenerator.AimAlgorithm aim, float heading = 180f)
    {
        var root = new Node("Launcher", parent) { Position = position, Rotation = Quat.Euler(0, heading, 0) };
        var g = root.AddComponent<DynamicObstacleGenerator>();
        g.obstaclePrefab = Ball(root, "BallPrefab", Vector3.Zero, 0.3f, active: false);
        g.emitSpeed = 16f;
        g.interval = 1f;
        // Leaves 2.5 s for the barrel to turn before the first shot; a test that wants a shot in
        // the first step sets this to 0.
        g.initialTimer = 2.5f;
        g.capacity = 4;
        g.aimAlgorithm = aim;
        var baseNode = new Node("Base", root);
        var baseLink = Link(baseNode);
        // The base is kinematic, so the reaction to the aiming torques does not push the turret
        // away.
        baseLink.IsKinematic = true;
        var yaw = new Node("Yaw", baseNode);
        g.rotationY = Link(yaw);
        g.rotationY.JointType = ArticulationJointType.RevoluteJoint;
        // The hinge turns about the anchor's x axis. A quarter turn about z lays that axis along
        // the node's y, which makes this joint yaw; the pitch joint keeps x as it is.
        g.rotationY.AnchorRotation = Quat.Euler(0, 0, 90);
        // Turning up by 60° towards the front leaves it 30° above horizontal. The muzzle lies 0.9
        // m along that direction, and shots follow its up.
        var pitch = new Node("Pitch", yaw) { LocalRotation = Quat.Euler(60, 0, 0) };
        g.rotationX = Link(pitch);
        g.rotationX.JointType = ArticulationJointType.RevoluteJoint;
        g.emitPoint = new Node("Muzzle", pitch) { LocalPosition = new Vector3(0, 0.9f, 0) };
        g.aimPid = new PidSettings(6f, 0f, 1.5f, 0f);
        return g;
    }

    /// <summary>A launcher without joints: fires along its own forward (or its emit point's up) and never aims.</summary>
    public static DynamicObstacleGenerator Cannon(Node parent, Vector3 position, Quaternion rotation)
    {
        // With rotationX and rotationY left unset there is nothing to aim. The initial timer is
        // also left alone, and the first shot comes in the first step.
        var root = new Node("Cannon", parent) { Position = position, Rotation = rotation };
        var g = root.AddComponent<DynamicObstacleGenerator>();
        g.obstaclePrefab = Ball(root, "BallPrefab", Vector3.Zero, 0.3f, active: false);
        g.emitSpeed = 5f;
        g.interval = 1f;
        return g;
    }

    /// <summary>
    /// Links ignore gravity, so the barrel does not sag and the aiming has no weight to hold up.
    /// </summary>
    static ArticulationBody Link(Node node)
    {
        node.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var link = node.AddComponent<ArticulationBody>();
        link.Mass = 5f;
        link.UseGravity = false;
        return link;
    }
}
