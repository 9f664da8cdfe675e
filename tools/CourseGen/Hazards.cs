using System.Numerics;
using System.Text.Json.Nodes;
using Ragsprint.Tools.CourseGen;

// Blades, door pillars, obstacle balls and launchers along a course. Difficulty follows the course's place in the table:
// the first two courses get one gentle obstacle each, the last ones many, with launchers aiming both ways.
static partial class CourseWriter
{
    /// <summary>A spot on the road: centre, forward and right (both horizontal), arc width and opening angle there.</summary>
    readonly record struct RoadSpot(Vector3 Center, Vector3 Forward, Vector3 Right, float Width, float Angle)
    {
        /// <summary>Height of the road's arc above its centre at <paramref name="lateral"/> metres to the side.</summary>
        public float SurfaceAt(float lateral)
        {
            float alpha = Angle * MathF.PI / 180f;
            if (alpha < 1e-4f) return 0f;
            float r = Width / alpha;
            float x = MathF.Min(MathF.Abs(lateral), r);
            return r - MathF.Sqrt(r * r - x * x);
        }

        public float Chord => CourseWriter.Chord(Angle, Width);

        public Vector3 At(float lateral, float up) => Center + Right * lateral + new Vector3(0, SurfaceAt(lateral) + up, 0);

        public double Yaw => Math.Round(MathF.Atan2(Forward.X, Forward.Z) * 180f / MathF.PI, 3);
    }

    enum Hazard { Ball, Blade, Door, AimedLauncher, DescentLauncher }

    static IEnumerable<JsonObject> Hazards(CourseDesign s, List<Point> points, int rank, float bump)
    {
        var rng = new Random(s.Seed * 31 + 7);
        if (s.Features != null)
        {
            foreach (var node in SetPieces(s, s.Features, points, rank, bump, rng)) yield return node;
            yield break;
        }
        var kinds = KindsFor(rank, rng);
        // From 40 m in to 30 m before the gate, spread evenly; each spot nudged a little along the road.
        float start = 40f, end = LastLength - 30f;
        for (int i = 0; i < kinds.Count; i++)
        {
            float at = start + (end - start) * (i + 0.5f) / kinds.Count + ((float)rng.NextDouble() - 0.5f) * 6f;
            var spot = SpotAt(points, at);
            if (spot == null) continue;
            float side = rng.Next(2) == 0 ? -1f : 1f;
            string name = kinds[i] + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            foreach (var node in kinds[i] switch
            {
                Hazard.Ball => [PlacedBall(name, spot.Value, side, rank, s.Palette)],
                Hazard.Blade => [BladeFin(name, spot.Value, side, rank, bump)],
                Hazard.Door => Door(name, spot.Value, side, rank, bump),
                _ => [Launcher(name, spot.Value, side, rank, kinds[i] == Hazard.DescentLauncher, s.Palette)],
            })
                yield return node;
        }
    }

    /// <summary>Course 1: a ball by the road; course 2: a blade; later more, with doors from course 5 and launchers from course 8.</summary>
    static List<Hazard> KindsFor(int rank, Random rng)
    {
        if (rank == 1) return [Hazard.Ball];
        if (rank == 2) return [Hazard.Blade];
        int count = Math.Min(2 + (rank - 3) / 2, 9);
        var pool = new List<Hazard> { Hazard.Blade, Hazard.Ball };
        if (rank >= 5) pool.Add(Hazard.Door);
        if (rank >= 8) pool.Add(Hazard.AimedLauncher);
        if (rank >= 12) pool.Add(Hazard.DescentLauncher);
        var list = new List<Hazard>();
        // Every kind the course allows appears once before any repeats.
        for (int i = 0; i < count; i++) list.Add(i < pool.Count ? pool[pool.Count - 1 - i] : pool[rng.Next(pool.Count)]);
        return [.. list.OrderBy(_ => rng.Next())];
    }

