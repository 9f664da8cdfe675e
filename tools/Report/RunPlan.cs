using System.Numerics;
using System.Text.Json.Nodes;

namespace Ragsprint.Tools.Report;

/// <summary>One run the report asks for.</summary>
public sealed record PlannedRun(string Course, string Man, int Seed);

/// <summary>The courses, men and seeds of a report, resolved against the level table and the assets the game ships.</summary>
public sealed record RunPlan(IReadOnlyList<string> Courses, IReadOnlyList<string> Men, int Seeds, IReadOnlyDictionary<string, double> Lengths)
{
    /// <summary>Every run, course by course, so the first results cover the start of the table.</summary>
    public IEnumerable<PlannedRun> Runs()
    {
        foreach (var c in Courses)
            foreach (var m in Men)
                for (int s = 1; s <= Seeds; s++)
                    yield return new PlannedRun(c, m, s);
    }

    public int Count => Courses.Count * Men.Count * Seeds;

    /// <summary>Null with <paramref name="error"/> when the table cannot be read or a name is not there.</summary>
    public static RunPlan? Resolve(ReportOptions o, string assets, out string? error)
    {
        error = null;
        var tablePath = Path.Combine(assets, "LevelTables", o.Table + ".json");
        JsonObject? table;
        try { table = JsonNode.Parse(File.ReadAllText(tablePath)) as JsonObject; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            error = $"cannot read the level table {tablePath}: {ex.Message}";
            return null;
        }
        string root = (string?)table?["rootPath"] ?? "";
        var levelNames = Strings(table?["levelNames"]);
        var tableMen = (table?["men"] as JsonArray ?? []).Select(m => (string?)m?["name"]).OfType<string>().ToList();
        if (levelNames.Count == 0 || tableMen.Count == 0)
        {
            error = $"{tablePath} has no levelNames or no men";
            return null;
        }
        var levels = Path.Combine(assets, "Levels", root);
        // A man has a controller of his own when his asset exists; the others would only borrow the first man's.
        var playable = tableMen.Where(m => File.Exists(Path.Combine(assets, "Men", m + ".json"))).ToList();
        IReadOnlyList<string> men = o.Men switch
        {
            null => [tableMen[0]],
            { Count: 0 } => playable,
            var named => named,
        };
        foreach (var m in men)
            if (!playable.Contains(m))
            {
                error = $"no man \"{m}\" with an asset in the table {o.Table} (have: {string.Join(", ", playable)})";
                return null;
            }
        IReadOnlyList<string> courses = o.Courses is { Count: > 0 } named2 ? named2 : levelNames;
        var lengths = new Dictionary<string, double>();
        foreach (var c in courses)
        {
            var file = Path.Combine(levels, c + ".json");
            if (!File.Exists(file))
            {
                error = $"no course \"{c}\" at {file}";
                return null;
            }
            lengths[c] = CourseLength(file);
        }
        return new RunPlan(courses, men, o.Seeds, lengths);
    }

    static List<string> Strings(JsonNode? node) =>
        (node as JsonArray ?? []).Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null).OfType<string>().ToList();

    /// <summary>
    /// Metres along the course: the chord length of the terrain's control points, the same axis the game measures
    /// progress on. 0 when the file holds no terrain points.
    /// </summary>
    public static double CourseLength(string levelFile)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(levelFile));
            var terrain = (root?["children"] as JsonArray)?.FirstOrDefault(c => (string?)c?["name"] == "Terrain");
            var points = (terrain?["children"] as JsonArray ?? [])
                .Select(p => p?["position"] as JsonArray)
                .Where(p => p is { Count: 3 })
                .Select(p => new Vector3((float)p![0]!, (float)p[1]!, (float)p[2]!))
                .ToList();
            double length = 0;
            for (int i = 1; i < points.Count; i++) length += Vector3.Distance(points[i - 1], points[i]);
            return length;
        }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return 0;
        }
    }
}
