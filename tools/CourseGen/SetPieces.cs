using System.Globalization;
using System.Text.Json.Nodes;
using Ragsprint.Tools.CourseGen;

// The hazards of the later courses: single ones as before, and groups — door gauntlets, launcher crossfire and
// saw-and-ball combinations — spread along the road and kept off gaps and bridges.
static partial class CourseWriter
{
    enum Piece { Single, Gauntlet, Crossfire, Combo }

    static IEnumerable<JsonObject> SetPieces(CourseDesign s, CourseFeatures f, List<Point> points, int rank, float bump, Random rng)
    {
        var pieces = new List<Piece>();
        pieces.AddRange(Enumerable.Repeat(Piece.Gauntlet, f.Gauntlets));
        pieces.AddRange(Enumerable.Repeat(Piece.Crossfire, f.Crossfires));
        pieces.AddRange(Enumerable.Repeat(Piece.Combo, f.Combos));
        pieces.AddRange(Enumerable.Repeat(Piece.Single, f.Hazards));
        pieces = [.. pieces.OrderBy(_ => rng.Next())];
        var singles = new Queue<Hazard>(SinglesFor(f.Hazards, rng));
        float start = 40f, end = LastLength - 40f, taken = 0f;
        for (int i = 0; i < pieces.Count; i++)
        {
            float at = start + (end - start) * (i + 0.5f) / pieces.Count + ((float)rng.NextDouble() - 0.5f) * 4f;
            float length = pieces[i] == Piece.Gauntlet ? (f.GauntletDoors - 1) * GauntletStep + 8f : CrossfireStep + 8f;
            if (FindStretch(points, at, length, taken) is not { } from) continue;
            taken = from + length;
            float side = rng.Next(2) == 0 ? -1f : 1f;
            string name = pieces[i].ToString() + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            var nodes = pieces[i] switch
            {
                Piece.Gauntlet => Gauntlet(name, points, from, f.GauntletDoors, side, rank, bump),
                Piece.Crossfire => Crossfire(name, points, from, f.TurretRank, s.Palette),
                Piece.Combo => Combo(name, points, from, side, rank, bump, s.Palette),
                _ => Single(name, singles.Dequeue(), points, from, side, rank, f.TurretRank, bump, s.Palette),
            };
            foreach (var node in nodes) yield return node;
        }
    }

    const float GauntletStep = 9f;

    /// <summary>Every kind once before any repeats, as on the earlier courses.</summary>
    static List<Hazard> SinglesFor(int count, Random rng)
    {
        Hazard[] pool = [Hazard.DescentLauncher, Hazard.AimedLauncher, Hazard.Door, Hazard.Ball, Hazard.Blade];
        var list = new List<Hazard>();
        for (int i = 0; i < count; i++) list.Add(i < pool.Length ? pool[i] : pool[rng.Next(pool.Length)]);
        return [.. list.OrderBy(_ => rng.Next())];
    }

    /// <summary>
    /// The start nearest <paramref name="at"/> (within 40 m either way, and after <paramref name="taken"/>) of a stretch
    /// <paramref name="length"/> long with no gap or bridge on it or in the 20 m before it, so the man is steady when he
    /// meets the piece; null if there is none.
    /// </summary>
    static float? FindStretch(List<Point> points, float at, float length, float taken)
    {
        for (float shift = 0; shift <= 40f; shift += 3f)
            foreach (float from in new[] { at + shift, at - shift })
            {
                if (from - 8f < taken || from + length > LastLength - 30f) continue;
                bool clear = true;
                for (float d = from - 20f; d <= from + length && clear; d += 2f) clear = SpotAt(points, d) != null && !OnBridge(points, d);
                if (clear) return from;
            }
        return null;
    }

    static bool OnBridge(List<Point> points, float distance)
    {
        float walked = 0f;
        for (int i = 1; i < points.Count; i++)
        {
            float len = System.Numerics.Vector3.Distance(points[i - 1].Position, points[i].Position);
            // The taper into a bridge is narrow too.
            if (walked + len >= distance) return points[i - 1].IsBridge || points[i].IsBridge;
            walked += len;
        }
        return false;
    }

    static IEnumerable<JsonObject> Single(string name, Hazard kind, List<Point> points, float at, float side, int rank, int turretRank, float bump, Palette palette)
    {
        var spot = SpotAt(points, at)!.Value;
        return kind switch
        {
            Hazard.Ball => [PlacedBall(name, spot, side, rank, palette)],
            Hazard.Blade => [BladeFin(name, spot, side, rank, bump)],
            Hazard.Door => Door(name, spot, side, rank, bump),
            _ => [Launcher(name, spot, side, turretRank, kind == Hazard.DescentLauncher, palette)],
        };
    }

    /// <summary>Door pillars one after another on alternate sides: the runner weaves between them.</summary>
    static IEnumerable<JsonObject> Gauntlet(string name, List<Point> points, float at, int doors, float side, int rank, float bump)
    {
        for (int k = 0; k < doors; k++)
        {
            var spot = SpotAt(points, at + k * GauntletStep)!.Value;
            foreach (var node in Door(name + (char)('a' + k), spot, k % 2 == 0 ? side : -side, rank, bump)) yield return node;
        }
    }

    /// <summary>Two turrets on either side of the road, the second a little further on, one aiming by flight time and one by descent.</summary>
    static IEnumerable<JsonObject> Crossfire(string name, List<Point> points, float at, int rank, Palette palette)
    {
        yield return Launcher(name + "L", SpotAt(points, at)!.Value, -1f, rank, descent: false, palette);
        yield return Launcher(name + "R", SpotAt(points, at + CrossfireStep)!.Value, 1f, rank, descent: true, palette);
    }

    const float CrossfireStep = 12f;

    /// <summary>A saw with a ball just before it on its side, which the trough rolls into the blade, then a saw on the other side.</summary>
    static IEnumerable<JsonObject> Combo(string name, List<Point> points, float at, float side, int rank, float bump, Palette palette)
    {
        var first = SpotAt(points, at)!.Value;
        var ball = SpotAt(points, at - 5f)!.Value;
        var second = SpotAt(points, at + 8f)!.Value;
        yield return PlacedBall(name + "Ball", ball, side, rank, palette);
        yield return BladeFin(name + "Saw", first, side, rank, bump);
        yield return BladeFin(name + "Saw2", second, -side, rank, bump);
    }
}
