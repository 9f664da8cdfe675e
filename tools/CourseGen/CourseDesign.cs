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
/// <param name="Features">the set pieces of the later courses; none on the first twenty</param>
/// <param name="ReliefSeed">
/// the road's relief: small ones were picked after playing, large ones are what the game drew from the course's shape
/// when it was tuned, written down so that a change to the road's shape or mesh settings cannot re-roll a tuned relief;
/// 0 lets the game seed it from the course's shape (and its mesh settings)
/// </param>
public sealed record CourseDesign(
    string Name, int Seed, float Length, float Spacing, float MaxTurn, float Slope, float Downhill, float Hill,
    float ChordStart, float ChordEnd, float AngleStart, float AngleEnd, float Bump, float Fog,
    int Gaps, float GapLength, Palette Palette, bool NoEnemy = false, CourseFeatures? Features = null, int ReliefSeed = 0);

/// <summary>
/// Set pieces beyond turns, hills and short holes: jumps down over long gaps, narrow bridges, climbs, and hazards
/// placed in groups.
/// </summary>
/// <param name="GapDrop">how much lower the far edge of a gap lies, metres (the first twenty use 0.4)</param>
/// <param name="Bridges">narrow stretches of road, each about one control-point spacing long</param>
/// <param name="BridgeWidth">road width on a bridge, metres</param>
/// <param name="Climbs">uphill stretches of three control points</param>
/// <param name="ClimbSlope">rise per metre on a climb</param>
/// <param name="Hazards">single blades, balls, doors and launchers, as on the first twenty</param>
/// <param name="Gauntlets">rows of door pillars on alternate sides</param>
/// <param name="GauntletDoors">door pillars in each row</param>
/// <param name="Crossfires">pairs of launchers facing each other across the road</param>
/// <param name="Combos">a saw with a ball set to roll into it and a second saw on the other side</param>
/// <param name="TurretRank">the course rank the turrets are tuned for (rate, speed, balls alive); 8 is the gentlest</param>
public sealed record CourseFeatures(
    float GapDrop = 0.4f, int Bridges = 0, float BridgeWidth = 8f, int Climbs = 0, float ClimbSlope = 0.06f,
    int Hazards = 6, int Gauntlets = 0, int GauntletDoors = 3, int Crossfires = 0, int Combos = 0, int TurretRank = 12);

/// <summary>Colours of a course, "#rrggbb"; <paramref name="Ball"/> is the obstacle balls' colour, chosen to stand out on the road.</summary>
public sealed record Palette(string Road, string Sky, string FogColor, string Gate, string Stripe, string Ball = "#ff3b6b");
