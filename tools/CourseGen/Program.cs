/*
 * Generates the game's JSON templates: one level per course, then two rivals coloured on the body
 * slots found in the men's templates. For each course, Write seeds a random generator, has Route
 * lay out the control points, and builds terrain, goal, player and hazards from them as one JSON
 * tree. Headings are in degrees, with 0 pointing along +Z. Route and Write leave their totals in
 * the static LastLength and LastPoints, which the console line and the hazard placement read.
 * Courses must therefore be written one after another, and Route must run before the hazards are
 * placed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ragsprint.Tools.CourseGen;

// Writes every course of Courses.All into <assets>/Levels/Main and the rival templates into <assets>/Enemies.
// Usage: dotnet run --project tools/CourseGen [-- <assets folder>]
var assets = args.Length > 0 ? args[0] : FindAssets();
var levels = Path.Combine(assets, "Levels", "Main");
Directory.CreateDirectory(levels);
foreach (var course in Courses.All)
{
    var json = CourseWriter.Write(course);
    File.WriteAllText(Path.Combine(levels, course.Name + ".json"), json);
    Console.WriteLine($"{course.Name}: {CourseWriter.LastLength:F0} m, {CourseWriter.LastPoints} points");
}
var enemies = Path.Combine(assets, "Enemies");
Directory.CreateDirectory(enemies);
// A rival races as any man: his colours go on every man's body slot. The men are read, never written: from the
// target's assets when it has them, else from the repository's.
var men = Path.Combine(assets, "Men");
// The folder's existence alone decides, so an empty Men folder is still used and gives the rivals
// an empty slot list. FindAssets runs just when that folder is missing, and can then throw even
// though an assets path was passed.
var bodySlots = CourseWriter.BodySlots(Directory.Exists(men) ? men : Path.Combine(FindAssets(), "Men"));
File.WriteAllText(Path.Combine(enemies, "Enemy11.json"), CourseWriter.Enemy("Enemy11", "#2f6fdf", "#0a1a3a", bodySlots));
File.WriteAllText(Path.Combine(enemies, "Enemy12.json"), CourseWriter.Enemy("Enemy12", "#8a3fd1", "#1e0a33", bodySlots));
return 0;

static string FindAssets()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
    {
        var p = Path.Combine(d.FullName, "assets");
        // An assets folder without Sounds in it is passed over and the climb goes on to the
        // parent.
        if (Directory.Exists(Path.Combine(p, "Sounds"))) return p;
    }
    throw new DirectoryNotFoundException("no assets folder above the current directory; pass it as the first argument");
}

/// <summary>Turns a recipe into a level template.</summary>
static partial class CourseWriter
{
    public static float LastLength;
    public static int LastPoints;

    /// <summary>
    /// Width is measured along the curved surface, not straight across; ArcLength and Chord convert
    /// between the two. SectorAngle is the opening of that curve in degrees.
    /// </summary>
    sealed record Point(Vector3 Position, float SectorAngle, float Width, float Bump, bool IsGap)
    {
        /// <summary>A narrow stretch: no hazards are set on it.</summary>
        public bool IsBridge { get; init; }
    }

    static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    public static string Write(CourseDesign s)
    {
        // The same seed gives the same draws, so adding, removing or reordering an rng call in
        // Route reshapes the rest of the course.
        var rng = new Random(s.Seed);
        var points = Route(s, rng);
        var end = points[^1].Position;
        var endDir = Vector3.Normalize(points[^1].Position - points[^2].Position);
        // Atan2 takes X before Z because heading 0 is +Z: a finish running along +X gives 90.
        float yaw = MathF.Atan2(endDir.X, endDir.Z) * 180f / MathF.PI;
        float lastChord = Chord(points[^1].SectorAngle, points[^1].Width);
        // The last segment is 12 m long and level, so stepping back 5 m keeps the goal on the
        // finishing straight at road height.
        var goalPos = end - endDir * 5f;

        var terrainChildren = new JsonArray();
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var comp = new JsonObject
            {
                ["type"] = "RouteTerrainPoint",
                ["sectorAngle"] = R(p.SectorAngle),
                ["width"] = R(p.Width),
                ["tangentGridSize"] = 1,
                ["bumpFactor"] = R(p.Bump),
            };
            if (p.IsGap) comp["isGap"] = true;
            terrainChildren.Add(new JsonObject { ["name"] = "P" + i.ToString("00", CultureInfo.InvariantCulture), ["position"] = Vec(p.Position), ["components"] = new JsonArray(comp) });
        }

        // Rounded to a multiple of 8, then held to 32..96. A ChordStart of 20 gives 50 / 8 = 6.25,
        // rounded to 6, so 48.
        int grid = Math.Clamp((int)MathF.Round(s.ChordStart * 2.5f / 8f) * 8, 32, 96);
        var terrain = new JsonObject
        {
            ["name"] = "Terrain",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter" },
                new JsonObject { ["type"] = "MeshRenderer" },
                new JsonObject { ["type"] = "MaterialSlot", ["materialName"] = "Road" + s.Name, ["baseColor"] = s.Palette.Road, ["metallic"] = 0 },
                new JsonObject
                {
                    ["type"] = "RouteTerrain",
                    ["meshFilter"] = Ref("Terrain", "MeshFilter"),
                    ["meshRenderer"] = Ref("Terrain", "MeshRenderer"),
                    ["xMeshGridCount"] = grid,
                    ["yScale"] = 10,
                    ["uvScale"] = 0.25,
                    ["octaves"] = 8,
                }.WithReliefSeed(s.ReliefSeed)),
            ["children"] = terrainChildren,
        };

        // The gate takes 45% of the straight width of the road's end, up to 8 m: a 12 m chord
        // gives 5.4 m.
        float gateWidth = MathF.Min(lastChord * 0.45f, 8f);
        var goal = new JsonObject
        {
            ["name"] = "Goal",
            ["position"] = Vec(goalPos),
            ["rotation"] = new JsonArray(0, R(yaw), 0),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Ground" },
                new JsonObject { ["type"] = "BoxCollider", ["Size"] = new JsonArray(R(gateWidth), 0.4, 8), ["Center"] = new JsonArray(0, -0.12, 0) },
                new JsonObject { ["type"] = "Goal", ["renderer"] = Ref("Goal/Gate", "MeshRenderer"), ["flashBase"] = 0.35, ["flashDecay"] = 2, ["flashStrength"] = 1 }),
            ["children"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Gate",
                    ["position"] = new JsonArray(0, 0, 3.5),
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "MeshFilter" },
                        new JsonObject { ["type"] = "MeshRenderer" },
                        new JsonObject { ["type"] = "CourseShape", ["kind"] = "Gate", ["size"] = new JsonArray(R(gateWidth), 4.5, 0.5), ["color"] = s.Palette.Gate, ["stripeColor"] = s.Palette.Stripe },
                        new JsonObject { ["type"] = "MaterialSlot", ["materialName"] = "Gate", ["baseColor"] = "#ffffff", ["emissionColor"] = "#595959", ["metallic"] = 0.2 }),
                },
                new JsonObject
                {
                    ["name"] = "Mat",
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "MeshFilter" },
                        new JsonObject { ["type"] = "MeshRenderer" },
                        new JsonObject { ["type"] = "CourseShape", ["kind"] = "Box", ["size"] = new JsonArray(R(gateWidth), 0.4, 8), ["center"] = new JsonArray(0, -0.12, 0), ["color"] = "#f4f4f4" },
                        new JsonObject { ["type"] = "MaterialSlot", ["materialName"] = "GoalMat", ["baseColor"] = s.Palette.Gate, ["metallic"] = 0 }),
                }),
        };

        var level = new JsonObject
        {
            ["name"] = s.Name,
            ["components"] = new JsonArray(
                new JsonObject
                {
                    ["type"] = "Level",
                    ["startZOffset"] = 8,
                    ["startYOffset"] = 1.2,
                    ["fogDensity"] = R(s.Fog),
                    ["noEnemy"] = s.NoEnemy,
                    ["terrain"] = Ref("Terrain", "RouteTerrain"),
                },
                new JsonObject { ["type"] = "CourseAtmosphere", ["skyColor"] = s.Palette.Sky, ["fogColor"] = s.Palette.FogColor }),
            ["children"] = new JsonArray(terrain, goal, new JsonObject { ["name"] = "Player", ["components"] = new JsonArray(new JsonObject { ["type"] = "Player" }) }),
        };
        var children = level["children"]!.AsArray();
        // The third argument is the course's place in the table counted from 1, so moving a course
        // in Courses.All changes it. Each hazard must be a new node, since a JsonNode can have
        // just one parent.
        foreach (var hazard in Hazards(s, points, Array.IndexOf(Courses.All, s) + 1, s.Bump)) children.Add(hazard);
        LastPoints = points.Count;
        return level.ToJsonString(Pretty);
    }

    /// <summary>A straight, flat start; a seeded walk of turns, slopes and hills; a straight finish.</summary>
    static List<Point> Route(CourseDesign s, Random rng)
    {
        var list = new List<Point>();
        var pos = Vector3.Zero;
        float heading = 0f, length = 0f, turnRate = 0f;
        // The fixed 48 m are the 24 m start and 24 m finish. Length 600 with two 6 m gaps and
        // Spacing 12 gives (600 - 48 - 12) / 12 = 45 steps.
        int total = Math.Max(2, (int)MathF.Round((s.Length - 48f - s.Gaps * s.GapLength) / s.Spacing));
        var gapAt = new HashSet<int>();
        // Integer division spaces the gaps evenly: 45 steps and two gaps give steps 16 and 30. On
        // a very short course equal indices merge in the set, leaving fewer gaps.
        for (int g = 0; g < s.Gaps; g++) gapAt.Add(2 + (total - 3) * (g + 1) / (s.Gaps + 1));

        var features = s.Features;
        var bridgeAt = features == null ? [] : Spread(features.Bridges, total, 0.35f, gapAt);
        // Each bridge spans two control points, so the narrow plank runs a whole spacing between its tapers.
        bridgeAt.UnionWith([.. bridgeAt.Select(b => b + 1)]);
        // Climbs are placed last because they must avoid both the gaps and the widened bridges.
        var climbAt = features == null ? [] : Spread(features.Climbs, total, 0.7f, [.. gapAt, .. bridgeAt]);
        float Along(float k) => k;
        void Add(Vector3 p, float f, bool gap = false, float bump = -1, bool bridge = false)
        {
            // f runs from 0 at the start to 1 at the finish and blends the angle linearly, before
            // a random change of up to 10%. Each point costs one draw here, bridges included,
            // though a bridge then caps the angle at 10.
            float angle = s.AngleStart + (s.AngleEnd - s.AngleStart) * f;
            angle *= 1f + ((float)rng.NextDouble() * 2f - 1f) * 0.1f;
            float chord = s.ChordStart + (s.ChordEnd - s.ChordStart) * f;
            // A bridge is a flat plank: narrow, with a shallow arc and little relief.
            if (bridge) (chord, angle, bump) = (features!.BridgeWidth, MathF.Min(angle, 10f), s.Bump * 0.3f);
            list.Add(new Point(p, MathF.Max(1f, angle), ArcLength(chord, angle), bump >= 0 ? bump : s.Bump, gap) { IsBridge = bridge });
        }

        var dir = new Vector3(0, 0, 1);
        // Start: 24 m straight and level, so the man is up to speed before the first turn.
        Add(pos, 0, bump: s.Bump * 0.3f);
        pos += dir * 12f; Add(pos, 0, bump: s.Bump * 0.3f);
        pos += dir * 12f; Add(pos, 0);
        length = 24f;
        float phase = (float)rng.NextDouble() * MathF.Tau;
        for (int i = 0; i < total; i++)
        {
            float f = (i + 1f) / total;
            // Half of the last turn carries over, which makes bends build up and fade. The halves
            // sum to a limit, so a step turns by less than twice MaxTurn.
            turnRate = 0.5f * turnRate + ((float)rng.NextDouble() * 2f - 1f) * s.MaxTurn;
            heading += turnRate;
            float rad = heading * MathF.PI / 180f;
            var flat = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
            float slope = ((float)rng.NextDouble() * 2f - 1f) * s.Slope - s.Downhill;
            // This is the change of a 60 m sine wave over one spacing. Successive changes cancel
            // out except at the two ends, so an unbroken run of hills stays within twice Hill and
            // does not drift up or down.
            float hill = s.Hill * (MathF.Sin(phase + length / 60f * MathF.Tau) - MathF.Sin(phase + (length - s.Spacing) / 60f * MathF.Tau));
            // Each climb covers three steps, the chosen one and its neighbours, with the random
            // slope and hill replaced.
            if (features != null && Near(climbAt, i, 1)) (slope, hill) = (features.ClimbSlope, 0f);
            // Bridges and the run-up to a jump are straight, so the man meets them square.
            if (features != null && (Near(bridgeAt, i, 1) || Near(gapAt, i + 1, 1)))
            {
                // Takes back 85% of the turn just added: with turnRate 10, the heading keeps 1.5,
                // and so little is carried into the next step. For a gap at step g this covers g -
                // 2 to g; for a bridge on b and b + 1, b - 1 to b + 2.
                heading -= turnRate * 0.85f;
                turnRate *= 0.15f;
                rad = heading * MathF.PI / 180f;
                flat = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
                hill = 0f;
                // Uphill is flattened while downhill stays.
                slope = MathF.Min(slope, 0f);
            }
            var step = flat * s.Spacing + new Vector3(0, slope * s.Spacing + hill, 0);
            if (gapAt.Contains(i))
            {
                // A hole: a gap point, then the far edge a little lower so a running man carries over it.
                Add(pos + step * 0.5f, f, gap: true);
                var far = pos + step * 0.5f + flat * s.GapLength + new Vector3(0, -(features?.GapDrop ?? 0.4f), 0);
                Add(far, f);
                // The hole is taken out of the step's second half, so the step still advances one
                // Spacing. With Spacing 12 and GapLength 4, the three points lie 6, 10 and 12 m
                // on. GapLength must stay below half of Spacing to keep them in order. The drop
                // stays in pos and lowers the rest of the course.
                pos = far + (step * 0.5f - flat * s.GapLength);
                length += s.Spacing;
                Add(pos, f);
                continue;
            }
            pos += step;
            length += s.Spacing;
            Add(pos, f, bridge: bridgeAt.Contains(i));
        }
        // Finish: straight and level for the gate.
        var endDir = Vector3.Normalize(new Vector3(list[^1].Position.X - list[^2].Position.X, 0, list[^1].Position.Z - list[^2].Position.Z));
        // endDir has no height, so the last two points stay level. Write takes the goal's position
        // and yaw from this segment.
        pos += endDir * 12f; Add(pos, 1, bump: s.Bump * 0.2f);
        pos += endDir * 12f; Add(pos, 1, bump: 0.002f);
        length += 24f;
        // Horizontal metres: rises and falls are not counted.
        LastLength = length;
        _ = Along(0);
        return list;
    }

    /// <summary><paramref name="count"/> control-point indices spread along the route, clear of <paramref name="taken"/> and its neighbours.</summary>
    static HashSet<int> Spread(int count, int total, float offset, HashSet<int> taken)
    {
        var at = new HashSet<int>();
        for (int k = 0; k < count; k++)
        {
            // Aims at even shares of the route, then moves forward until three or more steps from
            // anything taken. With 45 steps, two pieces and offset 0.35, the second starts at 29;
            // a gap at 30 pushes it to 33.
            int i = 3 + (int)((total - 6) * (k + offset) / count);
            while (i < total - 2 && (Near(taken, i, 2) || Near(at, i, 2))) i++;
            // A piece that finds no room before the last two steps is dropped, so the set can hold
            // fewer than count.
            if (i < total - 2) at.Add(i);
        }
        return at;
    }

    static bool Near(HashSet<int> set, int i, int distance)
    {
        for (int d = -distance; d <= distance; d++)
            if (set.Contains(i + d)) return true;
        return false;
    }

    /// <summary>
    /// From chord = 2r sin(a/2) and arc = r * a. A 10 m chord at 90 degrees gives about 11.11 m.
    /// Near zero the arc equals the chord, and returning it avoids 0 / 0. Angles must stay below
    /// 360, where the sine reaches zero.
    /// </summary>
    static float ArcLength(float chord, float angleDeg)
    {
        float a = angleDeg * MathF.PI / 180f;
        return a < 1e-4f ? chord : chord * a / (2f * MathF.Sin(a / 2f));
    }

    static float Chord(float angleDeg, float arc)
    {
        float a = angleDeg * MathF.PI / 180f;
        return a < 1e-4f ? arc : arc / a * MathF.Sin(a / 2f) * 2f;
    }

    /// <summary>
    /// Rounds after widening to double, so 0.1f is written as 0.1 and not 0.10000000149.
    /// </summary>
    static double R(float v) => Math.Round(v, 3);

    static JsonArray Vec(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    static JsonObject Ref(string path, string component) => new() { ["ref"] = path, ["component"] = component };

    /// <summary>Only a course whose relief was picked by hand names its seed; the others keep the game's own.</summary>
    static JsonObject WithReliefSeed(this JsonObject terrain, int seed)
    {
        // Zero means not chosen, and leaves the key out.
        if (seed != 0) terrain["reliefSeed"] = seed;
        return terrain;
    }

    public static string Enemy(string name, string body, string emission, IEnumerable<string> bodySlots) => new JsonObject
    {
        ["name"] = name,
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Enemy",
            ["materialSlots"] = new JsonArray([.. bodySlots.Select(slot =>
                (JsonNode)new JsonObject { ["name"] = slot, ["baseColor"] = body, ["emissionColor"] = emission, ["metallic"] = 0.1 })]),
        }),
    }.ToJsonString(Pretty);

    /// <summary>Every material slot a man's body is drawn with ("…Body"), over all the men's templates, sorted.</summary>
    public static SortedSet<string> BodySlots(string menFolder)
    {
        // Ordinal sorting makes the rivals' slot order independent of culture and of the order in
        // which files are listed.
        var slots = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                // The match is case-sensitive. The casts throw if type, or a MaterialSlot's
                // materialName, is present but not a string.
                if ((string?)o["type"] == "MaterialSlot" && (string?)o["materialName"] is { } slot && slot.EndsWith("Body", StringComparison.Ordinal)) slots.Add(slot);
                foreach (var (_, child) in o) Walk(child);
            }
            else if (node is JsonArray a)
                foreach (var child in a) Walk(child);
        }
        // Subfolders are not searched, and a file that is not valid JSON stops the run.
        foreach (var file in Directory.EnumerateFiles(menFolder, "*.json")) Walk(JsonNode.Parse(File.ReadAllText(file)));
        return slots;
    }
}