    static RoadSpot? SpotAt(List<Point> points, float distance)
    {
        float walked = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float len = Vector3.Distance(a.Position, b.Position);
            if (walked + len >= distance)
            {
                // Keep clear of holes in the road.
                if (a.IsGap || b.IsGap || (i + 1 < points.Count && points[i + 1].IsGap)) return null;
                float f = len > 0 ? (distance - walked) / len : 0f;
                var flat = new Vector3(b.Position.X - a.Position.X, 0, b.Position.Z - a.Position.Z);
                var forward = Vector3.Normalize(flat);
                var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
                return new RoadSpot(Vector3.Lerp(a.Position, b.Position, f), forward, right,
                    a.Width + (b.Width - a.Width) * f, a.SectorAngle + (b.SectorAngle - a.SectorAngle) * f);
            }
            walked += len;
        }
        return null;
    }

    static JsonObject Shape(string material, string color, float metallic, JsonArray size, JsonArray? center = null, string? emission = null)
    {
        var slot = new JsonObject { ["type"] = "MaterialSlot", ["materialName"] = material, ["baseColor"] = color, ["metallic"] = metallic };
        if (emission != null) slot["emissionColor"] = emission;
        var shape = new JsonObject { ["type"] = "CourseShape", ["kind"] = "Box", ["size"] = size, ["color"] = "#ffffff" };
        if (center != null) shape["center"] = center;
        return new JsonObject { ["shape"] = shape, ["slot"] = slot };
    }

    static JsonArray Visual(string material, string color, float metallic, JsonArray size, JsonArray? center = null, string? emission = null)
    {
        var s = Shape(material, color, metallic, size, center, emission);
        return new JsonArray(new JsonObject { ["type"] = "MeshFilter" }, new JsonObject { ["type"] = "MeshRenderer" },
            s["shape"]!.DeepClone(), s["slot"]!.DeepClone());
    }

    static JsonArray A(params double[] v) => new([.. v.Select(x => (JsonNode)Math.Round(x, 3))]);

    /// <summary>
    /// A circular saw standing on the road beside the racing line, its edge upright and its length along the road: the
    /// disc turns in a hazard-yellow housing sunk into the road; the cut volumes stay still.
    /// </summary>
    static JsonObject BladeFin(string name, RoadSpot spot, float side, int rank, float bump)
    {
        // Harder courses bring the saw closer to the middle of the road.
        float lateral = side * MathF.Max(1.9f, 3.6f - rank * 0.08f);
        float height = 1.3f, length = 1.4f + rank * 0.02f;
        float bottom = -0.25f - bump, middle = bottom + height / 2;
        var comps = new JsonArray
        {
            new JsonObject { ["type"] = "Blade" },
            new JsonObject { ["type"] = "BoxCollider", ["Size"] = A(0.06, height, length), ["Center"] = A(0, middle, 0) },
            new JsonObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Size"] = A(0.2, height, length + 0.1), ["Center"] = A(0, middle, 0) },
        };
        foreach (var c in Visual("SawHousing", "#f0b000", 0.3f, A(0.26, 0.42, length * 0.9), A(0, bottom + 0.21, 0))) comps.Add(c!.DeepClone());
        var saw = new JsonObject
        {
            ["name"] = "Saw",
            ["position"] = A(0, middle, 0),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter" },
                new JsonObject { ["type"] = "MeshRenderer" },
                new JsonObject { ["type"] = "CourseShape", ["kind"] = "Saw", ["size"] = A(0.04, MathF.Min(height, length) / 2, 0), ["color"] = "#ffffff", ["stripeColor"] = "#3a3f48" },
                new JsonObject { ["type"] = "MaterialSlot", ["materialName"] = "BladeSteel", ["baseColor"] = "#d4dae2", ["metallic"] = 0.9, ["emissionColor"] = "#1c2026" },
                // Teeth at the top run towards the oncoming runner.
                new JsonObject { ["type"] = "Spinner", ["axis"] = A(-1, 0, 0), ["degreesPerSecond"] = 300 }),
        };
        return new JsonObject { ["name"] = name, ["position"] = Vec(spot.At(lateral, 0)), ["rotation"] = A(0, spot.Yaw, 0), ["components"] = comps, ["children"] = new JsonArray(saw) };
    }

    /// <summary>A heavy ball set down beside the racing line; the trough rolls it towards the middle.</summary>
    static JsonObject PlacedBall(string name, RoadSpot spot, float side, int rank, Palette palette)
    {
        float radius = 0.4f + MathF.Min(rank, 20) * 0.01f;
        var p = spot.At(side * 4.5f, radius + 0.3f);
        return Ball(name, name, p, radius, 6f, BallColor(palette), active: true);
    }

    static string BallColor(Palette palette) => palette.Ball;

    static JsonObject Ball(string name, string path, Vector3 position, float radius, float mass, string color, bool active)
    {
        var node = new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(position),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Rigidbody", ["Mass"] = mass, ["AngularDrag"] = 0.3 },
                new JsonObject { ["type"] = "MeshCollider" },
                new JsonObject { ["type"] = "MeshFilter" },
                new JsonObject { ["type"] = "MeshRenderer" },
                new JsonObject { ["type"] = "MaterialSlot", ["materialName"] = "ObstacleBall", ["baseColor"] = color, ["emissionColor"] = "#1a1a1a", ["metallic"] = 0.1 },
                new JsonObject
                {
                    ["type"] = "DynamicObstacle",
                    ["radius"] = Math.Round(radius, 3),
                    ["division"] = 3,
                    ["separatingForce"] = 1.5,
                    ["cullZ"] = -8,
                    ["groundSeVolume"] = -32,
                    ["cutFaceColor"] = "#fff1c2",
                    ["body"] = Ref(path, "Rigidbody"),
                    ["collider"] = Ref(path, "MeshCollider"),
                    ["meshFilter"] = Ref(path, "MeshFilter"),
                    ["meshRenderer"] = Ref(path, "MeshRenderer"),
                }),
        };
        if (!active) node["active"] = false;
        return node;
    }

    /// <summary>
    /// A door pillar hanging over one half of the road that drops when the player runs into the trigger a few metres
    /// before it, stays down two seconds and rises again. Its root's up points down, so it rises "downwards".
    /// </summary>
    static IEnumerable<JsonObject> Door(string name, RoadSpot spot, float side, int rank, float bump)
    {
        float width = 2.2f + rank * 0.05f, height = 3f, depth = 0.5f;
        float inner = MathF.Max(0.9f, 2.2f - rank * 0.06f);
        float lateral = side * (inner + width / 2f);
        float outerSurface = spot.SurfaceAt(MathF.Abs(lateral) + width / 2f) + bump * 10f * 0.6f;
        var down = spot.Center + spot.Right * lateral + new Vector3(0, outerSurface + 0.08f + height / 2, 0);
        const float drop = 3.4f;
        var rest = down + new Vector3(0, drop, 0);
        string root = name + "Root", trigger = name + "Trigger";
        var pillarComps = new JsonArray
        {
            // Damping comes from the body's drag rather than the controller's derivative, which would kick the door
            // down at tens of metres a second the moment the trigger steps its goal.
            new JsonObject { ["type"] = "Rigidbody", ["Mass"] = 200, ["UseGravity"] = false, ["MaxAngularVelocity"] = 0, ["Drag"] = 9 },
            new JsonObject { ["type"] = "BoxCollider", ["Size"] = A(width, height, depth) },
            new JsonObject
            {
                ["type"] = "CannonPillar",
                ["goalY"] = drop,
                ["onDuration"] = 2,
                ["body"] = Ref(name, "Rigidbody"),
                ["root"] = new JsonObject { ["ref"] = root },
                ["pid"] = new JsonObject { ["kp"] = 30, ["ki"] = 0, ["kd"] = 0.5, ["eSumDecay"] = 0 },
                ["triggerReporters"] = new JsonArray(Ref(trigger, "TriggerReporter")),
            },
        };
        foreach (var c in Visual("DoorPillar", "#ffb000", 0.3f, A(width, height, depth), null, "#3a2600")) pillarComps.Add(c!.DeepClone());
        yield return new JsonObject { ["name"] = root, ["position"] = Vec(rest), ["rotation"] = A(180, spot.Yaw, 0) };
        // A frame the door hangs in: two striped posts and a beam over its slot.
        var frameBase = spot.Center + spot.Right * lateral + new Vector3(0, spot.SurfaceAt(MathF.Abs(lateral)), 0);
        var frame = new JsonArray(new JsonObject { ["type"] = "MeshFilter" }, new JsonObject { ["type"] = "MeshRenderer" },
            new JsonObject { ["type"] = "CourseShape", ["kind"] = "Gate", ["size"] = A(width + 0.1, (rest - frameBase).Y + height / 2 + 0.1, 0.35), ["color"] = "#2b2b2b", ["stripeColor"] = "#ffd000" },
            new JsonObject { ["type"] = "MaterialSlot", ["materialName"] = "DoorFrame", ["baseColor"] = "#ffffff", ["metallic"] = 0.3 });
        yield return new JsonObject { ["name"] = name + "Frame", ["position"] = Vec(frameBase), ["rotation"] = A(0, spot.Yaw, 0), ["components"] = frame };
        yield return new JsonObject { ["name"] = name, ["position"] = Vec(rest), ["rotation"] = A(0, spot.Yaw, 0), ["components"] = pillarComps };
        float chord = spot.Chord;
        yield return new JsonObject
        {
            ["name"] = trigger,
            ["position"] = Vec(spot.Center - spot.Forward * 7f + new Vector3(0, 1.5f, 0)),
            ["rotation"] = A(0, spot.Yaw, 0),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "BoxCollider", ["IsTrigger"] = true, ["Size"] = A(chord, 4, 2.5) },
                new JsonObject { ["type"] = "TriggerReporter" }),
        };
    }

    /// <summary>A turret on a post beside the road: a yaw joint, a pitch joint and a muzzle on the barrel, firing balls at the player.</summary>
    static JsonObject Launcher(string name, RoadSpot spot, float side, int rank, bool descent, Palette palette)
    {
        float lateral = side * (spot.Chord / 2f + 2.5f);
        var p = spot.Center + spot.Right * lateral + new Vector3(0, spot.SurfaceAt(spot.Chord / 2f) + 1.2f, 0);
        // Facing across the road and back towards the start, where the player comes from.
        var face = Vector3.Normalize(-spot.Right * side - spot.Forward);
        double yaw = Math.Round(MathF.Atan2(face.X, face.Z) * 180f / MathF.PI, 3);
        // Past the twentieth course the turrets stop getting faster; crossfire makes those courses harder instead.
        float hard = MathF.Min((rank - 8) / 12f, 1f);
        var pid = new JsonObject { ["kp"] = 40, ["ki"] = 0, ["kd"] = 8, ["eSumDecay"] = 0 };
        static JsonObject Link(string linkName, JsonArray? rotation, JsonObject body, JsonArray children, JsonArray visualSize, JsonArray? visualCenter)
        {
            body["type"] = "ArticulationBody";
            body["UseGravity"] = false;
            body["AngularDrag"] = 1;
            var comps = new JsonArray { new JsonObject { ["type"] = "BoxCollider", ["Size"] = A(0.35, 0.35, 0.35) }, body };
            foreach (var c in Visual("Turret", "#3d4450", 0.6f, visualSize, visualCenter)) comps.Add(c!.DeepClone());
            var node = new JsonObject { ["name"] = linkName, ["components"] = comps, ["children"] = children };
            if (rotation != null) node["rotation"] = rotation;
            return node;
        }
        var muzzle = new JsonObject { ["name"] = "Muzzle", ["position"] = A(0, 1.1, 0) };
        var pitch = Link("Pitch", A(60, 0, 0), new JsonObject { ["Mass"] = 6, ["JointType"] = "RevoluteJoint" }, [muzzle], A(0.28, 1.1, 0.28), A(0, 0.45, 0));
        var yawLink = Link("Yaw", null, new JsonObject { ["Mass"] = 6, ["JointType"] = "RevoluteJoint", ["AnchorRotation"] = A(0, 0, 90) }, [pitch], A(0.7, 0.45, 0.7), null);
        var baseLink = Link("Base", null, new JsonObject { ["Mass"] = 40, ["IsKinematic"] = true }, [yawLink], A(0.9, 0.3, 0.9), null);
        string path = name + "/Base/Yaw/Pitch";
        var post = new JsonObject { ["name"] = "Post", ["components"] = Visual("Turret", "#2a2f38", 0.4f, A(0.4, 8, 0.4), A(0, -4.1, 0)) };
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Vec(p),
            ["rotation"] = A(0, yaw, 0),
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "DynamicObstacleGenerator",
                ["obstaclePrefab"] = Ref(name + "/Ball", "DynamicObstacle"),
                ["capacity"] = 2 + (int)MathF.Round(hard * 2f),
                ["interval"] = Math.Round(3.0 - hard * 1.2, 2),
                ["initialTimer"] = 1,
                ["emitRadius"] = Math.Round(0.5 - hard * 0.3, 2),
                ["emitRotation"] = 4,
                ["emitSpeed"] = Math.Round(15 + hard * 4, 2),
                ["aimAlgorithm"] = descent ? "GradientDescent" : "FlyTimeEstimation",
                ["aimPid"] = pid,
                ["rotationY"] = Ref(name + "/Base/Yaw", "ArticulationBody"),
                ["rotationX"] = Ref(path, "ArticulationBody"),
                ["emitPoint"] = new JsonObject { ["ref"] = path + "/Muzzle" },
            }),
            ["children"] = new JsonArray(post, baseLink, Ball("Ball", name + "/Ball", Vector3.Zero, 0.32f + hard * 0.08f, 2f + hard * 3f, BallColor(palette), active: false)),
        };
    }
}
