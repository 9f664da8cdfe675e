/*
 * Checks the shipped JSON assets for colours that could be confused in play, and first checks the
 * colour formula itself against known values. The palette test gathers the colours of men and
 * rivals once, adds each course's road and sky, and compares them in pairs. Another test makes
 * sure that a rival has a replacement slot for each body material of each man. The helpers at the
 * end read the JSON directly, without building any scene.
 */
using System.Text.Json.Nodes;
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Rendering;

namespace Ragsprint.Game.Tests.Course;

/// <summary>
/// Every course reads at a glance: its road, its sky, every man a player may run and every rival stand at least
/// <see cref="Margin"/> apart in CIEDE2000, taken from the shipped assets' base colours.
/// </summary>
public class CoursePaletteTests
{
    /// <summary>ΔE00 of about 2 is just noticeable; 20 is two colours nobody mistakes for each other at a glance.</summary>
    const double Margin = 20;

    static readonly AssetStore Assets = new();

    /// <summary>
    /// Expected values are compared to three decimals. The second pair has hues 0 and 270, so it
    /// exercises the wrap in the hue arithmetic: a turn of -90 and a mean of 315.
    /// </summary>
    [Theory]
    // Reference pairs of Sharma, Wu and Dalal (2005), in L*a*b*.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 2.5, 0, 50, 0, -2.5, 4.3065)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    public void The_colour_difference_matches_the_published_pairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected) =>
        Assert.Equal(expected, ColorDifference.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);

    /// <summary>
    /// Both colours are neutral and their mean L is 50, where the lightness weight is 1, so the
    /// result is the plain difference in L, 100 - 0.
    /// </summary>
    [Fact]
    public void Black_and_white_are_a_hundred_apart() =>
        Assert.Equal(100, ColorDifference.DeltaE2000(new ColorF(0, 0, 0), new ColorF(1, 1, 1)), 1);

