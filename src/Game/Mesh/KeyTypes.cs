/*
 * Defines value keys that identify a side, or a run of three corners, by coordinates instead of by
 * index. PositionPair sorts its two points on construction, so direction is lost; EdgeRun keeps
 * its points in the order given, so direction counts. Both compare floats with no tolerance and
 * take their hash and printed text from KeyText.
 */
using System.Globalization;
using System.Numerics;

namespace Orvane;

/// <summary>The two end points of a side, sorted so both directions of the side share one key.</summary>
public readonly struct PositionPair : IEquatable<PositionPair>
{
    public readonly Vector3 p0;
    public readonly Vector3 p1;

    public PositionPair(Vector3 a, Vector3 b)
    {
        // With (1, 0, 0) and (0, 5, 0), x decides and p0 becomes (0, 5, 0) whichever point is
        // passed first. Equality and hashing rely on this order.
        if (Compare(a, b) <= 0) { p0 = a; p1 = b; }
        else { p0 = b; p1 = a; }
    }

    /// <summary>x, then y, then z, with exact float comparisons.</summary>
    public static int Compare(Vector3 a, Vector3 b)
    {
        if (a.X < b.X) return -1;
        if (a.X > b.X) return 1;
        if (a.Y < b.Y) return -1;
        if (a.Y > b.Y) return 1;
        if (a.Z < b.Z) return -1;
        if (a.Z > b.Z) return 1;
        // A NaN component is neither less nor greater, so it counts as a tie here although Equals
        // would call it different.
        return 0;
    }

    public bool Equals(PositionPair other) => p0 == other.p0 && p1 == other.p1;
    public override bool Equals(object? obj) => obj is PositionPair o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(KeyText.Hash(p0), KeyText.Hash(p1));
    public static bool operator ==(PositionPair a, PositionPair b) => a.Equals(b);
    public static bool operator !=(PositionPair a, PositionPair b) => !a.Equals(b);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "PositionPair {0}:{1}", KeyText.F3(p0), KeyText.F3(p1));
}

/// <summary>Three consecutive corners of a face and its normal.</summary>
public readonly struct EdgeRun : IEquatable<EdgeRun>
{
    public readonly Vector3 faceNormal;
    public readonly Vector3 p0;
    public readonly Vector3 p1;
    public readonly Vector3 p2;

    public EdgeRun(Vector3 faceNormal, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        this.faceNormal = faceNormal;
        this.p0 = p0;
        this.p1 = p1;
        this.p2 = p2;
    }

    public bool Equals(EdgeRun o) => faceNormal == o.faceNormal && p0 == o.p0 && p1 == o.p1 && p2 == o.p2;
    public override bool Equals(object? obj) => obj is EdgeRun o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(KeyText.Hash(faceNormal), KeyText.Hash(p0), KeyText.Hash(p1), KeyText.Hash(p2));
    public static bool operator ==(EdgeRun a, EdgeRun b) => a.Equals(b);
    public static bool operator !=(EdgeRun a, EdgeRun b) => !a.Equals(b);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "EdgeRun {0}-{1}-{2}", KeyText.F3(p0), KeyText.F3(p1), KeyText.F3(p2));
}

internal static class KeyText
{
    /// <summary>
    /// Three decimals are for reading: keys that differ by less can print alike and still be
    /// unequal. Invariant culture keeps the decimal point from turning into a comma.
    /// </summary>
    public static string F3(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3}, {2:F3})", v.X, v.Y, v.Z);
    // Equality is by ==, so +0 and −0 must hash alike.
    public static int Hash(Vector3 v) => HashCode.Combine(v.X == 0f ? 0f : v.X, v.Y == 0f ? 0f : v.Y, v.Z == 0f ? 0f : v.Z);

    public static string F8(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F8}, {1:F8}, {2:F8})", v.X, v.Y, v.Z);
}
