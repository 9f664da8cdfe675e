namespace Ragsprint.Tools.CourseGen;

/// <summary>
/// The hand-tuned recipe of one course. The generator walks a seeded random route through it; the numbers here are
/// what a designer adjusts after playing.
/// </summary>
/// <param name="Length">metres of route, roughly</param>
/// <param name="Spacing">metres between control points</param>
/// <param name="MaxTurn">largest heading change per control point, degrees</param>
/// <param name="Slope">largest rise or fall per metre (negative biases downhill)</param>
/// <param name="Downhill">steady fall per metre along the course</param>
/// <param name="Hill">height of rolling hills, metres</param>
/// <param name="ChordStart">road width (chord) at the start, metres</param>
/// <param name="ChordEnd">road width at the end</param>
/// <param name="AngleStart">opening angle of the cross-section at the start, degrees</param>
/// <param name="AngleEnd">opening angle at the end</param>
/// <param name="Bump">relief strength (× 10 m of noise)</param>
/// <param name="Fog">fog density</param>
/// <param name="Gaps">holes in the road</param>
/// <param name="GapLength">metres of each hole</param>
/// <param name="Palette">road, sky and fog colours</param>
/// <param name="NoEnemy">a course without a rival</param>
public sealed record CourseDesign(
    string Name, int Seed, float Length, float Spacing, float MaxTurn, float Slope, float Downhill, float Hill,
    float ChordStart, float ChordEnd, float AngleStart, float AngleEnd, float Bump, float Fog,
    int Gaps, float GapLength, Palette Palette, bool NoEnemy = false);

/// <summary>Colours of a course, "#rrggbb"; <paramref name="Ball"/> is the obstacle balls' colour, chosen to stand out on the road.</summary>
public sealed record Palette(string Road, string Sky, string FogColor, string Gate, string Stripe, string Ball = "#ff3b6b");
