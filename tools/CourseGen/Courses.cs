/*
 * Holds the course recipes as a static table: the palettes come first, then the helper F, then
 * All, whose rows combine them into one CourseDesign each. Rows 1 to 20 leave Features null, so
 * Hazards chooses obstacles by rank through KindsFor; rows 21 to 40 fill it in, which sends
 * Hazards to SetPieces instead. Static fields initialise from top to bottom, so the palettes must
 * stay above All, or its rows would receive null. Each palette is one shared object, so changing a
 * colour reaches all the courses that name it.
 */
namespace Ragsprint.Tools.CourseGen;

/// <summary>The forty courses, easiest first.</summary>
public static class Courses
{
    // Road, sky, the player's orange man and the blue or purple rival stay at least CIEDE2000 20 apart on every course
    // (CoursePaletteTests holds it); these all keep 22 or more.
    static readonly Palette Meadow = new("#8fbf6a", "#9cc8ec", "#b8d6ee", "#ffd23f", "#2b2b2b");
    /// <summary>
    /// The strings are positional: road, sky, fog, gate, stripe, then an optional ball colour. Two
    /// swapped colours still compile, so check the order against Palette. The sixth value replaces
    /// the default pink-red ball with cyan, and PlacedBall and Launcher both take their ball colour
    /// from it. Courses 3, 4, 9 and 15 share this palette.
    /// </summary>
    static readonly Palette Sand = new("#e0c08a", "#a8d4f0", "#c8e2f2", "#ff6b35", "#ffffff", "#23d3e8");
    static readonly Palette Slate = new("#9aa6b2", "#f0c7a0", "#f2d2b4", "#3ddc97", "#1d1d1d");
    /// <summary>
    /// The sky is dark and the fog a lighter blue. When adjusting either one, check the sky against
    /// the road and both runners again, as the spacing rule above covers it.
    /// </summary>
    static readonly Palette Dusk = new("#d4c8a8", "#1b2a44", "#34456a", "#ffcf56", "#2a1f3d");
    static readonly Palette Ice = new("#cfe8f2", "#f4d3dc", "#f2e0e6", "#ff4f79", "#ffffff");
    /// <summary>
    /// Also overrides the ball with cyan; courses 14, 19 and 20 use it.
    /// </summary>
    static readonly Palette Ember = new("#77727a", "#2b1d2e", "#4a3540", "#ffd166", "#1a1a1a", "#23d3e8");
    /// <summary>
    /// From here on the palettes belong to courses 21 to 40, which step through seven of them in a
    /// fixed cycle: Night, Moss, Stone, Blossom, Lagoon, Glacier, Forest. Night therefore returns
    /// on 21, 28 and 35, and no two neighbouring courses there look alike.
    /// </summary>
    static readonly Palette Night = new("#6e7f73", "#0f1626", "#1e2a3c", "#ffd23f", "#1a1a1a");
    /// <summary>
    /// The third palette with a cyan ball, as the default pink-red lies close to this pink road.
    /// </summary>
    static readonly Palette Blossom = new("#eab8c8", "#1f3d3a", "#2f524e", "#ffe066", "#1f3d3a", "#23d3e8");
    static readonly Palette Moss = new("#b5c96b", "#dff0f7", "#e8f4f8", "#ff6b35", "#ffffff");
    static readonly Palette Stone = new("#b9b2a6", "#3e5c4e", "#587868", "#ffcf56", "#2b2b2b");
    static readonly Palette Glacier = new("#eef3f4", "#3d6b6e", "#5a8588", "#ff4f79", "#ffffff");
    static readonly Palette Forest = new("#5f8f5a", "#e8eedc", "#eef2e4", "#ffd23f", "#2b2b2b");
    static readonly Palette Lagoon = new("#4fa3a0", "#f2e4cf", "#f4ead9", "#ff6b35", "#ffffff");

    /// <summary>
    /// Shortens the rows and sets its own defaults: drop is 0.8 rather than the record's 0.4, and
    /// turrets is 8 rather than 12. No row passes turrets, so all twenty get 8. In Launcher, rank 8
    /// makes hard 0, giving a ball every 3 s at speed 15, while rank 12 would give 2.6 s and 16.33.
    /// The arguments go on by position and many are ints, so a new parameter must take the same
    /// place in both lists; a mix-up could still compile.
    /// </summary>
    static CourseFeatures F(float drop = 0.8f, int bridges = 0, float bridgeWidth = 8f, int climbs = 0, float climbSlope = 0.06f,
        int hazards = 6, int gauntlets = 0, int doors = 3, int crossfires = 0, int combos = 0, int turrets = 8) =>
        new(drop, bridges, bridgeWidth, climbs, climbSlope, hazards, gauntlets, doors, crossfires, combos, turrets);