    [Fact]
    public void Road_sky_man_and_rival_stand_apart_on_every_course()
    {
        var men = Files("Men").SelectMany(f => BodyColors(f).Select(c => ("man " + Path.GetFileNameWithoutExtension(f), c))).ToList();
        var rivals = Files("Enemies").SelectMany(f => RivalColors(f).Select(c => ("rival " + Path.GetFileNameWithoutExtension(f), c))).ToList();
        // With either list empty the pair loop would have less to compare and could pass without
        // testing anything; the minimum course count below guards the same way.
        Assert.NotEmpty(men);
        Assert.NotEmpty(rivals);
        // Distinct keeps a course named in both tables from being checked and reported twice.
        var courses = new[] { "52", "54" }.SelectMany(CourseNames).Distinct().ToList();
        Assert.True(courses.Count >= 20, "the tables name " + courses.Count + " courses");

        // Clashes are collected rather than asserted one at a time, so a single run lists them
        // all.
        var failures = new List<string>();
        foreach (var course in courses)
        {
            var level = JsonNode.Parse(Assets.ReadText("Levels/Main/" + course + ".json")!)!;
            var sky = Color((string?)Component(level, "CourseAtmosphere")?["skyColor"]);
            // The road's colour sits on the child node named Terrain; First throws if a course has
            // none.
            var terrain = level["children"]!.AsArray().First(c => (string?)c!["name"] == "Terrain")!;
            var road = Color((string?)Component(terrain, "MaterialSlot")?["baseColor"]);
            // The first three letters of a name are its role, and the pair loop below compares
            // them to skip man with man and rival with rival. A new kind of thing needs a prefix
            // of its own.
            var things = new List<(string Name, ColorF Color)> { ("road", road), ("sky", sky) };
            things.AddRange(men);
            things.AddRange(rivals);
            // Starting j at i + 1 visits each pair once and leaves out a colour against itself.
            for (int i = 0; i < things.Count; i++)
                for (int j = i + 1; j < things.Count; j++)
                {
                    var (a, b) = (things[i], things[j]);
                    // Only one man runs and one rival races him, so two men (or two rivals) never share the screen.
                    if (a.Name[..3] == b.Name[..3] && a.Name[..3] is "man" or "riv") continue;
                    double d = ColorDifference.DeltaE2000(a.Color, b.Color);
                    if (d < Margin) failures.Add($"{course}: {a.Name} {Hex(a.Color)} and {b.Name} {Hex(b.Color)} are only ΔE00 {d:F1} apart");
                }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_rival_racing_as_any_man_wears_the_rivals_colours_on_that_mans_body()
    {
        var failures = new List<string>();
        foreach (var rival in Files("Enemies"))
        {
            // A rival without an Enemy component or slots gives an empty set, so each man's body
            // slots are then reported as failures instead of being passed over.
            var slots = Component(JsonNode.Parse(File.ReadAllText(rival))!, "Enemy")?["materialSlots"]?.AsArray().Select(s => (string?)s!["name"]).ToHashSet() ?? [];
            foreach (var man in Files("Men"))
                foreach (var body in SlotNames(man).Where(n => n.EndsWith("Body", StringComparison.Ordinal)))
                    if (!slots.Contains(body))
                        failures.Add($"{Path.GetFileNameWithoutExtension(rival)} has no slot {body}: a rival running as {Path.GetFileNameWithoutExtension(man)} keeps his colours");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Scales each channel to 0–255 and writes two digits, so that a failure shows colours as the
    /// assets spell them: 1, 0, 0 becomes #ff0000.
    /// </summary>
    static string Hex(ColorF c) => $"#{(int)MathF.Round(c.R * 255):x2}{(int)MathF.Round(c.G * 255):x2}{(int)MathF.Round(c.B * 255):x2}";

    /// <summary>
    /// Ordinal order makes the failure list the same on each machine, whatever order the file
    /// system returns.
    /// </summary>
    static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Assets.Root, folder), "*.json").Order(StringComparer.Ordinal);

    static IEnumerable<string> CourseNames(string table) =>
        JsonNode.Parse(Assets.ReadText("LevelTables/" + table + ".json")!)!["levelNames"]!.AsArray().Select(n => (string)n!);

    /// <summary>
    /// Looks only at the node's own components, not its children, and gives null when there is no
    /// match, so callers go on with ?. and a missing colour ends up in the assertion of Color.
    /// </summary>
    static JsonNode? Component(JsonNode node, string type) =>
        node["components"]?.AsArray().FirstOrDefault(c => (string?)c!["type"] == type);

    /// <summary>
    /// Stops on an absent or empty colour before parsing, since a silent black would be compared as
    /// if it were the asset's real colour.
    /// </summary>
    static ColorF Color(string? hex)
    {
        Assert.False(string.IsNullOrEmpty(hex), "a colour is missing");
        return Ragsprint.Levels.Enemy.ParseColor(hex, ColorF.Black);
    }

    /// <summary>The colours a man is drawn in: his material slots, less the inside shown by a cut.</summary>
    static IEnumerable<ColorF> BodyColors(string file) =>
        Slots(file).Where(s => !s.Name.EndsWith("Cut", StringComparison.Ordinal)).Select(s => s.Hex).Distinct(StringComparer.OrdinalIgnoreCase).Select(Color);

    static IEnumerable<string> SlotNames(string file) => Slots(file).Select(s => s.Name).Distinct();

    /// <summary>Every material slot of a man's template: its material's name and base colour.</summary>
    static List<(string Name, string Hex)> Slots(string file)
    {
        var slots = new List<(string, string)>();
        // Goes depth first through the whole tree, since slots can sit on any part of a man. A
        // slot without a colour or a name is passed over, and repeated slots are kept; the callers
        // remove duplicates.
        void Walk(JsonNode node)
        {
            foreach (var c in node["components"]?.AsArray() ?? [])
                if ((string?)c!["type"] == "MaterialSlot" && (string?)c["baseColor"] is { } hex && (string?)c["materialName"] is { } name)
                    slots.Add((name, hex));
            foreach (var child in node["children"]?.AsArray() ?? []) Walk(child!);
        }
        Walk(JsonNode.Parse(File.ReadAllText(file))!);
        return slots;
    }

    /// <summary>
    /// An asset without rival slots yields nothing, but a slot that lacks its baseColor fails in
    /// Color.
    /// </summary>
    static IEnumerable<ColorF> RivalColors(string file) =>
        Component(JsonNode.Parse(File.ReadAllText(file))!, "Enemy")?["materialSlots"]?.AsArray().Select(s => Color((string?)s!["baseColor"])) ?? [];
}
