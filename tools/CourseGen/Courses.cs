namespace Ragsprint.Tools.CourseGen;

/// <summary>The twenty courses, easiest first.</summary>
public static class Courses
{
    // Road, sky, the player's orange man and the blue or purple rival stay at least CIEDE2000 20 apart on every course
    // (CoursePaletteTests holds it); these all keep 22 or more.
    static readonly Palette Meadow = new("#8fbf6a", "#9cc8ec", "#b8d6ee", "#ffd23f", "#2b2b2b");
    static readonly Palette Sand = new("#e0c08a", "#a8d4f0", "#c8e2f2", "#ff6b35", "#ffffff", "#23d3e8");
    static readonly Palette Slate = new("#9aa6b2", "#f0c7a0", "#f2d2b4", "#3ddc97", "#1d1d1d");
    static readonly Palette Dusk = new("#d4c8a8", "#1b2a44", "#34456a", "#ffcf56", "#2a1f3d");
    static readonly Palette Ice = new("#cfe8f2", "#f4d3dc", "#f2e0e6", "#ff4f79", "#ffffff");
    static readonly Palette Ember = new("#77727a", "#2b1d2e", "#4a3540", "#ffd166", "#1a1a1a", "#23d3e8");

    public static readonly CourseDesign[] All =
    [
        //       name        seed  len  spc turn slope down hill chord0 chord1 ang0 ang1 bump  fog    gaps gapLen palette
        new("Course01", 101, 100, 30,  4, 0.00f, 0.02f, 0.0f, 30, 28, 170, 160, 0.010f, 0.004f, 0, 0, Meadow),
        new("Course02", 102, 120, 30,  8, 0.01f, 0.02f, 0.5f, 28, 26, 160, 150, 0.012f, 0.005f, 0, 0, Meadow),
        new("Course03", 103, 140, 30, 10, 0.02f, 0.02f, 1.0f, 26, 24, 150, 140, 0.015f, 0.006f, 0, 0, Sand),
        new("Course04", 104, 160, 30, 12, 0.02f, 0.03f, 1.5f, 26, 22, 140, 130, 0.015f, 0.006f, 0, 0, Sand),
        new("Course05", 105, 180, 30, 14, 0.03f, 0.03f, 2.0f, 24, 22, 130, 120, 0.018f, 0.008f, 0, 0, Slate),
        new("Course06", 106, 200, 30, 16, 0.03f, 0.03f, 2.0f, 24, 20, 120, 110, 0.020f, 0.008f, 0, 0, Meadow),
        new("Course07", 107, 210, 28, 16, 0.04f, 0.03f, 2.5f, 22, 20, 110, 100, 0.020f, 0.010f, 0, 0, Ice),
        new("Course08", 108, 230, 28, 18, 0.04f, 0.03f, 3.0f, 22, 18, 100,  90, 0.022f, 0.010f, 0, 0, Dusk),
        new("Course09", 109, 250, 28, 18, 0.04f, 0.04f, 3.0f, 20, 18,  90,  80, 0.022f, 0.012f, 1, 1.0f, Sand),
        new("Course10", 110, 270, 28, 20, 0.05f, 0.04f, 3.5f, 20, 16,  80,  70, 0.025f, 0.012f, 0, 0, Slate),
        new("Course11", 111, 290, 28, 20, 0.05f, 0.04f, 3.5f, 20, 16,  70,  60, 0.025f, 0.014f, 0, 0, Ice),
        new("Course12", 112, 310, 26, 22, 0.05f, 0.04f, 4.0f, 18, 16,  60,  50, 0.028f, 0.014f, 1, 1.2f, Dusk),
        new("Course13", 113, 330, 26, 22, 0.06f, 0.04f, 4.0f, 18, 15,  50,  40, 0.028f, 0.016f, 0, 0, Meadow),
        new("Course14", 114, 350, 26, 24, 0.06f, 0.05f, 4.5f, 17, 15,  40,  30, 0.030f, 0.016f, 0, 0, Ember),
        new("Course15", 115, 370, 26, 24, 0.06f, 0.05f, 4.5f, 17, 14,  30,  20, 0.030f, 0.018f, 2, 1.0f, Sand),
        new("Course16", 116, 390, 25, 26, 0.07f, 0.05f, 5.0f, 16, 14,  20,  12, 0.032f, 0.018f, 0, 0, Slate),
        new("Course17", 117, 410, 25, 26, 0.07f, 0.05f, 5.0f, 16, 13,  12,   8, 0.032f, 0.020f, 2, 1.0f, Ice),
        new("Course18", 118, 420, 25, 28, 0.07f, 0.05f, 5.5f, 15, 13,   8,   6, 0.034f, 0.020f, 0, 0, Dusk),
        new("Course19", 119, 405, 24, 28, 0.08f, 0.06f, 6.0f, 15, 12,   6,   4, 0.035f, 0.022f, 2, 1.5f, Ember),
        new("Course20", 120, 420, 24, 30, 0.08f, 0.06f, 6.0f, 14, 12,   4,   2, 0.036f, 0.024f, 2, 1.2f, Ember),
    ];
}