    /// <summary>
    /// Seed drives more than the route: Hazards seeds its own generator with Seed * 31 + 7, so 101
    /// becomes 3138, and a new seed moves the obstacles too. Each row sets a nonzero ReliefSeed,
    /// which keeps its relief fixed while other numbers are tuned. The opening angle shapes the
    /// trough: on a circular arc the edge stands chord / 2 * tan(angle / 4) above the centre, about
    /// 13.7 m for 30 m at 170 degrees but only 0.05 m for 11 m at 2 degrees. Later roads therefore
    /// barely guide a runner back to the middle.
    /// </summary>
    public static readonly CourseDesign[] All =
    [
        //       name        seed  len  spc turn slope down hill chord0 chord1 ang0 ang1 bump  fog    gaps gapLen palette
        new("Course01", 101, 100, 30,  4, 0.00f, 0.02f, 0.0f, 30, 28, 170, 160, 0.010f, 0.004f, 0, 0, Meadow, ReliefSeed: 931373138),
        new("Course02", 102, 120, 30,  8, 0.01f, 0.02f, 0.5f, 28, 26, 160, 150, 0.012f, 0.005f, 0, 0, Meadow, ReliefSeed: 112092662),
        new("Course03", 103, 140, 30, 10, 0.02f, 0.02f, 1.0f, 26, 24, 150, 140, 0.015f, 0.006f, 0, 0, Sand, ReliefSeed: 1607809278),
        new("Course04", 104, 160, 30, 12, 0.02f, 0.03f, 1.5f, 26, 22, 140, 130, 0.015f, 0.006f, 0, 0, Sand, ReliefSeed: 1706421614),
        new("Course05", 105, 180, 30, 14, 0.03f, 0.03f, 2.0f, 24, 22, 130, 120, 0.018f, 0.008f, 0, 0, Slate, ReliefSeed: 1374662958),
        new("Course06", 106, 200, 30, 16, 0.03f, 0.03f, 2.0f, 24, 20, 120, 110, 0.020f, 0.008f, 0, 0, Meadow, ReliefSeed: 1408484432),
        new("Course07", 107, 210, 28, 16, 0.04f, 0.03f, 2.5f, 22, 20, 110, 100, 0.020f, 0.010f, 0, 0, Ice, ReliefSeed: 578416567),
        new("Course08", 108, 230, 28, 18, 0.04f, 0.03f, 3.0f, 22, 18, 100,  90, 0.022f, 0.010f, 0, 0, Dusk, ReliefSeed: 662996042),
        new("Course09", 109, 250, 28, 18, 0.04f, 0.04f, 3.0f, 20, 18,  90,  80, 0.022f, 0.012f, 1, 1.0f, Sand, ReliefSeed: 639936437),
        new("Course10", 110, 270, 28, 20, 0.05f, 0.04f, 3.5f, 20, 16,  80,  70, 0.025f, 0.012f, 0, 0, Slate, ReliefSeed: 1054203705),
        new("Course11", 111, 290, 28, 20, 0.05f, 0.04f, 3.5f, 20, 16,  70,  60, 0.025f, 0.014f, 0, 0, Ice, ReliefSeed: 439194611),
        new("Course12", 112, 310, 26, 22, 0.05f, 0.04f, 4.0f, 18, 16,  60,  50, 0.028f, 0.014f, 1, 1.2f, Dusk, ReliefSeed: 1842775530),
        new("Course13", 113, 330, 26, 22, 0.06f, 0.04f, 4.0f, 18, 15,  50,  40, 0.028f, 0.016f, 0, 0, Meadow, ReliefSeed: 1207833993),
        new("Course14", 114, 350, 26, 24, 0.06f, 0.05f, 4.5f, 17, 15,  40,  30, 0.030f, 0.016f, 0, 0, Ember, ReliefSeed: 295128404),
        new("Course15", 115, 370, 26, 24, 0.06f, 0.05f, 4.5f, 17, 14,  30,  20, 0.030f, 0.018f, 2, 1.0f, Sand, ReliefSeed: 1153772268),
        new("Course16", 116, 390, 25, 26, 0.07f, 0.05f, 5.0f, 16, 14,  20,  12, 0.032f, 0.018f, 0, 0, Slate, ReliefSeed: 1315768586),
        new("Course17", 117, 410, 25, 26, 0.07f, 0.05f, 5.0f, 16, 13,  12,   8, 0.032f, 0.020f, 2, 1.0f, Ice, ReliefSeed: 11),
        new("Course18", 118, 420, 25, 28, 0.07f, 0.05f, 5.5f, 15, 13,   8,   6, 0.034f, 0.020f, 0, 0, Dusk, ReliefSeed: 12),
        new("Course19", 119, 405, 24, 28, 0.08f, 0.06f, 6.0f, 15, 12,   6,   4, 0.035f, 0.022f, 2, 1.5f, Ember, ReliefSeed: 11),
        new("Course20", 120, 420, 24, 30, 0.08f, 0.06f, 6.0f, 14, 12,   4,   2, 0.036f, 0.024f, 2, 1.2f, Ember, ReliefSeed: 11),
        // From here on: jumps down over long gaps, narrow bridges, climbs, door gauntlets, crossfire and saw combinations.
        new("Course21", 3121, 430, 24, 24, 0.04f, 0.04f, 2.0f, 14, 13,   6,   4, 0.030f, 0.020f, 1, 1.8f, Night, Features: F(drop: 0.6f, hazards: 4), ReliefSeed: 11),
        new("Course22", 122, 440, 24, 24, 0.04f, 0.04f, 2.0f, 14, 13,   6,   4, 0.030f, 0.020f, 1, 1.8f, Moss, Features: F(drop: 0.6f, bridges: 1, bridgeWidth: 8f, hazards: 4), ReliefSeed: 13),
        new("Course23", 2123, 450, 24, 24, 0.04f, 0.04f, 2.0f, 14, 13,   6,   4, 0.030f, 0.020f, 1, 1.8f, Stone, Features: F(drop: 0.6f, climbs: 1, climbSlope: 0.06f, hazards: 4), ReliefSeed: 11),
        new("Course24", 17124, 450, 24, 26, 0.04f, 0.04f, 2.0f, 14, 13,   6,   4, 0.032f, 0.020f, 1, 1.8f, Blossom, Features: F(drop: 0.6f, bridges: 1, bridgeWidth: 7.5f, gauntlets: 1, hazards: 4), ReliefSeed: 12),
        new("Course25", 15125, 460, 24, 26, 0.04f, 0.04f, 2.0f, 14, 13,   6,   4, 0.032f, 0.022f, 1, 1.8f, Lagoon, Features: F(drop: 0.6f, climbs: 1, crossfires: 1, hazards: 4), ReliefSeed: 11),
        new("Course26", 6126, 460, 24, 26, 0.04f, 0.04f, 2.0f, 14, 12,   6,   4, 0.032f, 0.022f, 1, 1.8f, Glacier, Features: F(drop: 0.6f, bridges: 1, bridgeWidth: 7f, combos: 1, hazards: 4), ReliefSeed: 118707804),
        new("Course27", 12127, 470, 24, 26, 0.04f, 0.04f, 2.0f, 14, 12,   5,   3, 0.032f, 0.022f, 1, 1.8f, Forest, Features: F(drop: 0.6f, climbs: 1, climbSlope: 0.07f, gauntlets: 1, crossfires: 1, hazards: 4), ReliefSeed: 11),
        new("Course28", 3128, 470, 24, 28, 0.04f, 0.04f, 2.0f, 14, 12,   5,   3, 0.034f, 0.022f, 1, 1.8f, Night, Features: F(drop: 0.6f, bridges: 2, bridgeWidth: 7f, combos: 1, hazards: 4), ReliefSeed: 1841128572),
        new("Course29", 4129, 480, 24, 28, 0.04f, 0.04f, 2.0f, 14, 12,   5,   3, 0.034f, 0.024f, 1, 1.8f, Moss, Features: F(drop: 0.6f, climbs: 2, climbSlope: 0.07f, gauntlets: 1, doors: 4, hazards: 4), ReliefSeed: 16),
        new("Course30", 2130, 480, 24, 28, 0.04f, 0.04f, 2.0f, 13, 12,   5,   3, 0.034f, 0.024f, 1, 1.8f, Stone, Features: F(drop: 0.6f, bridges: 1, bridgeWidth: 6.5f, crossfires: 2, combos: 1, hazards: 4), ReliefSeed: 1283121966),
        new("Course31", 8131, 490, 24, 28, 0.04f, 0.04f, 2.5f, 13, 12,   4,   3, 0.034f, 0.024f, 1, 2.0f, Blossom, Features: F(drop: 0.8f, climbs: 1, climbSlope: 0.08f, gauntlets: 2, hazards: 5), ReliefSeed: 15),
        new("Course32", 12132, 490, 24, 30, 0.04f, 0.04f, 2.5f, 13, 12,   4,   3, 0.036f, 0.024f, 1, 2.0f, Lagoon, Features: F(drop: 0.8f, bridges: 2, bridgeWidth: 6.5f, crossfires: 1, combos: 2, hazards: 5), ReliefSeed: 2060449029),
        new("Course33", 1133, 500, 24, 30, 0.04f, 0.04f, 2.5f, 13, 12,   4,   2, 0.036f, 0.024f, 1, 2.0f, Glacier, Features: F(drop: 0.8f, climbs: 2, climbSlope: 0.08f, gauntlets: 1, doors: 4, crossfires: 1, hazards: 5), ReliefSeed: 13),
        new("Course34", 4134, 500, 24, 30, 0.04f, 0.04f, 2.5f, 13, 12,   4,   2, 0.036f, 0.026f, 1, 2.0f, Forest, Features: F(drop: 0.8f, bridges: 2, bridgeWidth: 6f, gauntlets: 1, combos: 2, hazards: 5), ReliefSeed: 2078587543),
        new("Course35", 15135, 500, 24, 30, 0.04f, 0.04f, 2.5f, 13, 12,   4,   2, 0.036f, 0.026f, 1, 2.0f, Night, Features: F(drop: 0.8f, climbs: 2, climbSlope: 0.09f, crossfires: 2, combos: 1, hazards: 5), ReliefSeed: 14),
        new("Course36", 136, 510, 24, 30, 0.04f, 0.04f, 2.5f, 13, 11,   4,   2, 0.036f, 0.026f, 1, 2.0f, Moss, Features: F(drop: 0.8f, bridges: 2, bridgeWidth: 6f, gauntlets: 2, doors: 4, crossfires: 1, hazards: 5), ReliefSeed: 11),
        new("Course37", 3137, 510, 24, 30, 0.04f, 0.04f, 2.5f, 13, 11,   3,   2, 0.036f, 0.026f, 1, 2.0f, Stone, Features: F(drop: 0.8f, climbs: 2, climbSlope: 0.09f, bridges: 1, bridgeWidth: 6f, crossfires: 2, combos: 2, hazards: 5), ReliefSeed: 17),
        new("Course38", 13138, 520, 24, 30, 0.04f, 0.04f, 2.5f, 12, 11,   3,   2, 0.036f, 0.028f, 1, 2.0f, Blossom, Features: F(drop: 0.8f, bridges: 2, bridgeWidth: 5.5f, gauntlets: 2, doors: 4, combos: 2, hazards: 5), ReliefSeed: 264243429),
        new("Course39", 1139, 520, 24, 30, 0.04f, 0.04f, 2.5f, 12, 11,   3,   2, 0.036f, 0.028f, 1, 2.0f, Lagoon, Features: F(drop: 0.8f, climbs: 2, climbSlope: 0.1f, bridges: 2, bridgeWidth: 5.5f, gauntlets: 1, crossfires: 2, combos: 1, hazards: 5), ReliefSeed: 640018871),
        new("Course40", 22140, 520, 24, 30, 0.04f, 0.04f, 2.5f, 12, 11,   3,   2, 0.036f, 0.028f, 1, 2.0f, Glacier, Features: F(drop: 0.8f, climbs: 2, climbSlope: 0.1f, bridges: 3, bridgeWidth: 5.5f, gauntlets: 2, doors: 4, crossfires: 2, combos: 2, hazards: 5), ReliefSeed: 11),
    ];
}
